using System.Diagnostics;

namespace Shopfloor.Desktop.Tests;

/// <summary>How the tests start the game built beside them, as its own process: through the dotnet host that
/// runs the tests, on a data folder of the test's, its output read by the caller.</summary>
internal static class GameProcess
{
    /// <summary>A program on the PATH (Xvfb, openbox, wine...), or null when it is not installed.</summary>
    public static string Tool(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    public static ProcessStartInfo StartInfo(string dataDir, params string[] args)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Shopfloor.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        return psi;
    }

    /// <summary>The same, shown on the X display given (a window, not a Wayland one).</summary>
    public static ProcessStartInfo OnDisplay(string display, string dataDir, params string[] args)
    {
        var psi = StartInfo(dataDir, args);
        psi.Environment["DISPLAY"] = display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        return psi;
    }
}
