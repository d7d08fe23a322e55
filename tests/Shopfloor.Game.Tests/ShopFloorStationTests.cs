/*
 * Runs level 0 of the game headless and checks its stations, boxes, workers, spots and progress
 * bars by stepping game time and reading the state left behind. A test gets its world from Level0,
 * which fills the settings store, builds the TestGame and runs one frame, so the level start has
 * replayed the save by the time the test body goes on. The D and L properties then reach the
 * director and the current level through a static instance, so they may be used only while that
 * TestGame is alive. Build places stations through the director as the game does. Waits are in
 * game seconds, cut into frames of 1/120 s.
 */
using System.Numerics;
using Shopfloor.Engine;
using Shopfloor.Game;
using Xunit;

namespace Shopfloor.Game.Tests;

/// <summary>Stations, their regrowing spots, the level start replay and the director's spawning on level 0.</summary>
public class ShopFloorStationTests
{
    /// <summary>
    /// The order matters: the store is filled before the TestGame exists, the first worker is taken
    /// out before the first frame, and that frame then runs the level start on both. Tests that
    /// count workers leave firstWorker false so that only restored ones turn up.
    /// </summary>
    private static TestGame Level0(MemorySettingsStore store = null, bool firstWorker = false, int customerLimit = 0)
    {
        store ??= new MemorySettingsStore();
        // the level's welcome card was closed before: taps reach the floor
        if (!store.HasKey("Farmopen0")) store.SetInt("Farmopen0", 1);
        // A limit of zero leaves both keys unwritten, so the level starts with its own defaults.
        if (customerLimit > 0)
        {
            store.SetInt("Farmtatal_incomerate0", 1);
            store.SetInt("Farmtatal_maxcustomernum0", customerLimit);
        }
        var g = new TestGame("level0Farm", store);
        // Must stay ahead of the Step below: once the level start has run, clearing the field
        // would come too late to keep the worker away.
        if (!firstWorker) g.World.Find("JustLevel").GetComponent<LevelDataFarm>().m_firstwoker = null;
        g.Step();
        return g;
    }

    /// <summary>
    /// Looked up again on each use, so it follows the instance of the world that is current at that
    /// moment.
    /// </summary>
    private static GamemanagerFarm D => GamemanagerFarm.instance;
    private static LevelDataFarm L => D.CurrentLevel();

    /// <summary>
    /// The default position suits tests that never point at the station; those that tap, hover or
    /// measure on screen pass z = 8.6 instead.
    /// </summary>
    private static ItemIDFarm Build(WokerTypeFarm t, float x = -2.2f, float z = 5f)
    {
        D.CreateMachine(t, new Vector3(x, 0, z), MachineDirFarm.up, 升级面板偏移Farm.m_null);
        // Types 1 to 14 have a slot of their own and anything else lands in slot 0. The new
        // station is expected at the end of its slot's list, so this holds even when the slot
        // already had one.
        return L.m_machineObjs[(int)t >= 1 && (int)t <= 14 ? (int)t : 0].Last();
    }

    /// <summary>
    /// A handed-out spot holds null in m_objs, so this counts items on show, not spots.
    /// </summary>
    private static int Items(ItemIDFarm st) => st.m_objs.Count(o => o);

    [Theory]
    [InlineData(WokerTypeFarm.m_wt5, 0f)]   // machine: the item comes a frame after the timer
    [InlineData(WokerTypeFarm.m_wt1, 1f)]   // plot: the plant regrows for a second first
    public void ANewStationShowsItsFirstItemsAfterAFifthOfTheGrowthTime(WokerTypeFarm type, float wait)
    {
        using var g = Level0();
        var st = Build(type);
        float growth = L.GetInfo2(st, InfoFarm.m_time);
        // Brackets the due moment by 0.05 s on either side. With a growth time of 5 s a plot is
        // due at 0.2 * 5 + 1 = 2 s: nothing may show at 1.95 s and every spot must be filled at
        // 2.05 s.
        g.RunFor(0.2f * growth + wait - 0.05f);
        Assert.Equal(0, Items(st));
        g.RunFor(0.1f);
        Assert.Equal(st.m_objPiece.Length, Items(st));
        Assert.All(st.m_objPiece, p => Assert.True(p.m_finish));
        // the pop-in ends on the template's scale
        g.RunFor(0.35f);
        Assert.All(st.m_objs, o => Assert.Equal(1f, o.LocalScale.X, 3));
        Assert.All(st.m_objs, o => Assert.True(o.Parent == st.Entity));
    }

