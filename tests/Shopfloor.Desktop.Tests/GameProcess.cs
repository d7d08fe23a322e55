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

    public static ProcessStartInfo StartInfo(string dataDir, params string[] args) =>
        Dotnet(Path.Combine(AppContext.BaseDirectory, "Shopfloor.dll"), args.Append("--data-dir").Append(dataDir));

    /// <summary>An assembly built beside the tests, run by the dotnet host that runs them.</summary>
    public static ProcessStartInfo Dotnet(string assembly, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(assembly);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>
    /// Runs a program to its end, killing it and what it started when it takes longer than
    /// <paramref name="milliseconds"/> (then not ended, and what it printed until then).
    /// </summary>
    public static (bool ended, int code, string output, string errors) Run(ProcessStartInfo psi, int milliseconds)
    {
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (p.WaitForExit(milliseconds)) return (true, p.ExitCode, output.Result, errors.Result);
        try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        p.WaitForExit(10_000);
        static string SoFar(Task<string> t) => t.Wait(5000) ? t.Result : "";
        return (false, -1, SoFar(output), SoFar(errors));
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
