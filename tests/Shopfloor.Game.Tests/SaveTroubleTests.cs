/*
 * Runs the headless game host on a SQLite save in a temporary folder and checks it against failing
 * commits, a damaged database and a second start on the same folder. The tests change a value or
 * the file, let game time pass, and compare three views: the running world, the notice on screen
 * and the rows on disk. Stored reads the disk through a connection of its own, so a value that
 * only the game's memory holds does not show up there. Each host is disposed at the end of its
 * test, before Dispose deletes the folder.
 */
using Microsoft.Data.Sqlite;
using Shopfloor.Engine;
using Shopfloor.Game;
using Xunit;

namespace Shopfloor.Game.Tests;

/// <summary>The game on a real save in a data folder when the disk refuses writes or the file is damaged.</summary>
public sealed class SaveTroubleTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shopfloor-trouble-" + Guid.NewGuid().ToString("N"));
    private string Db => Path.Combine(_dir, "settings.db");

    /// <summary>
    /// Pooled connections can keep the database file open after use, so the pools are cleared
    /// before the folder is deleted. A delete that still fails is ignored, so cleaning up cannot
    /// fail a test.
    /// </summary>
    public void Dispose() { SqliteConnection.ClearAllPools(); try { Directory.Delete(_dir, true); } catch { } }

    private GameHost Start(string scene = null, bool autoplay = false) => GameHost.Create(new GameOptions
    {
        Headless = true, DataDir = _dir, Scene = scene, Seed = 7, Autoplay = autoplay, RethrowComponentErrors = true,
    });

    private static string Stored(string db, string key)
    {
        // Read-only and unpooled, so the check cannot change the save and leaves no open handle
        // behind for the later file operations.
        using var c = new SqliteConnection($"Data Source={db};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM settings WHERE key=$k";
        cmd.Parameters.AddWithValue("$k", key);
        return Convert.ToString(cmd.ExecuteScalar());
    }

    /// <summary>Every interface text the window would draw this frame, in drawing order.</summary>
    private static List<string> DrawnTexts(World w)
    {
        var list = new UiDrawList();
        foreach (var s in w.ServicesOf<IUiDrawSource>()) s.BuildDrawList(list);
        return list.Commands.Where(c => c.Kind == UiCommandKind.Text && c.Text != null).Select(c => c.Text.Replace("\n", " ")).ToList();
    }

    [Theory]
    [InlineData("level0Farm")]
    [InlineData("level7Sheep")]
    [InlineData("CarWash")]
    [InlineData("RugCleaning")]
    [InlineData("WateredLawn")]
    public void WhileTheDiskIsFullTheGameGoesOnWithANoticeOnTopAndCatchesUpWhenSpaceIsBack(string scene)
    {
        using var host = Start(scene);
        var store = (SqliteSettingsStore)host.Store;
        // The store tells time by the game, so the simulated seconds below are the seconds it
        // sees, however fast the test runs.
        store.Clock = () => host.World.Time.NowPrecise;
        host.RunHeadless(1f, 1f / 60f);
        const string notice = "Progress is not being saved: the disk is full";
        Assert.DoesNotContain(notice, DrawnTexts(host.World));

        // From here on commits meet this exception; 13 is SQLite's result code for a full
        // database, as the message says.
        store.CommitFault = _ => new SqliteException("database or disk is full", 13);
        host.World.Settings.SetString("FarmMoney", "16238");
        host.RunHeadless(5f, 1f / 60f);
        Assert.Equal(scene, host.World.Scenes.ActiveSceneName);
        Assert.Equal(notice, host.World.Get<SaveNotice>().Text);
        // Texts are listed in drawing order, so the last one lies on top of the others.
        Assert.Equal(notice, DrawnTexts(host.World).Last());
        // Five seconds without a successful commit leave one log line, not one for each attempt.
        Assert.Equal(1, host.Log.Recent.Count(l => l.Contains(notice)));
        Assert.NotEqual("16238", Stored(Db, "FarmMoney"));
        // A full disk must not be taken for damage, which would set the file aside under a
        // .broken- name.
        Assert.Empty(Directory.GetFiles(_dir, "*.broken-*"));

        store.CommitFault = null;
        host.RunHeadless(1.1f, 1f / 60f);
        Assert.Null(host.World.Get<SaveNotice>().Text);
        Assert.DoesNotContain(notice, DrawnTexts(host.World));
        // Compared with the world's present value and not with 16238, because the scene has gone
        // on running and may have changed the money.
        Assert.Equal(host.World.Settings.GetString("FarmMoney"), Stored(Db, "FarmMoney"));
    }

    [Fact]
    public void ADamagedSaveComesBackFromItsBackupThroughTheLoadingScreen()
    {
        // a real game: the bot plays ten minutes and the game ends cleanly, which leaves the backup
        using (var first = Start(autoplay: true)) first.RunHeadless(600f, 1f / 30f);
        SqliteConnection.ClearAllPools();
        string money = Stored(Db + ".bak", "FarmMoney");
        int level = int.Parse(Stored(Db + ".bak", "Farmlevel") ?? "0");
        Assert.True(System.Numerics.BigInteger.Parse(money) > 20, $"the bot earned nothing: {money}");
        // the file is then damaged
        File.Delete(Db + "-wal");
        // Without the write-ahead log and its index SQLite has only the main file, so it cannot
        // make good the damage from recent log pages.
        File.Delete(Db + "-shm");
        var bytes = File.ReadAllBytes(Db);
        // The first 4096 bytes, with SQLite's header, stay as they are. XOR with a value other
        // than zero changes each byte after them, so the file still begins like a database but its
        // content is ruined.
        for (int i = 4096; i < bytes.Length; i++) bytes[i] ^= 0x5A;
        File.WriteAllBytes(Db, bytes);

        using var host = Start();
        Assert.Equal(money, host.World.Settings.GetString("FarmMoney"));
        Assert.Contains("the backup from moments ago was restored", host.SaveProblem);
        Assert.Equal("The save was damaged: the backup from moments ago was restored", host.World.Get<SaveNotice>().Text);
        // The side files may be set aside together with the database; leaving them out counts one
        // damaged save once.
        Assert.Single(Directory.GetFiles(_dir, "settings.db.broken-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        host.World.RunUntil(() => host.World.Scenes.ActiveSceneName != "LoadingScreen", 10f, 1f / 60f);
        Assert.Equal(level == 0 ? "level0Farm" : $"level{level}Farm", host.World.Scenes.ActiveSceneName);
        Assert.Contains(host.World.Get<SaveNotice>().Text, DrawnTexts(host.World));
        // the note goes after a while, the game goes on
        host.RunHeadless(SaveNotice.OpenNoticeSeconds, 1f / 30f);
        Assert.Null(host.World.Get<SaveNotice>().Text);
        host.Log.Flush();
        Assert.Contains("the backup from moments ago was restored", File.ReadAllText(Path.Combine(_dir, "game.log")));
    }

    [Fact]
    public void ASecondGameOnTheFolderIsRefusedAndTheFirstGoesOn()
    {
        using var first = Start("level0Farm");
        first.RunHeadless(0.5f, 1f / 60f);
        first.Log.Flush();
        // The log's length shows whether the refused start wrote into the first game's log. It is
        // flushed before both readings, so lines still in the buffer cannot blur the comparison.
        long logLength = new FileInfo(Path.Combine(_dir, "game.log")).Length;
        var ex = Assert.Throws<AlreadyRunningException>(() => Start("level0Farm"));
        Assert.Equal($"Shopfloor is already running with the data folder {Path.GetFullPath(_dir)}", ex.Message);
        first.Log.Flush();
        Assert.Equal(logLength, new FileInfo(Path.Combine(_dir, "game.log")).Length);
        first.World.Settings.SetString("FarmMoney", "777");
        first.RunHeadless(0.5f, 1f / 60f);
        Assert.Equal("777", Stored(Db, "FarmMoney"));
    }
}