    [Fact]
    public void TheLowestSpotIsHandedOutFirstAndRestartsAlone()
    {
        using var g = Level0();
        var st = Build(WokerTypeFarm.m_wt5);
        g.RunUntil(() => Items(st) == st.m_objPiece.Length, 5);
        // Kept before the hand-out, because GetOneCrop empties the spot it takes from.
        var first = st.m_objs[0];
        var second = st.m_objs[1];
        // No frame runs between these calls, so no spot can regrow in between and the result
        // depends on the hand-out order alone.
        Assert.Same(first, st.GetOneCrop());
        Assert.Same(second, st.GetOneCrop());
        Assert.False(st.m_objPiece[0].m_finish);
        Assert.False(st.m_objPiece[1].m_finish);
        Assert.Equal(0f, st.m_objPiece[0].m_timer);
        Assert.True(st.m_objPiece[2].m_finish);
        Assert.True(st.CheckHaveCrop());
        // Takes the third and last item; from here the station has nothing ready and answers null
        // instead of throwing.
        st.GetOneCrop();
        Assert.False(st.CheckHaveCrop());
        Assert.Null(st.GetOneCrop());
    }

    [Fact]
    public void ASinglePlantStationRestartsAllSpotsWhenTheLastItemIsTaken()
    {
        using var g = Level0();
        var st = Build(WokerTypeFarm.m_wt6); // pumpkin: one plant, three spots
        // Pins the two flags the rest of the test depends on, so a change to the pumpkin's data
        // fails here and not in a puzzling way further down.
        Assert.True(st.单株 && st.是否销毁);
        g.RunUntil(() => Items(st) == 3, 10);
        st.GetOneCrop();
        st.GetOneCrop();
        // The spots still count as finished though two of three items are gone: m_finish does not
        // tell whether an item is there. Only the third hand-out resets all three timers together.
        Assert.All(st.m_objPiece, p => Assert.True(p.m_finish));
        st.GetOneCrop();
        Assert.All(st.m_objPiece, p => { Assert.False(p.m_finish); Assert.Equal(0f, p.m_timer); });
        g.RunFor(0.3f);
        Assert.Equal(st.m_orgscale * ItemIDFarm.SproutScale, st.m_zhizhu[0].LocalScale);
    }

    [Fact]
    public void APickedPlantStaysASproutAndGrowsBackInStepsBeforeItsNextItem()
    {
        using var g = Level0();
        var st = Build(WokerTypeFarm.m_wt1); // tomato: a plant on each spot
        g.RunUntil(() => Items(st) == st.m_objPiece.Length, 10);
        g.RunFor(0.3f);
        // Read once the pop-in is over; the sprout and half-grown sizes below are fractions of it.
        float full = st.m_orgscale.X;
        Assert.All(st.m_zhizhu, z => Assert.Equal(full, z.LocalScale.X, 3));
        st.GetOneCrop();
        float growth = st.m_objPiece[0].m_deltatime;
        // Gives the plant time to reach its sprout size before it is measured.
        g.RunFor(0.3f);
        Assert.Equal(full * ItemIDFarm.SproutScale, st.m_zhizhu[0].LocalScale.X, 3);
        Assert.Equal(full, st.m_zhizhu[1].LocalScale.X, 3); // the other spots keep theirs
        // Now 0.3 s plus half the growth time has passed, so the plant is beyond the halfway step
        // while its item is still missing. With a growth time of 2 s that is 1.3 s of 2.
        g.RunFor(growth * 0.5f);
        Assert.Equal(full * ItemIDFarm.HalfGrownScale, st.m_zhizhu[0].LocalScale.X, 3);
        Assert.Null(st.m_objs[0]);
        g.RunUntil(() => st.m_objs[0], growth);
        // The item shows up before the plant has settled at full size, hence one more short wait.
        g.RunFor(0.3f);
        Assert.Equal(full, st.m_zhizhu[0].LocalScale.X, 3);
    }

