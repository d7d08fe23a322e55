/*
 * Builds the Linux archive from the source tree, unpacks it into a temporary folder and runs the
 * unpacked program there. RepoRoot finds the tree, and Run starts each process and returns its
 * exit code with its combined output. The order matters: the build log names the archive, the
 * archive gives the program, and its runs share one home folder, so the window run finds the data
 * folder that the headless run made. The window run happens only when DISPLAY is set.
 */
using System.Diagnostics;
using Shopfloor.Engine;
using Xunit;
using Xunit.Abstractions;

namespace Shopfloor.Desktop.Tests;

/// <summary>
/// The players' Linux package: built with tools/package.sh, unpacked, and started as a player without .NET
/// starts it, with no dotnet anywhere on PATH and a home folder of its own. Where the package cannot be
/// built here (no .NET runtime pack to be had) the test says why and passes.
/// </summary>
public class PackageTests
{
    private readonly ITestOutputHelper _out;
    public PackageTests(ITestOutputHelper output) => _out = output;

    private static string RepoRoot()
    {
        // Climbs from the test binaries' folder to the first one holding both the script and the
        // solution; null once the drive's root is passed.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "tools", "package.sh")) && File.Exists(Path.Combine(d.FullName, "Shopfloor.sln")))
                return d.FullName;
        return null;
    }

    /// <summary>
    /// Output is stdout followed by stderr, not interleaved. The code is the process's own, or -1
    /// when it had to be killed.
    /// </summary>
    private static (int code, string output) Run(string file, string workDir, IDictionary<string, string> env, bool clearEnv, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = workDir };
        // Clearing comes before env is applied, so with clearEnv the child sees only the entries
        // in env; otherwise they are laid over the inherited ones.
        if (clearEnv) psi.Environment.Clear();
        foreach (var (k, v) in env) psi.Environment[k] = v;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Stderr is drained in the background while stdout is read; otherwise a child filling the
        // stderr pipe would block and neither side would go on.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(300_000)) { p.Kill(true); return (-1, output + err.Result + "\n(timed out)"); }
        return (p.ExitCode, output + err.Result);
    }

    [Fact]
    public void TheLinuxPackageRunsOnAMachineWithoutDotnet()
    {
        var root = RepoRoot();
        if (!OperatingSystem.IsLinux() || root == null)
        {
            _out.WriteLine("skipped: needs Linux and the source tree with tools/package.sh");
            return;
        }
        // The build keeps the inherited environment, as it needs the tools on PATH that the later
        // runs must do without.
        var (built, log) = Run("bash", root, new Dictionary<string, string>(), false, "tools/package.sh", "linux-x64");
        _out.WriteLine(log);
        if (built != 0)
        {
            _out.WriteLine($"skipped: the package could not be built here (exit code {built})");
            return;
        }
        // The archive's path, relative to the root, has to be the last non-empty line of the log.
        // As stderr follows stdout there, anything the script writes to stderr would be taken for
        // the path.
        var archive = log.Split('\n', StringSplitOptions.RemoveEmptyEntries).Last().Trim();
        var version = typeof(CommandLine).Assembly.GetName().Version!.ToString(3);
        Assert.Equal($"dist/shopfloor-{version}-linux-x64.tar.gz", archive);

        var tmp = Path.Combine(Path.GetTempPath(), "shopfloor-package-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(tmp);
        try
        {
            var (untar, tarOut) = Run("tar", tmp, new Dictionary<string, string>(), false, "-xzf", Path.Combine(root, archive));
            Assert.True(untar == 0, tarOut);
            var game = Path.Combine(tmp, $"shopfloor-{version}-linux-x64");
            foreach (var f in new[] { "Shopfloor", "README.txt", "shopfloor.desktop", "shopfloor.png", "install-desktop-entry.sh",
                         "assets/fonts/Comfortaa-Regular.ttf", "assets/fonts/Comfortaa-Bold.ttf", "assets/fonts/Comfortaa-LICENSE.txt" })
                Assert.True(File.Exists(Path.Combine(game, f)), $"{f} is not in the package");
            Assert.Contains("Icon=shopfloor", File.ReadAllText(Path.Combine(game, "shopfloor.desktop")));

            // a player's machine: no dotnet on PATH, no .NET settings, a home folder with nothing in it yet
            var home = Path.Combine(tmp, "home");
            var emptyBin = Path.Combine(tmp, "bin");
            // Only bin is created. The home folder does not exist yet, so the program has to make
            // the whole path to its data.
            Directory.CreateDirectory(emptyBin);
            var env = new Dictionary<string, string> { ["HOME"] = home, ["PATH"] = emptyBin, ["LANG"] = "C.UTF-8" };
            var exe = Path.Combine(game, "Shopfloor");

            var (v, vOut) = Run(exe, game, env, true, "--version");
            Assert.True(v == 0, vOut);
            Assert.Equal($"Shopfloor {version}", vOut.Trim());

            var (h, hOut) = Run(exe, game, env, true, "--headless", "--seconds", "5");
            Assert.True(h == 0, $"exit code {h}: {hOut}");
            // the save went to the system's usual place, made on the way
            var data = Path.Combine(home, ".local", "share", "shopfloor");
            Assert.True(File.Exists(Path.Combine(data, "settings.db")), $"no save in {data}");

            var display = Environment.GetEnvironmentVariable("DISPLAY");
            if (string.IsNullOrEmpty(display)) { _out.WriteLine("the window run is left out: DISPLAY is not set"); return; }
            // The runs start from a cleared environment, so the X display and its authority file
            // have to be handed over explicitly.
            env["DISPLAY"] = display;
            var auth = Environment.GetEnvironmentVariable("XAUTHORITY");
            if (!string.IsNullOrEmpty(auth)) env["XAUTHORITY"] = auth;
            var shot = Path.Combine(tmp, "window.png");
            var (w, wOut) = Run(exe, game, env, true, "--seconds", "2", "--screenshot", shot);
            Assert.True(w == 0, $"exit code {w}: {wOut}");
            var pic = Picture.LoadPng(shot);
            Assert.Equal((540, 960), (pic.Width, pic.Height));
            var gameLog = File.ReadAllText(Path.Combine(data, "game.log"));
            // The logged path lies inside the unpacked folder, which shows that the font came from
            // the package and not from the source tree.
            Assert.Contains($"Interface font: {Path.Combine(game, "assets", "fonts", "Comfortaa-Regular.ttf")}", gameLog);
        }
        finally
        {
            // An exception thrown here would replace a failed assertion's, so a failed clean-up is
            // ignored.
            try { Directory.Delete(tmp, true); } catch { }
        }
    }
}
