using System.Globalization;
using System.Numerics;
using Shopfloor.Engine;
using Shopfloor.Game;
using Xunit;

namespace Shopfloor.Game.Tests;

/// <summary>
/// What a player meets on the way the game is really started: from a save on disk, through the loading screen and
/// level 0 to the stored level, closed and opened again later.
/// </summary>
public class PlayerPathTests
{
    private static readonly DateTime Evening = new(2026, 11, 20, 19, 0, 0);

    /// <summary>
    /// A save on level <paramref name="level"/>: level 0 finished with two task workers bought there, level N visited
    /// with its first wheat field and station bought, <paramref name="ownTaskWorkers"/> task workers bought on it,
    /// and one worker speed task.
    /// </summary>
    private static void LaterLevelSave(ISettingsStore s, int level, int ownTaskWorkers)
    {
        s.SetInt("Farmlevel", level);
        s.SetString("FarmMoney", "1000");
        s.SetString("FarmDiamond", "1");
        foreach (var l in new[] { 0, level })
        {
            s.SetInt("Farmlevel_initmoney" + l, 1);
            s.SetInt("Farmopen" + l, 1);
            s.SetInt($"Farmfirstlock_show{l}0", 1);
            s.SetInt($"Farmfirstlock{l}0", 1);
            s.SetInt($"Farmboxlock_show{l}0", 1);
            s.SetInt($"Farmboxlock{l}0", 1);
            s.SetInt("Farmtatal_incomerate" + l, 1);
            s.SetInt("Farmtatal_maxcustomernum" + l, 2);
        }
        void TaskWorkers(int l, int n)
        {
            s.SetInt("Farmtatal_wokernum" + l, n);
            for (int w = 0; w < n; w++)
            {
                s.SetInt($"Farmadd_woker_showbox{l}{w}", 1);
                s.SetInt($"Farmadd_woker_unlockbox{l}{w}", 1);
                s.SetInt($"Farmadd_woker_showindex{l}{w}", w + 1);
            }
        }
        TaskWorkers(0, 2);
        TaskWorkers(level, ownTaskWorkers);
        s.SetInt("Farmtatal_movespeedrate" + level, 1);
    }

    public static IEnumerable<object[]> BackOnALaterLevel()
    {
        foreach (var (level, own) in new[] { (1, 0), (5, 1) })
            foreach (var times in new[] { 1, 2 })
                yield return new object[] { level, own, times };
    }

    [Theory]
    [MemberData(nameof(BackOnALaterLevel))]
    public void BackOnALaterLevelAfterHalfAnHour(int level, int ownTaskWorkers, int times)
    {
        using var p = new PlayerSession(Evening);
        p.WriteSave(s => LaterLevelSave(s, level, ownTaskWorkers));

        // a first evening's play on the level, then the game is closed for half an hour
        p.LaunchToLevel(level);
        p.RunFor(10f);
        Assert.Equal(1 + ownTaskWorkers, PlayerSession.Director.m_wokers.Count);
        p.Quit();
        p.Away(TimeSpan.FromMinutes(30));

        var l = p.LaunchToLevel(level);
        var d = PlayerSession.Director;
        var offline = OutlineRewardFarm.instance;
        Assert.Same(p.World.Find("OutlineRewardFarm").GetComponent<OutlineRewardFarm>(), offline);
        // the restored and the first worker come within the first second; level 0's task workers stay on level 0
        p.RunFor(1f);
        Assert.Equal(1 + ownTaskWorkers, d.m_wokers.Count);
        Assert.Equal(1 + ownTaskWorkers, p.World.FindObjectsOfType<WokerAIFarm>().Length);
        // the bought speed level holds for every one of them, the first worker and the restored ones too
        Assert.All(d.m_wokers, w => Assert.Equal(2.16f, w.m_speed, 4));
        Assert.All(d.m_wokers, w => Assert.Equal(2.16f, w.m_nav.speed, 4));

        // the earnings of the time away, at this level's rate, on this level
        Assert.Equal(30, offline.m_mins);
        var rate = l.GetOutlineRewardPerMin();
        Assert.True(rate > 0, "the level's station earns");
        Assert.Equal(rate, offline.m_perMin);
        Assert.Equal(30 * rate, offline.m_reNum);
        p.RunUntil(() => offline.PanelOpen, 2f, () => "no welcome-back panel");
        // the plain reward is taken by its button or by Esc, which must not open the menu over the card; either pays
        // in the frame of the press, once or doubled (for the save's one diamond)
        var before = SaveManagerFarm.instance.MyMoney();
        if (times == 2) offline.DoubleButton.Press();
        else if (level == 1) offline.GetButton.Press();
        else
        {
            p.World.Input.QueueKeyTap(Key.Escape);
            p.Step();
            Assert.False(GameMenu.instance.IsOpen, "Esc opened the menu over the welcome-back card");
            Assert.False(offline.PanelOpen, "Esc left the welcome-back card open");
        }
        Assert.Equal(times * 30 * rate, SaveManagerFarm.instance.MyMoney() - before);
        Assert.Equal(times == 2 ? "0" : "1", p.Save.GetString("FarmDiamond"));
        Assert.Equal(level, p.Save.GetInt("Farmlevel"));
    }