    [Fact]
    public void AGrowthTimeChangeReachesAStationAtItsNextHandOut()
    {
        using var g = Level0();
        var st = Build(WokerTypeFarm.m_wt5);
        float before = st.m_objPiece[0].m_deltatime;
        // Changes the level's table under a standing station. The spots hold a copy in
        // m_deltatime, so the running growth keeps its old length until GetOneCrop refreshes every
        // spot, including those not taken from.
        L.初始治理所需时间[0] = before / 2;
        g.RunFor(0.2f);
        Assert.All(st.m_objPiece, p => Assert.Equal(before, p.m_deltatime));
        g.RunUntil(() => st.CheckHaveCrop(), 5);
        st.GetOneCrop();
        Assert.All(st.m_objPiece, p => Assert.Equal(before / 2, p.m_deltatime));
    }

    [Fact]
    public void CreateMachinePutsTheStationOnTheFloorAndMapsNoTypeToSlotZero()
    {
        using var g = Level0();
        // The height of 3 is there to be dropped: the station must end at y = 0 with x and z kept.
        // Direction right must turn it to face +X.
        D.CreateMachine(WokerTypeFarm.m_null, new Vector3(1, 3, 2), MachineDirFarm.right, 升级面板偏移Farm.m_left);
        var st = L.m_machineObjs[0].Single();
        Assert.Equal(new Vector3(1, 0, 2), st.Entity.Position);
        Assert.Equal(0, st.m_itemTypeId);
        Assert.Equal(WokerTypeFarm.m_null, st.m_type);
        Assert.Equal(升级面板偏移Farm.m_left, st.m_offsetType);
        Assert.Equal("station_wheat", st.Entity.Name);
        // Compared by distance, since a rotated vector carries rounding errors.
        Assert.True(Vector3.Distance(Vector3.UnitX, st.Entity.Forward) < 1e-4f);
        Assert.True(L.m_havemachine);
        Assert.True(D.m_canCreate);
        g.RunFor(0.3f);
        Assert.Equal(1f, st.Entity.LocalScale.X, 3); // the pop-in ends on the template's scale
    }

    [Fact]
    public void LevelStartRecreatesBoughtStationsAndSignsTheFirstOfEachSlot()
    {
        // Keys end in the level number followed by the box or slot number, so "Farmboxlock02" is
        // box 2 of level 0. They have to be in the store before Level0 runs, as the stations are
        // rebuilt during its first frame.
        var s = new MemorySettingsStore();
        // boxes 0 (wheat), 1 (tomato) and 2 (a second wheat) opened in an earlier run
        foreach (var b in new[] { 0, 1, 2 })
        {
            s.SetInt("Farmboxlock_show0" + b, 1);
            s.SetInt("Farmboxlock0" + b, 1);
        }
        s.SetInt("Farmfirstlock00", 1);
        s.SetInt("Farmfirstlock_show00", 1);
        using var g = Level0(s);
        // Boxes 0 and 2 both feed slot 0 and box 1 feeds slot 1, so three opened boxes give lists
        // of two and one.
        Assert.Equal(2, L.m_machineObjs[0].Count);
        Assert.Single(L.m_machineObjs[1]);
        Assert.NotNull(L.m_machineObjs[0][0].m_upUI);
        Assert.Null(L.m_machineObjs[0][1].m_upUI);
        Assert.NotNull(L.m_machineObjs[1][0].m_upUI);
        Assert.Equal(1, s.GetInt("Farmmachine_upgradeui00"));
        Assert.Equal(1, s.GetInt("Farmmachine_upgradeui01"));
        Assert.Equal(2, L.m_allLocks.Count); // the opened boxes are gone
        Assert.Null(g.World.Find("place0"));
        // The list has already let go of the opened boxes, but the entity itself is looked up only
        // after another frame.
        g.Step();
        Assert.Null(g.World.Find("box0"));
    }

