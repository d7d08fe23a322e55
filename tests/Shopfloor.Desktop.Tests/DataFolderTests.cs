using System.Diagnostics;
using Shopfloor.Engine;
using Xunit;
using Xunit.Abstractions;

namespace Shopfloor.Desktop.Tests;

/// <summary>The executable on a data folder that another copy holds, or that cannot hold a save at all.</summary>
public sealed class DataFolderTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets its own
    /// folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shopfloor-folder-" + Guid.NewGuid().ToString("N")[..8]);
    /// <summary>
    /// What Launch started, kept so that Dispose can also end the copies a failed assertion left
    /// running.
    /// </summary>
    private readonly List<Process> _started = new();

    public DataFolderTests(ITestOutputHelper output) { _out = output; Directory.CreateDirectory(_dir); }

    public void Dispose()
    {
        // The processes go first, since a live copy would still be using the folder. A process may
        // exit between the HasExited check and Kill; the empty catch lets the cleanup go on to the
        // next one.
        foreach (var p in _started) { try { if (!p.HasExited) p.Kill(true); } catch { } p.Dispose(); }
        try { Directory.Delete(_dir, true); } catch { }
    }

    private Process Launch(string dataDir, params string[] args)
    {
        var p = Process.Start(StartInfo(dataDir, args))!;
        _started.Add(p);
        return p;
    }

    /// <summary>
    /// The game on the data folder. A test run started in the background of a shell has Ctrl+C ignored, and the
    /// game would inherit that: it is started with Ctrl+C as a player's terminal delivers it.
    /// </summary>
    private static ProcessStartInfo StartInfo(string dataDir, string[] args)
    {
        var psi = GameProcess.StartInfo(dataDir, args);
        if (InterruptibleEnv.Value is { } env)
        {
            psi.ArgumentList.Insert(0, psi.FileName);
            psi.ArgumentList.Insert(0, "--default-signal=INT");
            psi.FileName = env;
        }
        return psi;
    }

    /// <summary>env, where it can start a program with Ctrl+C at its default (an older env lacks --default-signal).</summary>
    private static readonly Lazy<string> InterruptibleEnv = new(() =>
    {
        if (OperatingSystem.IsWindows() || GameProcess.Tool("env") is not { } env) return null;
        var psi = new ProcessStartInfo(env) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add("--default-signal=INT");
        psi.ArgumentList.Add("true");
        var (ended, code, _, _) = GameProcess.Run(psi, 10_000);
        return ended && code == 0 ? env : null;
    });

    private (int code, string err) Run(string dataDir, params string[] args)
    {
        var (ended, code, o, err) = GameProcess.Run(StartInfo(dataDir, args), 90_000);
        if (!ended) Assert.Fail("the game did not end within 90 s");
        _out.WriteLine(o);
        _out.WriteLine(err);
        return (code, err);
    }

    /// <summary>A headless game that runs until it is ended, once its frames have written the save.</summary>
    private Process RunningGame()
    {
        var p = Launch(_dir, "--headless", "--scene", "level0Farm", "--seconds", "1000000");
        // A readable row in the settings table is the sign that the game has the folder and its
        // frames are running, so a second copy started now meets a real holder. The loop also
        // stops early when the process ends.
        var sw = Stopwatch.StartNew();
        while (StoredKeys() == 0 && sw.Elapsed.TotalSeconds < 60 && !p.HasExited) Thread.Sleep(50);
        if (p.HasExited) Assert.Fail("the first game ended: " + p.StandardError.ReadToEnd());
        return p;
    }

    /// <summary>
    /// Counts the saved settings without writing to the file. A missing file or an SqliteException,
    /// as when the table is not there yet, counts as 0, so the polling caller simply tries again.
    /// </summary>
    private long StoredKeys()
    {
        string db = Path.Combine(_dir, "settings.db");
        if (!File.Exists(db)) return 0;
        try
        {
            using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={db};Mode=ReadOnly;Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT count(*) FROM settings";
            return (long)cmd.ExecuteScalar()!;
        }
        catch (Microsoft.Data.Sqlite.SqliteException) { return 0; }
    }

    [Theory]
    [InlineData("is killed")]
    [InlineData("ends")]
    public void ASecondCopyIsRefusedWhileTheFirstRunsAndStartsOnceTheFirstIsGone(string how)
    {
        var first = RunningGame();
        var (code, err) = Run(_dir, "--headless", "--seconds", "1");
        Assert.Equal(1, code);
        Assert.Equal($"Shopfloor is already running with the data folder {Path.GetFullPath(_dir)}", err.Trim());
        Assert.False(first.HasExited, "the first copy goes on");

        if (how == "is killed") first.Kill(entireProcessTree: true); // SIGKILL: the OS lets go of the lock
        else
        {
            // Ctrl+C ends a headless run cleanly (its frames run, so it listens for it)
            Process.Start("kill", ["-INT", first.Id.ToString()])!.WaitForExit();
        }
        // ExitCode throws while the process is still running, so the wait has to come before it is
        // read.
        Assert.True(first.WaitForExit(30_000));
        if (how == "ends") Assert.Equal(0, first.ExitCode);
        // However the first copy went, nothing it left may keep the next one out, and no file
        // matching *.broken-* may appear, even after the kill.
        var (again, againErr) = Run(_dir, "--headless", "--seconds", "1");
        Assert.True(again == 0, againErr);
        Assert.Empty(Directory.GetFiles(_dir, "*.broken-*"));
    }

    [Theory]
    [InlineData("TERM")] // logging out, shutting down, `kill`
    [InlineData("HUP")]  // the terminal it was started from is closed
    public void TheSystemsRequestToStopEndsTheRunCleanly(string signal)
    {
        if (OperatingSystem.IsWindows()) return;
        var first = RunningGame();
        // The kill command only delivers the signal; the game ends in its own time, hence the
        // separate wait for it.
        Process.Start("kill", ["-" + signal, first.Id.ToString()])!.WaitForExit();
        Assert.True(first.WaitForExit(30_000));
        Assert.Equal(0, first.ExitCode);
        // the clean end: the last lines reach the log and the backup is made
        Assert.Contains("Shopfloor stopped, save committed", File.ReadAllText(Path.Combine(_dir, "game.log")));
        Assert.True(File.Exists(Path.Combine(_dir, "settings.db.bak")));
    }

    [Fact]
    public void TheLogReachesTheDiskWithinASecondEvenWhenTheGameIsKilled()
    {
        var game = RunningGame();
        // plain lines wait in the writer; the log's clock flushes them within a second
        Thread.Sleep(2 * GameLog.FlushMilliseconds);
        game.Kill(entireProcessTree: true);
        Assert.True(game.WaitForExit(30_000));
        Assert.Contains("Shopfloor starting (data folder", File.ReadAllText(Path.Combine(_dir, "game.log")));
    }

    /// <summary>Every refusal at start-up is shown in the small window in window mode: a second copy, a save
    /// that cannot be opened (here a folder stands where the file should be; a full disk reads the same way).</summary>
    [Theory]
    [InlineData("second copy", "already running")]
    [InlineData("save cannot be opened", "cannot be opened")]
    public void InTheWindowARefusedStartShowsWhyBeforeItCloses(string why, string said)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) { _out.WriteLine("skipped: no display"); return; }
        Process first = null;
        if (why == "second copy") first = RunningGame();
        else Directory.CreateDirectory(Path.Combine(_dir, "settings.db"));
        string png = Path.Combine(Path.GetTempPath(), "refused-" + Guid.NewGuid().ToString("N")[..8] + ".png");
        try
        {
            var (code, err) = Run(_dir, "--seconds", "1", "--screenshot", png);
            Assert.Equal(1, code);
            Assert.Contains(said, err);
            var pic = Picture.LoadPng(png);
            Assert.Equal(520, pic.Width);
            Assert.InRange(pic.Height, 220, 400);
            // text on the warm background: dark pixels in the message's rows
            int dark = 0;
            for (int y = 70; y < 150; y++)
                for (int x = 20; x < 500; x++)
                    if (pic.GetPixel(x, y).R < 0.5f) dark++;
            Assert.True(dark > 300, $"the message is not on the window ({dark} dark pixels)");
            if (first != null) Assert.False(first.HasExited);
        }
        finally { File.Delete(png); }
    }

    /// <summary>
    /// A lower-case first letter is raised; a line that already starts with a capital comes back
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData("the data folder /x cannot be used: it is a file", "The data folder /x cannot be used: it is a file")]
    [InlineData("Shopfloor is already running with the data folder /x", "Shopfloor is already running with the data folder /x")]
    public void TheWindowsMessageReadsAsASentence(string line, string shown) => Assert.Equal(shown, StartupMessage.AsSentence(line));

    /// <summary>
    /// A method and not fixed InlineData rows, so that the case built on Unix file modes and
    /// /sys/kernel is added on Linux alone.
    /// </summary>
    public static TheoryData<string> Folders()
    {
        var d = new TheoryData<string> { "a file", "below a file" };
        if (OperatingSystem.IsLinux()) d.Add("no rights");
        return d;
    }

    [Theory]
    [MemberData(nameof(Folders))]
    public void AFolderThatCannotHoldTheSaveGivesOneLineAndExitCodeOne(string what)
    {
        string plain = Path.Combine(_dir, "plain");
        File.WriteAllText(plain, "not a folder");
        string dir = what switch
        {
            "a file" => plain,
            "below a file" => Path.Combine(plain, "save"),
            // root may write anywhere but in the kernel's own folders
            _ => Environment.UserName == "root" ? "/sys/kernel" : Path.Combine(_dir, "locked"),
        };
        if (what == "no rights" && dir != "/sys/kernel")
        {
            Directory.CreateDirectory(dir);
            // Read and execute without write: the folder can be entered and listed, but nothing
            // can be created in it. Root is not held back by these modes, which is why it gets
            // another path above.
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }
        var (code, err) = Run(dir, "--headless", "--seconds", "1");
        Assert.Equal(1, code);
        // Empty entries are dropped, so the closing line break does not count as a second line,
        // while a stack trace would.
        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith($"Shopfloor: the data folder {dir} cannot be used: ", lines[0]);
        Assert.DoesNotContain("game.log", err);
        Assert.DoesNotContain("Exception", err);
    }
}