    /// <summary>Level 0 with its first wheat field and station, the opening panel seen.</summary>
    internal static void LevelZeroWithAStation(ISettingsStore s)
    {
        foreach (var k in new[] { "Farmfirstlock00", "Farmfirstlock_show00", "Farmboxlock_show00", "Farmboxlock00", "Farmopen0" })
            s.SetInt(k, 1);
    }

    internal static void GoByMenu(PlayerSession p, string scene)
    {
        var menu = GameMenu.instance;
        menu.GoTo(Array.IndexOf(menu.sceneNames, scene));
        p.RunUntil(() => p.World.Scenes.ActiveSceneName == scene, 1f);
    }

    [Fact]
    public void TimeInACleaningSceneIsNotTimeAway()
    {
        using var p = new PlayerSession(Evening);
        p.WriteSave(LevelZeroWithAStation);
        p.LaunchToLevel(0);
        p.RunFor(5f);

        // twelve minutes on the rug, then back to the farm: no welcome back
        GoByMenu(p, "RugCleaning");
        p.RunFor(12 * 60, 1f / 30f);
        p.World.FindObjectOfType<SceneReturn>().ToFarm();
        p.WaitForLevel(0);
        var offline = OutlineRewardFarm.instance;
        p.RunFor(3f);
        Assert.Equal(0, offline.m_mins);
        Assert.False(offline.PanelOpen, "welcome back after a visit to the rug");

        // the game closed from the rug after another twelve minutes there: only the twenty minutes closed count
        GoByMenu(p, "RugCleaning");
        p.RunFor(12 * 60, 1f / 30f);
        p.Quit();
        p.Away(TimeSpan.FromMinutes(20));
        p.LaunchToLevel(0);
        offline = OutlineRewardFarm.instance;
        Assert.Equal(20, offline.m_mins);
        p.RunUntil(() => offline.PanelOpen, 2.5f, () => "no welcome-back panel");
        Assert.Equal("20min/30min", offline.OutlineTimeValue);
    }

    private static void BuyMeadowTask(string name)
    {
        var row = UIManagerSheep.instance.m_tasks.First(t => t && t.m_onetaskData.m_taskName == name);
        row.OnTaskBtn();
    }