    [Fact]
    public void AFreshLevelShowsItsFirstPlaceholderAndNoBox()
    {
        using var g = Level0();
        Assert.True(g.World.Find("place0") != null);
        Assert.All(L.m_allLocks, b => Assert.False(b.Entity.ActiveSelf));
        Assert.False(L.m_havemachine);
        // One call reveals one box: first box 0, then box 2. Each reveal is also written to the
        // store, which is what the last line reads.
        L.ShowUnlockBox(false, WokerTypeFarm.m_wt1);
        Assert.True(L.m_allLocks[0].Entity.ActiveSelf);
        Assert.False(L.m_allLocks[2].Entity.ActiveSelf);
        L.ShowUnlockBox(false, WokerTypeFarm.m_wt1);
        Assert.True(L.m_allLocks[2].Entity.ActiveSelf);
        L.ShowUnlockBox(false, WokerTypeFarm.m_wt1); // none left: nothing happens
        Assert.Equal(1, g.Store.GetInt("Farmboxlock_show02"));
    }

    [Fact]
    public void RestoredWorkerBoxesAndWorkersComeBackAtLevelStart()
    {
        // Three workers were bought, but the box of worker 1 was never opened. That one must come
        // back as a box on idle spot 2, its stored show index, and only the other two as workers.
        var s = new MemorySettingsStore();
        s.SetInt("Farmtatal_incomerate0", 1);
        s.SetInt("Farmtatal_wokernum0", 3);
        s.SetInt("Farmadd_woker_unlockbox00", 1);
        s.SetInt("Farmadd_woker_unlockbox01", 0);
        s.SetInt("Farmadd_woker_showindex01", 2);
        s.SetInt("Farmadd_woker_unlockbox02", 1);
        using var g = Level0(s);
        // The level's ordinary boxes are of the same type; the worker flag and an idle spot tell
        // this one apart.
        var box = g.World.FindObjectsOfType<UnlockBoxFarm>().Single(b => b.m_isDoctor && b.m_linepos);
        Assert.Same(L.m_doctorIdlePos[2], box.m_linepos);
        Assert.True(L.m_doctorIdlePos[2].m_haveman);
        Assert.Equal(1, box.m_addindex);
        // Restored workers arrive a little after the level start, so none stands here yet and both
        // do after 0.55 s.
        Assert.Empty(D.m_wokers);
        g.RunFor(0.55f);
        Assert.Equal(2, D.m_wokers.Count);
        // The box holds its idle spot, so no worker may be sent to it.
        Assert.All(D.m_wokers, w => Assert.True(w.m_idlePos != L.m_doctorIdlePos[2]));
        L.DestroyBox(box);
        Assert.Equal(1, s.GetInt("Farmadd_woker_unlockbox01"));
    }

    [Fact]
    public void RestoredWorkersStayWithTheirLevelWhenTheNextOneComesSoon()
    {
        // The baseline is a run with nothing restored, so the test does not depend on how many
        // workers level 1 brings by itself.
        int fresh = WorkersOnLevel1After(restored: 0, after: 0.1f);
        Assert.Equal(fresh, WorkersOnLevel1After(restored: 3, after: 0.1f)); // left before the restored ones came
        Assert.Equal(fresh, WorkersOnLevel1After(restored: 3, after: 0.6f)); // left after they came
    }

    // level 0 with some restored workers, left for level 1 after a while: the workers standing on level 1
    private static int WorkersOnLevel1After(int restored, float after)
    {
        var s = new MemorySettingsStore();
        s.SetInt("Farmtatal_incomerate0", 1);
        s.SetInt("Farmtatal_wokernum0", restored);
        // With every worker box marked as opened, the restored ones come back as workers and not
        // as boxes.
        for (int w = 0; w < restored; w++) s.SetInt("Farmadd_woker_unlockbox0" + w, 1);
        using var g = Level0(s);
        g.RunFor(after);
        D.LoadNextLevel();
        g.RunFor(1.5f);
        Assert.Equal("level1Farm", g.World.Scenes.ActiveSceneName);
        var workers = g.World.FindObjectsOfType<WokerAIFarm>();
        // Checks both directions: each worker in the scene is known to the director, and its list
        // holds no further live ones. Entries of workers that are gone are skipped by the count.
        Assert.All(workers, w => Assert.Contains(w, D.m_wokers));
        Assert.Equal(workers.Length, D.m_wokers.Count(w => w));
        return workers.Length;
    }

