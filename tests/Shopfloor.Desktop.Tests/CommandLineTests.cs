/*
 * Checks the command line at two levels inside the test process: what CommandLine.Parse returns or
 * throws, and the exit code Program.Main gives for the same kind of arguments. The last test plays
 * a real one-second headless run into a temporary data folder, then opens the settings database
 * and the log that run left behind.
 */
using Microsoft.Data.Sqlite;
using Shopfloor.Desktop;
using Xunit;

namespace Shopfloor.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void EveryOptionIsRead()
    {
        var o = CommandLine.Parse(new[] { "--data-dir", "/tmp/d", "--scene", "level0Farm", "--headless", "--size", "720x1280",
            "--seconds", "2.5", "--step", "0.01", "--seed", "7", "--autoplay", "--dev" });
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal("level0Farm", o.Scene);
        Assert.True(o.Headless && o.Autoplay && o.Dev);
        Assert.Equal((720, 1280), (o.Width, o.Height));
        Assert.Equal(2.5f, o.Seconds);
        Assert.Equal(0.01f, o.Step);
        Assert.Equal(7UL, o.Seed);
        // Parse answers --help with null and --version with one shared instance, compared by
        // reference, so a caller can tell both from options to run with.
        Assert.Null(CommandLine.Parse(new[] { "--help" }));
        Assert.Same(CommandLine.VersionAsked, CommandLine.Parse(new[] { "--version" }));
        Assert.Equal(0, Program.Main(new[] { "--version" }));
        Assert.Matches(@"^Shopfloor \d+\.\d+\.\d+$", CommandLine.VersionLine);
        // --size is the player's word for this run; without it the window opens as it was left
        Assert.True(o.SizeGiven);
        Assert.False(CommandLine.Parse(new[] { "--headless" }).SizeGiven);
    }

    /// <summary>
    /// "10x10" is well formed yet refused, so the size has a lower limit. A bare "--seconds" lacks
    /// its value. In the last row the two options exclude each other, though each is accepted on
    /// its own.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--size", "wide")]
    [InlineData("--size", "10x10")]
    [InlineData("--seconds", "-1")]
    [InlineData("--seconds")]
    [InlineData("--step", "0")]
    [InlineData("--seed", "x")]
    [InlineData("--scene", "../etc/passwd")]
    [InlineData("--headless", "--screenshot", "a.png")]
    public void BadArgumentsExitWithTwo(params string[] args)
    {
        Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));
        Assert.Equal(2, Program.Main(args));
    }

    [Fact]
    public void AHeadlessRunEndsCleanlyWithTheSaveCommitted()
    {
        string dir = Path.Combine(Path.GetTempPath(), "sf-cli-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Equal(0, Program.Main(new[] { "--headless", "--seconds", "1", "--data-dir", dir, "--scene", "level0Farm", "--seed", "3" }));
            // Main ran in this process, so its pooled SQLite connections can outlive the run and
            // keep the file open.
            SqliteConnection.ClearAllPools();
            using var c = new SqliteConnection($"Data Source={Path.Combine(dir, "settings.db")};Mode=ReadOnly;Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT kind, value FROM settings WHERE key IN ('Farmlevel','Farmopen0','Farmopen6')";
            using var r = cmd.ExecuteReader();
            int n = 0;
            while (r.Read()) { Assert.Equal("int", r.GetString(0)); n++; }
            // The loop's type check would pass on an empty result; the count shows that the keys
            // were really saved.
            Assert.Equal(3, n);
            Assert.True(File.Exists(Path.Combine(dir, "game.log")));
            // an unknown scene is a failure with a message, exit code 1
            Assert.Equal(1, Program.Main(new[] { "--headless", "--seconds", "1", "--data-dir", dir, "--scene", "noSuchScene" }));
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch { }
        }
    }
}