    [Fact]
    public void InTheMeadowASecondSprinklerKeepsTheGrassAndBoughtSpeedsHold()
    {
        using var p = new PlayerSession(Evening);
        p.WriteSave(s =>
        {
            LevelZeroWithAStation(s);
            s.SetInt("Farmlevel_initmoney0", 1);
            s.SetInt("Farmlevel_initmoney7", 1);
            s.SetString("FarmMoney", "100000");
        });
        p.LaunchToLevel(0);
        GoByMenu(p, "level7Sheep");
        p.RunFor(0.5f);
        var level = LevelDataSheep.instance;
        var director = ModeSheepControl.instance;

        // the first sprinkler grows its grass for a while
        var boxes = level.m_allLocksP.ToArray();
        boxes[0].Press();
        p.RunFor(8f);
        var first = level.m_penTou[0].GetComponent<AddGrassWithBrush>();
        int Grown() => GrassBrush.Measure(first.terrain, 0, first.Position, first.brushRadius).Grown;
        int grown = Grown();
        Assert.True(grown > 100, $"{grown} cells grown");

        // a second one, opened through its task: the first one's grass stays
        BuyMeadowTask("A second sprinkler");
        Assert.True(boxes[1].Entity.ActiveSelf);
        boxes[1].Press();
        for (int frame = 0; frame < 120; frame++)
        {
            p.Step();
            Assert.True(Grown() >= grown, $"{Grown()} of {grown} cells left {frame + 1} frames after the second sprinkler opened");
        }
        Assert.True(level.m_penTou[1].ActiveSelf);

        // the speed task: every shearer at once, and one hired later too
        Assert.Single(director.m_wokers);
        float quick = director.医生初始移动速度 * 1.08f;
        Assert.All(director.m_wokers, w => Assert.Equal(director.医生初始移动速度, w.m_nav.speed, 4));
        BuyMeadowTask("Quick boots");
        Assert.All(director.m_wokers, w => Assert.Equal(quick, w.m_nav.speed, 4));
        BuyMeadowTask("Another shearer");
        level.m_allwokerBox.First(b => b && b.Entity.ActiveSelf && !b.m_create).Press();
        p.RunUntil(() => director.m_wokers.Count == 2, 1f);
        p.RunFor(0.1f);
        Assert.All(director.m_wokers, w => Assert.Equal(quick, w.m_nav.speed, 4));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5)]
    public void TheOpeningFireworksBurstInViewOnEveryFarmLevel(int level)
    {
        using var p = new PlayerSession(Evening);
        if (level > 0) p.WriteSave(s => s.SetInt("Farmlevel", level));
        p.LaunchToLevel(level);
        var panel = UIManagerFarm.instance.m_openPanel;
        Assert.True(panel.ActiveSelf, "a first visit shows the opening panel");
        panel.GetComponentsInChildren<UiButton>().Single(b => b.Entity.Name == "start").Press();
        p.RunFor(0.6f);
        var fireworks = PlayerSession.Director.开局烟花;
        Assert.True(fireworks && fireworks.ActiveInHierarchy, "no fireworks");
        var cam = Camera.Main(p.World);
        var bursts = fireworks.GetComponentsInChildren<ParticleEmitter>();
        Assert.NotEmpty(bursts);
        foreach (var b in bursts)
        {
            Assert.True(b.IsPlaying && b.ParticleCount > 0, $"{b.Entity.Name}: {b.ParticleCount} sparks");
            var at = cam.WorldToScreenTopLeft(b.Entity.Position, out bool inFront);
            Assert.True(inFront && at.X > 0 && at.X < p.World.Screen.Width && at.Y > 0 && at.Y < p.World.Screen.Height / 2f,
                $"{b.Entity.Name} at {at}");
        }
        p.RunFor(8f);
        Assert.False(fireworks.ActiveSelf);
        Assert.Equal(1, p.Save.GetInt("Farmopen" + level));
    }

    [Fact]
    public void ABoughtSpeedHoldsAtOnceAndAfterARestart()
    {
        using var p = new PlayerSession(Evening);
        p.WriteSave(s =>
        {
            LaterLevelSave(s, 1, 1);
            s.SetInt("Farmtatal_movespeedrate1", 0);
            s.SetString("FarmMoney", "1000000");
        });
        p.LaunchToLevel(1);
        p.RunFor(1f);
        var d = PlayerSession.Director;
        Assert.Equal(2, d.m_wokers.Count);
        Assert.All(d.m_wokers, w => Assert.Equal(2f, w.m_speed, 4));

        // the task list's speed task, bought: every worker walks faster at once
        UIManagerFarm.instance.OpenTaskPanel();
        p.Step();
        var row = UIManagerFarm.instance.m_tasks.First(t => t && t.m_taskType == TaskTypeFarm.m_addWokerSpeed);
        Assert.True(row.m_btnimage.CanPress);
        row.m_btnimage.Press();
        Assert.Equal(1, p.Save.GetInt("Farmtatal_movespeedrate1"));
        Assert.All(d.m_wokers, w => Assert.Equal(2.16f, w.m_nav.speed, 4));
        p.RunFor(3f);
        p.Quit();
        p.Away(TimeSpan.FromMinutes(5));

        // and so does every worker after a restart: the first one and the restored one
        p.LaunchToLevel(1);
        p.RunFor(1f);
        d = PlayerSession.Director;
        Assert.Equal(2, d.m_wokers.Count);
        Assert.All(d.m_wokers, w => Assert.Equal(2.16f, w.m_nav.speed, 4));
    }
}