    [Fact]
    public void CreateBoxTakesTheFirstFreeIdleSpotAndNoneWhenAllAreTaken()
    {
        using var g = Level0();
        var idle = L.m_doctorIdlePos;
        // Spot 1 is taken beforehand, so the two boxes must land on 0 and 2. The second result
        // also shows that CreateBox marks the spot it uses.
        idle[1].m_haveman = true;
        var a = D.CreateBox();
        var b = D.CreateBox();
        Assert.Same(idle[0], a.m_linepos);
        Assert.Same(idle[2], b.m_linepos);
        Assert.Equal(2, b.m_sitIndex);
        Assert.True(a.m_isDoctor);
        foreach (var l in idle) l.m_haveman = true;
        Assert.Null(D.CreateBox());
    }

    [Fact]
    public void WorkerSpeedFollowsTheStoredSpeedLevel()
    {
        using var g = Level0(firstWorker: true);
        g.RunUntil(() => D.m_wokers.Count == 1, 1);
        // Each speed level multiplies by 1.08: 2, then 2 * 1.08 = 2.16, then 2.16 * 1.08 = 2.3328.
        // The store alone changes nothing on a standing worker; UpdateSpeed carries it over.
        foreach (var (r, v) in new[] { (0, 2f), (1, 2.16f), (2, 2.3328f) })
        {
            g.Store.SetInt("Farmtatal_movespeedrate0", r);
            L.UpdateSpeed();
            Assert.Equal(v, D.m_wokers[0].m_speed, 4);
        }
    }

    [Fact]
    public void SpotQueriesTakeTheFirstFreeSpotInArrayOrder()
    {
        using var g = Level0();
        var q = L.m_customerLinePos;
        q[0].m_haveman = true;
        Assert.Same(q[1], L.GetlinePos());
        foreach (var l in q) l.m_haveman = true;
        Assert.Null(L.GetlinePos());
        Assert.Same(L.m_pairPos[0], L.GetPairPosCus());
        // An unknown spot gives 0, the same number as the first idle spot, while the lookup by
        // index below gives null when out of range.
        Assert.Equal(0, L.GetDoctorIdlePos3(q[0])); // not an idle spot
        Assert.Equal(3, L.GetDoctorIdlePos3(L.m_doctorIdlePos[3]));
        Assert.Null(L.GetDoctorIdlePos2(99));
        Assert.Equal(Enumerable.Range(0, L.m_doctorIdlePos.Length), L.m_doctorIdlePos.Select(p => p.m_lineindex));
    }

    [Fact]
    public void ReadyServiceSpotsAreDrawnEquallyOften()
    {
        using var g = Level0(customerLimit: 5);
        Build(WokerTypeFarm.m_wt1);
        D.CheckAndCreateCustomer2();
        D.CheckAndCreateCustomer2();
        Assert.Null(L.GetPairPosWoker()); // nobody stands ready yet
        // Set by hand to skip the customers' walk. Both service spots need a customer by now,
        // which is why two were created.
        foreach (var p in L.m_pairPos) p.m_curCus.m_status = CustomerStatusFarm.m_beDoctoring;
        var hits = new int[2];
        // About 1000 hits are expected per spot with a standard deviation near 22, so the range of
        // 100 either way is wide. A null result would give index -1 and throw.
        for (int i = 0; i < 2000; i++) hits[Array.IndexOf(L.m_pairPos, L.GetPairPosWoker())]++;
        Assert.InRange(hits[0], 900, 1100);
        // Any worker will do, as only the occupied spot counts; with one spot left the draw has a
        // single outcome.
        L.m_pairPos[0].m_curWoker = D.m_wokers.FirstOrDefault() ?? g.World.CreateEntity("w").AddComponent<WokerAIFarm>();
        Assert.Same(L.m_pairPos[1], L.GetPairPosWoker());
    }

    [Fact]
    public void TheProgressBarFillsFromTheStartAndShrinksWhenDone()
    {
        using var g = Level0();
        var st = Build(WokerTypeFarm.m_wt5);
        var bar = st.m_ui;
        Assert.False(bar.Entity.ActiveSelf);
        bar.LoadNow(2f);
        Assert.True(bar.Entity.ActiveSelf);
        Assert.True(bar.loading);
        g.RunFor(1f);
        // Halfway through a 2 s load the bar is already near 0.6, so its fill runs ahead of the
        // time passed. It is full by 1.85 s, yet loading stays true until the 2 s are over.
        Assert.InRange(bar.fillImg.fillAmount, 0.58f, 0.62f);
        g.RunFor(0.85f);
        Assert.Equal(1f, bar.fillImg.fillAmount, 2);
        Assert.True(bar.loading);
        g.RunFor(0.2f);
        Assert.False(bar.loading);
        g.RunFor(0.15f);
        Assert.Equal(0f, bar.Entity.LocalScale.X, 3);
        // The bar is hidden by its zero scale; its entity stays active.
        Assert.True(bar.Entity.ActiveSelf);
    }

    [Fact]
    public void DevelopmentKeyLRevealsEveryBoxOnlyInDevMode()
    {
        using var g = Level0();
        g.World.Input.QueueKeyTap(Key.L);
        g.Step();
        Assert.All(L.m_allLocks, b => Assert.False(b.Entity.ActiveSelf));
        // A frame between the two taps keeps the first one from being read once DevMode is on.
        g.Step();
        g.World.DevMode = true;
        g.World.Input.QueueKeyTap(Key.L);
        g.Step();
        Assert.All(L.m_allLocks, b => Assert.True(b.Entity.ActiveSelf));
        Assert.All(Enumerable.Range(0, L.m_allLocks.Count), i => Assert.Equal(1, g.Store.GetInt("Farmboxlock_show0" + i)));
    }

    [Fact]
    public void UpgradeSignsShowExactlyWhileTheNextUpgradeIsAffordableAndBelowTheTop()
    {
        using var g = Level0();
        var a = Build(WokerTypeFarm.m_wt1);
        var b = Build(WokerTypeFarm.m_wt1, -2.2f, 8.6f);
        var price = L.GetInfo(a, InfoFarm.m_upgradeNeedNum);
        // Written straight to the store, which refreshes no sign, so the check is called by hand.
        // UpdateMoney adds to the balance and brings the signs up to date itself.
        g.Store.SetString("FarmMoney", "0");
        L.CheckIfShowUpgrade();
        Assert.False(a.m_upgradeUI.ActiveSelf);
        Assert.Null(b.m_upUI); // only the first of a slot has a sign
        SaveManagerFarm.instance.UpdateMoney(price - 1);
        Assert.False(a.m_upgradeUI.ActiveSelf);
        SaveManagerFarm.instance.UpdateMoney(1); // exactly the price
        Assert.True(a.m_upgradeUI.ActiveSelf);
        // At the top grade no amount of money may show the sign; the UpdateMoney call below makes
        // the new grade take effect.
        g.Store.SetInt("Farmmachine_curgrade00", L.MaxGrade());
        SaveManagerFarm.instance.UpdateMoney(System.Numerics.BigInteger.Pow(10, 30));
        Assert.False(a.m_upgradeUI.ActiveSelf);
    }

    [Fact]
    public void AStationUnderTheMouseLightsUpButNotUnderTheInterfaceNorWhileHeld()
    {
        using var g = Level0();
        var st = Build(WokerTypeFarm.m_wt1, -2.2f, 8.6f);
        g.RunFor(0.3f);
        g.World.Input.PointerHovers = true;
        var shapes = st.Entity.GetComponentsInChildren<ShapeRenderer>();
        // Without this, Lit and Dark would both hold for an empty array of shapes.
        Assert.NotEmpty(shapes);
        bool Lit() => shapes.All(s => s.highlight > 0f) && ReferenceEquals(g.World.Get<WorldHover>().Lit, st.Entity);
        bool Dark() => shapes.All(s => s.highlight == 0f);
        // Queues the pointer and runs two frames before the caller looks at the highlight.
        void Hover(System.Numerics.Vector2 at, bool down = false) { g.World.Input.QueuePointer(at, down); g.Step(); g.Step(); }
        var at = Camera.Main(g.World).WorldToScreenTopLeft(st.Entity.Position + new System.Numerics.Vector3(0.5f, 0.2f, 0.3f));
        // Screen positions count from the top left, so this is the bottom left corner, away from
        // the station.
        var away = new System.Numerics.Vector2(5, g.World.Screen.Height - 5);
        Hover(at);
        Assert.True(Lit(), $"the station under the mouse lights up: lit {g.World.Get<WorldHover>().Lit?.Name}, hovered {g.World.Get<Physics>().HoveredEntity?.Name}, {shapes.Count(s => s.highlight > 0)} of {shapes.Length} shapes");
        // its own colour is kept; only the drawn one is lighter
        Assert.NotEqual(shapes[0].color, shapes[0].DrawColor);
        Hover(away);
        Assert.True(Dark(), "and goes back when the mouse leaves");
        // a piece of interface over it takes the mouse, as it takes the press
        var cover = g.World.CreateEntity("cover").AddComponent<UiImage>();
        cover.raycastTarget = true;
        cover.size = new System.Numerics.Vector2(200, 200);
        cover.SetScreenPosition(at);
        Hover(at);
        Assert.True(Dark(), "lit through the interface");
        g.World.DestroyImmediate(cover.Entity);
        // the mouse stands still: what is under it is looked at again within a few frames
        for (int i = 0; i < 8; i++) g.Step();
        Assert.True(Lit());
        Hover(at, down: true);
        Assert.True(Dark(), "lit while a press is held");
        Hover(at);
    }

    [Fact]
    public void ATapOnAStationOpensItsUpgradePanelButNotThroughTheInterface()
    {
        using var g = Level0();
        var st = Build(WokerTypeFarm.m_wt1, -2.2f, 8.6f); // a place no placeholder covers
        g.RunFor(0.3f);
        var ui = UIManagerFarm.instance;
        Assert.NotNull(ui);
        // Press and release go into separate frames, so the game sees a full tap.
        void Tap(System.Numerics.Vector2 at)
        {
            g.World.Input.QueuePointer(at, true);
            g.Step();
            g.World.Input.QueuePointer(at, false);
            g.Step();
        }
        var at = Camera.Main(g.World).WorldToScreenTopLeft(st.Entity.Position + new System.Numerics.Vector3(0.5f, 0.2f, 0.3f));
        // a piece of interface over the station takes the tap
        var cover = g.World.CreateEntity("cover").AddComponent<UiImage>();
        cover.size = new System.Numerics.Vector2(200, 200);
        cover.SetScreenPosition(at);
        Tap(at);
        Assert.Null(ui.m_curChoseItem);
        g.World.DestroyImmediate(cover.Entity);
        Tap(at);
        Assert.Same(st, ui.m_curChoseItem);
    }

    [Theory]
    [InlineData(WokerTypeFarm.m_wt1, 0f)]
    [InlineData(WokerTypeFarm.m_wt3, 0.5f)] // corn stands tall: its bar floats higher
    public void TheProgressBarFollowsItsTargetAndStaysWhenTheTargetGoes(WokerTypeFarm type, float extra)
    {
        using var g = Level0();
        var st = Build(type, -2.2f, 8.6f);
        var bar = st.m_ui;
        var walker = g.World.CreateEntity("walker");
        walker.Position = new Vector3(1, 0, 2);
        bar.SetTar(walker);
        bar.LoadNow(1f);
        // The bar needs frames to move to its target, and the 1 s load must still be running for
        // the checks that follow.
        g.RunFor(0.3f);
        Vector2 Centre() { var r = bar.GetComponent<UiElement>().ScreenRect; return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2); }
        // The bar floats above the walker, but the extra height comes from the type of the station
        // that owns the bar.
        var want = Camera.Main(g.World).WorldToScreenTopLeft(walker.Position + new Vector3(0, D.等待ui高度 + extra, 0));
        Assert.True(Vector2.Distance(want, Centre()) < 1f, $"bar at {Centre()}, wanted {want}");
        g.World.DestroyImmediate(walker);
        // Measured after the walker is gone; the bar must neither jump nor throw while it finishes
        // without a target.
        var stayed = Centre();
        g.RunFor(0.2f);
        Assert.True(Vector2.Distance(stayed, Centre()) < 0.01f);
    }

    [Fact]
    public void TheLabelParentsTravelWithTheDirectorToTheNextScene()
    {
        using var g = Level0();
        // Held across the scene change, so the checks are made on the same director and not on
        // whichever one is current afterwards.
        var d = D;
        g.World.Scenes.LoadNow("UiCheck");
        g.Step();
        Assert.True(d.m_worldCanvas);
        Assert.True(d.m_coinroot);
        Assert.True(d.m_worldCanvas.GetComponent<UiElement>());
    }
}
