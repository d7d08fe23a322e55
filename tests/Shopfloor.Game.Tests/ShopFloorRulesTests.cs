/*
 * Plays out a level's customer and worker rules against a real game world, without a player or the
 * autoplay bot. Most tests build a Floor, which prepares a store, starts level0Farm and runs one
 * step; the test then places stations, customers or workers and drives them by direct calls to the
 * director and by stepping the clock. Director, level and agents share their state through service
 * spots, queue spots and the director's lists, so tests set or clear those fields to reach a
 * situation quickly. Expected values are checked on those same objects, on the stored money and on
 * the texts and bars shown.
 */
using System.Numerics;
using Shopfloor.Engine;
using Shopfloor.Game;
using Xunit;

namespace Shopfloor.Game.Tests;

/// <summary>Dispatch, demand, hand-over and the agents' rules on level 0, driven step by step.</summary>
public class ShopFloorRulesTests
{
    /// <summary>Level 0 on a fresh save: no station yet; optionally without its first worker.</summary>
    private sealed class Floor : IDisposable
    {
        public readonly TestGame G;
        /// <summary>
        /// Reads the static instance at each use, so it follows whichever game set it last; a test
        /// keeps a single Floor alive and disposes it at its end.
        /// </summary>
        public GamemanagerFarm D => GamemanagerFarm.instance;
        public LevelDataFarm L => D.CurrentLevel();

        /// <summary>
        /// Order matters here: the store is filled before the game is created, the worker is taken
        /// out before the first step, and that step comes last. A limit of 0 or less writes neither
        /// key and leaves both to the game's own start.
        /// </summary>
        public Floor(bool firstWorker = true, int customerLimit = 10, MemorySettingsStore store = null)
        {
            store ??= new MemorySettingsStore();
            if (customerLimit > 0)
            {
                store.SetInt("Farmtatal_incomerate0", 1);
                store.SetInt("Farmtatal_maxcustomernum0", customerLimit);
            }
            G = new TestGame("level0Farm", store);
            // Cleared before the world has taken a single step, so nothing that runs in a step can
            // bring the first worker in. Tests that count or choose workers themselves rely on
            // starting with an empty list.
            if (!firstWorker) G.World.Find("JustLevel").GetComponent<LevelDataFarm>().m_firstwoker = null;
            G.Step();
        }

        /// <summary>
        /// Builds through the director, as the game does, then picks the newest entry of the
        /// level's list for that type. The default position suits a lone station; tests with
        /// several pass their own so that they stand apart.
        /// </summary>
        public ItemIDFarm Station(WokerTypeFarm t, float x = -2.2f, float z = 5f)
        {
            D.CreateMachine(t, new Vector3(x, 0, z), MachineDirFarm.up, 升级面板偏移Farm.m_null);
            // Types 1 to 14 have the list of their own number and any other value falls to list 0.
            // Last() counts on CreateMachine having registered the station before it returns.
            return L.m_machineObjs[(int)t >= 1 && (int)t <= 14 ? (int)t : 0].Last();
        }

        /// <summary>A customer with the given needs sent to the first free service spot.</summary>
        public CustomerFarm Customer(params (WokerTypeFarm t, int n)[] needs) => CustomerAt(L.m_cusInitPos.Position, needs);

        /// <summary>The same, starting from a given point.</summary>
        public CustomerFarm CustomerAt(Vector3 start, params (WokerTypeFarm t, int n)[] needs)
        {
            // Goes around the director's spawning: needs are given rather than drawn, and the
            // customer limit is not asked. The steps that spawning would leave behind are done by
            // hand: needs, spot, walk order and the entry in m_cusList.
            var e = G.World.Instantiate(D.m_customerPres[0], start, Quaternion.Identity);
            var c = e.GetComponent<CustomerFarm>();
            var rec = new CusNeedsFarm();
            rec.InitData(needs.Select(x => x.t).ToArray(), needs.Select(x => x.n).ToArray());
            c.InitCus(rec);
            // A free service spot has to exist, as the result is used unchecked. Looking a spot up
            // does not reserve it; setting m_curCus does, and without that the next customer would
            // be given the same one.
            var spot = L.GetPairPosCus();
            spot.m_curCus = c;
            c.SetToLineOrDoc2(spot, null);
            D.m_cusList.Add(e);
            return c;
        }

        public void Dispose() => G.Dispose();
    }

    /// <summary>
    /// The number is an upper bound that is itself not reached: one station gives 3, so customers
    /// want 1 or 2 items. It rises to 5 at three stations and drops back to 3 at four.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 3)]
    [InlineData(2, 4)]
    [InlineData(3, 5)]
    [InlineData(4, 3)]
    public void WantedCountsGrowWithTheNumberOfStationsOfAType(int stations, int upper)
    {
        using var f = new Floor(firstWorker: false);
        for (int i = 0; i < stations; i++) f.Station(WokerTypeFarm.m_wt2, -3 + 1.5f * i, 8.6f);
        Assert.Equal(upper, f.L.GetMxRand(WokerTypeFarm.m_wt2));
    }

    /// <summary>
    /// Shares depend on how many types have a station, not on how many stations there are: 3 + 1
    /// stations are two types and split evenly. With four types the wish still stops at three,
    /// which then takes half of the customers.
    /// </summary>
    public static IEnumerable<object[]> DemandCases() => new[]
    {
        // stations per type (types 0..), expected share of customers wanting 1, 2, 3 types
        new object[] { new[] { 1 }, new[] { 1.0, 0, 0 } },
        new object[] { new[] { 3, 1 }, new[] { 0.5, 0.5, 0 } },
        new object[] { new[] { 1, 1, 1 }, new[] { 1 / 3.0, 1 / 3.0, 1 / 3.0 } },
        new object[] { new[] { 1, 1, 1, 1 }, new[] { 0.25, 0.25, 0.5 } },
    };

    [Theory]
    [MemberData(nameof(DemandCases))]
    public void DemandDrawsTypesAndCountsFromTheRegisteredStations(int[] perType, double[] shares)
    {
        using var f = new Floor(firstWorker: false);
        for (int t = 0; t < perType.Length; t++)
            for (int i = 0; i < perType[t]; i++) f.Station((WokerTypeFarm)t, -3 + 2f * t, 5 + 3.5f * i);
        // With 4000 draws a share of 0.5 has a standard deviation of about 0.008, so the 0.03
        // allowed below is nearly four of them. Fewer draws would need a wider margin to stay
        // steady.
        const int n = 4000;
        var typeCounts = new int[4];
        var maxCount = new int[15];
        // Starts above any real count, so the first draw of a type replaces it; a type that is
        // never drawn keeps 99 and fails the check for a minimum of 1.
        var minCount = Enumerable.Repeat(99, 15).ToArray();
        for (int k = 0; k < n; k++)
        {
            var need = f.L.GetRandomCusNeeds();
            // Indexed by the number of types wanted, 1 to 3, with index 0 left over. A customer
            // wanting four types would run past the array and fail the test here.
            typeCounts[need.m_needsType.Length]++;
            Assert.Equal(need.m_needsType.Length, need.m_needsType.Distinct().Count());
            for (int i = 0; i < need.m_needsType.Length; i++)
            {
                int t = (int)need.m_needsType[i];
                Assert.InRange(t, 0, perType.Length - 1);
                maxCount[t] = Math.Max(maxCount[t], need.m_neednums[i]);
                minCount[t] = Math.Min(minCount[t], need.m_neednums[i]);
                Assert.Equal(0, need.m_curNums[i]);
            }
        }
        for (int m = 1; m <= 3; m++) Assert.InRange(typeCounts[m] / (double)n, shares[m - 1] - 0.03, shares[m - 1] + 0.03);
        for (int t = 0; t < perType.Length; t++)
        {
            Assert.Equal(1, minCount[t]);
            // The bound is exclusive, hence the 1 taken off: three stations give GetMxRand 5 and a
            // largest wish of 4.
            Assert.Equal(f.L.GetMxRand((WokerTypeFarm)t) - 1, maxCount[t]);
        }
    }

    [Fact]
    public void NoStationNoCustomer()
    {
        using var f = new Floor(firstWorker: false);
        Assert.Null(f.L.GetRandomCusNeeds());
        // With no needs to draw, the director must not add a customer without wishes, and it
        // closes m_canCreate as well.
        f.D.CheckAndCreateCustomer2();
        Assert.Empty(f.D.m_cusList);
        Assert.False(f.D.m_canCreate);
    }

    [Fact]
    public void AFreedServiceSpotGoesToTheLongestWaitingCustomerNotTheLowestQueueSpot()
    {
        using var f = new Floor(firstWorker: false);
        f.Station(WokerTypeFarm.m_wt1);
        // Five arrivals fill the service spots first and leave three in the queue, in order of
        // arrival both in m_waitForDoc and along the queue spots.
        for (int i = 0; i < 5; i++) f.D.CheckAndCreateCustomer2();
        var pairs = f.L.m_pairPos;
        var q = f.L.m_customerLinePos;
        Assert.All(pairs, p => Assert.NotNull(p.m_curCus));
        var queued = f.D.m_waitForDoc.ToList();
        Assert.Equal(3, queued.Count);
        for (int i = 0; i < 3; i++) Assert.Same(q[i], queued[i].m_linepos);

        // Empties the spot by hand, without a customer being served, then asks the director to
        // refill it.
        pairs[0].m_curCus = null;
        f.D.CheckCustomerToPairpos(pairs[0]);
        Assert.Same(queued[0], pairs[0].m_curCus);
        Assert.False(q[0].m_haveman);

        f.D.CheckAndCreateCustomer2(); // the newcomer takes queue spot 0 again
        var newcomer = f.D.m_waitForDoc.Last();
        Assert.Same(q[0], newcomer.m_linepos);

        // Now the two orders disagree: the newcomer stands on queue spot 0 but is last in
        // m_waitForDoc. Taking queued[1] shows that the list decides, not the place in the line.
        pairs[1].m_curCus = null;
        f.D.CheckCustomerToPairpos(pairs[1]);
        Assert.Same(queued[1], pairs[1].m_curCus);
        Assert.Equal(new[] { queued[2], newcomer }, f.D.m_waitForDoc);
    }

    [Fact]
    public void QueuedCustomersOnLevelZeroFaceTheCounterForTheWholeWait()
    {
        using var f = new Floor(firstWorker: false);
        f.Station(WokerTypeFarm.m_wt1);
        for (int i = 0; i < 5; i++) f.D.CheckAndCreateCustomer2();
        var queued = f.D.m_waitForDoc.ToList();
        Assert.Equal(3, queued.Count);
        f.G.RunUntil(() => queued.All(c => c.m_status == CustomerStatusFarm.m_wait), 10,
            () => string.Join(", ", queued.Select(c => c.m_status)));
        // the counter's box, seen from above: each queued customer's line of sight meets its front edge
        var counter = f.G.World.Find("Counter");
        var box = counter.GetComponent<ShapeRenderer>();
        // The front is the edge with the smaller Z, as the queue stands on that side and looks
        // towards growing Z.
        float front = counter.Position.Z - box.size.Z / 2, halfWidth = box.size.X / 2;
        // Follows the facing direction to the depth of the front edge and compares the X reached
        // there with the counter's width. From (1, 0, -2) facing (0.6, 0, 0.8) with the front at Z
        // 0, X is 1 + 0.6 * 2 / 0.8 = 2.5. A look sideways or away is refused first, which also
        // keeps the division off zero.
        bool LooksAtTheCounter(CustomerFarm c)
        {
            var p = c.Entity.Position;
            var fw = c.Entity.Forward;
            if (fw.Z < 1e-3f || p.Z > front) return false;
            float x = p.X + fw.X * (front - p.Z) / fw.Z;
            return Math.Abs(x - counter.Position.X) < halfWidth && Math.Abs(fw.Y) < 1e-3f;
        }
        // Checked after each of 360 steps rather than once at the end, so that a short turn in the
        // middle of the wait fails too.
        for (int frame = 0; frame < 3 * 120; frame++)
        {
            f.G.Step();
            Assert.All(queued, c => Assert.True(LooksAtTheCounter(c),
                $"at {c.Entity.Position} facing {c.Entity.Forward} at {f.G.World.Time.Now:0.00} s"));
        }
    }

    [Fact]
    public void ACustomerWithNeitherAServiceSpotNorAQueueSpotIsDropped()
    {
        using var f = new Floor(firstWorker: false);
        f.Station(WokerTypeFarm.m_wt1);
        int places = f.L.m_pairPos.Length + f.L.m_customerLinePos.Length;
        for (int i = 0; i < places; i++) f.D.CheckAndCreateCustomer2();
        Assert.Equal(places, f.D.m_cusList.Count);
        // One customer more than there are places. The counts below cover the director's list and
        // the world's objects, so neither a stray person nor its need bubble may remain.
        f.D.CheckAndCreateCustomer2();
        f.G.Step();
        Assert.Equal(places, f.D.m_cusList.Count);
        Assert.Equal(places, f.G.World.FindObjectsOfType<CustomerFarm>().Length);
        Assert.Equal(places, f.G.World.FindObjectsOfType<NeedTypeSginFarm>(true).Length);
        // Running out of places is not the same as reaching the customer limit: spawning stays
        // open for the next try.
        Assert.True(f.D.m_canCreate);
    }

    [Fact]
    public void AtTheLimitSpawningStopsUntilACustomerLeaves()
    {
        using var f = new Floor(firstWorker: false, customerLimit: 1);
        f.Station(WokerTypeFarm.m_wt1);
        f.D.CheckAndCreateCustomer2();
        // The second call meets the limit of 1, adds nobody and closes m_canCreate; RemoveCus has
        // to open it again, or the shop would stay empty.
        f.D.CheckAndCreateCustomer2();
        Assert.Single(f.D.m_cusList);
        Assert.False(f.D.m_canCreate);
        f.D.RemoveCus(f.D.m_cusList[0]);
        Assert.True(f.D.m_canCreate);
    }

    [Fact]
    public void OnePassSendsAtMostOneWorkerToEachReadyCustomer()
    {
        using var f = new Floor(firstWorker: false);
        f.Station(WokerTypeFarm.m_wt1);
        for (int i = 0; i < 3; i++) f.D.CreateWoker(WokerTypeFarm.m_wt1, new Vector3(0, 0, 2.3f));
        var c = f.Customer((WokerTypeFarm.m_wt1, 1));
        // Set by hand to skip the walk to the counter; this is the status in which a customer is
        // ready for a worker.
        c.m_status = CustomerStatusFarm.m_beDoctoring;
        // Three workers are free and one customer is ready, so a pass that did not mark the spot
        // as taken would send more than one.
        f.D.TotalCheck2();
        var sent = f.D.m_wokers.Where(w => w.m_pairpos).ToList();
        Assert.Single(sent);
        Assert.Same(sent[0], c.m_pairpos.m_curWoker);

        var c2 = f.Customer((WokerTypeFarm.m_wt1, 1));
        c2.m_status = CustomerStatusFarm.m_beDoctoring;
        f.D.CheckDoctor2(c2.m_pairpos);
        // the first free worker in list order
        Assert.Same(f.D.m_wokers.First(w => w != sent[0]), c2.m_pairpos.m_curWoker);
        // Two of the three workers now hold a spot, one for each customer.
        Assert.Single(f.D.m_wokers, w => !w.m_pairpos);
    }

    [Fact]
    public void AWorkerCollectsThreeItemsFromAOneSpotStationAndIsPaidOnce()
    {
        using var f = new Floor(firstWorker: true, customerLimit: 1);
        var st = f.Station(WokerTypeFarm.m_wt1);
        // one spot only
        foreach (var p in st.m_objPiece.Skip(1)) p.Enabled = false;
        // Both arrays are cut to one entry together, since the pieces and the items standing on
        // them belong to the same spots. With one spot the worker has to wait for a new item
        // between hand-outs.
        st.m_objPiece = st.m_objPiece.Take(1).ToArray();
        st.m_objs = new Entity[1];
        f.G.RunUntil(() => f.D.m_wokers.Count == 1, 2);
        var w = f.D.m_wokers[0];
        var c = f.Customer((WokerTypeFarm.m_wt1, 3));
        var money0 = System.Numerics.BigInteger.Parse(f.G.Store.GetString("FarmMoney"));
        var income = f.L.GetInfo(st, InfoFarm.m_income);
        var states = new List<WokerStatusFarm> { w.m_status };
        int payments0 = f.D.Payments;
        f.G.RunUntil(() =>
        {
            // Records a status only when it differs from the last one, and before the end
            // condition is tested, so the worker's final change is not lost in the check that
            // stops the run.
            if (states[^1] != w.m_status) states.Add(w.m_status);
            return c.m_status == CustomerStatusFarm.m_finish;
        }, 60, () => string.Join(",", states));
        var expected = new[]
        {
            WokerStatusFarm.m_idle, WokerStatusFarm.m_walkToTake, WokerStatusFarm.m_taking, WokerStatusFarm.m_walkTo,
            WokerStatusFarm.m_doctoring, WokerStatusFarm.m_waitForCrop, WokerStatusFarm.m_doctoring, WokerStatusFarm.m_waitForCrop,
            WokerStatusFarm.m_doctoring, WokerStatusFarm.m_walkBack, WokerStatusFarm.m_finish, WokerStatusFarm.m_idle,
        };
        // Three items from one spot mean three hand-outs with two waits for the crop between them.
        // The m_wait status is filtered out, so it may come anywhere without breaking the expected
        // order.
        Assert.Equal(expected, states.Where(s => s != WokerStatusFarm.m_wait));
        Assert.Equal(payments0 + 1, f.D.Payments);
        // The worker carries the worth of all three items and pays it in one go: one payment of
        // three times the income, after which moneynum is back at 0.
        Assert.Equal(money0 + income * 3, System.Numerics.BigInteger.Parse(f.G.Store.GetString("FarmMoney")));
        Assert.Equal(0, w.moneynum);
        // Gives the items time to reach the customer; only then are they counted and their parent
        // compared with the holding point.
        f.G.RunFor(0.6f);
        Assert.Equal(3, c.m_takeObj.Count);
        Assert.Empty(w.m_takeObj);
        Assert.All(c.m_takeObj, i => Assert.True(i.Parent == c.m_holdpos));
        Assert.Null(c.m_pairpos.m_curCus);
        Assert.False(w.m_pairpos);
    }

    [Fact]
    public void TheStationsBarIsFullAtEveryHandOutAndGoneOnceTheWorkerWalksOff()
    {
        using var f = new Floor(firstWorker: true, customerLimit: 1);
        var bar = f.Station(WokerTypeFarm.m_wt1).m_ui;
        f.G.RunUntil(() => f.D.m_wokers.Count == 1, 2);
        var w = f.D.m_wokers[0];
        f.Customer((WokerTypeFarm.m_wt1, 3));
        var fills = new List<float>();
        int held = 0;
        f.G.RunUntil(() =>
        {
            // Samples the bar at the check where the worker's load has grown, so each item gives
            // one value; held only rises, so handing over adds none.
            if (w.m_takeObj.Count > held) { held = w.m_takeObj.Count; fills.Add(bar.fillImg.fillAmount); }
            return w.m_status == WokerStatusFarm.m_walkBack;
        }, 60, () => $"{w.m_status}, fills {string.Join(", ", fills)}");
        Assert.Equal(3, fills.Count);
        Assert.All(fills, x => Assert.Equal(1f, x, 3));
        // Short enough that the worker is still walking back, which proves that the bar goes when
        // he leaves the station and not when he reaches the customer.
        f.G.RunFor(0.12f);
        Assert.False(bar.loading);
        Assert.Equal(0f, bar.Entity.LocalScale.X, 3);
        Assert.Equal(WokerStatusFarm.m_walkBack, w.m_status);
    }

    /// <summary>
    /// The point on the straight line stops at the ends while the lift does not. The lift follows 4
    /// * height * t * (1 - t): at t 0.5 it is the full 0.5, and at 1.5 it is 4 * 0.5 * 1.5 * -0.5 =
    /// -1.5, with X and Z held at the end point.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(1f, 2f, 0f, 4f)]
    [InlineData(0.5f, 1f, 0.5f, 2f)]
    [InlineData(-0.5f, 0f, -1.5f, 0f)]
    [InlineData(1.5f, 2f, -1.5f, 4f)]
    public void ThrowFollowsAParabolaOverTheStraightLine(float t, float x, float lift, float z)
    {
        // start (0,0,0), end (2,0,4), height 0.5
        var p = HandOverFarm.Throw(Vector3.Zero, new Vector3(2, 0, 4), 0.5f, t);
        Assert.Equal(x, p.X, 4);
        Assert.Equal(lift, p.Y, 4);
        Assert.Equal(z, p.Z, 4);
    }

    /// <summary>
    /// Customers arrive below 0.3 and workers below 0.4, and the exact distance does not count. At
    /// 0.35 the two differ, so a shared threshold would fail the last case.
    /// </summary>
    [Theory]
    [InlineData(0.3f, false, 0.4f, false)]
    [InlineData(0.29f, true, 0.39f, true)]
    [InlineData(0.35f, false, 0.35f, true)]
    public void ArrivalNeedsADistanceStrictlyBelowTheThreshold(float cusDist, bool cusArrives, float wokDist, bool wokArrives)
    {
        using var f = new Floor(firstWorker: false);
        var ce = f.G.World.Instantiate(f.D.m_customerPres[0], new Vector3(cusDist, 0, 0), Quaternion.Identity);
        var c = ce.GetComponent<CustomerFarm>();
        c.m_status = CustomerStatusFarm.m_walkToWait;
        c.m_tarpos = Vector3.Zero;
        // Called directly instead of stepping the world, so the agent is judged at exactly the
        // distance it was placed at.
        c.OnStep();
        Assert.Equal(cusArrives ? CustomerStatusFarm.m_wait : CustomerStatusFarm.m_walkToWait, c.m_status);

        var we = f.G.World.Instantiate(f.D.m_wokerPres[0], new Vector3(0, 0, wokDist), Quaternion.Identity);
        var w = we.GetComponent<WokerAIFarm>();
        w.m_status = WokerStatusFarm.m_finish;
        w.m_tarpos = Vector3.Zero;
        w.OnStep();
        Assert.Equal(wokArrives ? WokerStatusFarm.m_idle : WokerStatusFarm.m_finish, w.m_status);
    }

    [Fact]
    public void ACustomerArrivingBeforeTheSecondWalkOrderStandsStillThroughItsService()
    {
        using var f = new Floor(firstWorker: false);
        f.Station(WokerTypeFarm.m_wt1);
        var spot = f.L.GetPairPosCus();
        // Starts 0.35 away, just outside the arrival distance of 0.3, so the customer arrives
        // almost at once and before the second walk order. The limit of 0.35 s below makes sure of
        // that.
        var c = f.CustomerAt(spot.m_cusPos.Position + new Vector3(0.35f, 0, 0), (WokerTypeFarm.m_wt1, 1));
        Assert.Same(spot, c.m_pairpos);
        f.G.RunUntil(() => c.m_status == CustomerStatusFarm.m_beDoctoring, 0.35f, () => c.m_status.ToString());
        f.G.RunFor(1f); // past the second walk order at 0.4 s
        Assert.Equal(CustomerStatusFarm.m_beDoctoring, c.m_status);
        // The late order must not switch walking on again for someone already being served, so the
        // navigation and both animation flags are checked as well as the status.
        Assert.False(c.m_nav.Enabled);
        var ani = c.GetComponent<Animator>();
        Assert.False(ani.GetBool("walk"));
        Assert.True(ani.GetBool("idle"));
    }

    [Fact]
    public void ItemsCountTowardsTheCurrentTypeByTheNumberPassed()
    {
        using var f = new Floor(firstWorker: false);
        f.Station(WokerTypeFarm.m_wt1);
        f.Station(WokerTypeFarm.m_wt2, 2.2f);
        var c = f.Customer((WokerTypeFarm.m_wt1, 2), (WokerTypeFarm.m_wt2, 1));
        Assert.Equal(new[] { "X2", "X1" }, c.m_ui.m_needNum.Select(t => t.text));
        Assert.Equal("products/tomato", c.m_ui.m_imageType[1].picture);
        // Adding nothing leaves the type unmet; adding 2 meets the wish for 2 in one call. Only
        // the current type's count moves, so the second stays 0.
        Assert.False(c.AddAndCheckOne(0));
        Assert.True(c.AddAndCheckOne(2));
        Assert.Equal(new[] { 2, 0 }, c.m_cusNeeds.m_curNums);
        // Called with no items, just for its step to the next type: the first wish gets its tick
        // and loses its number, and the next AddAndCheckOne counts for the second type.
        c.GetObj(new List<Entity>());
        Assert.Equal(WokerTypeFarm.m_wt2, c.m_curneedtype);
        Assert.True(c.m_ui.m_finishImage[0].Entity.ActiveSelf);
        Assert.False(c.m_ui.m_needNum[0].Entity.ActiveSelf);
        Assert.True(c.AddAndCheckOne(1));
        Assert.True(c.CheckAllFinish());
    }

    [Fact]
    public void PaymentCreditsTheWalletAtTheStartOfTheEffect()
    {
        using var f = new Floor(firstWorker: false);
        var before = System.Numerics.BigInteger.Parse(f.G.Store.GetString("FarmMoney"));
        var host = f.G.World.CreateEntity("payer").AddComponent<WokerAIFarm>();
        host.StartRoutine(f.D.PayEffect(new Vector3(0, 1, 0), 1234));
        // Compared before the world steps again: the credit has to be in the part of the routine
        // that runs at once, so closing the game during the effect loses no money.
        Assert.Equal(before + 1234, System.Numerics.BigInteger.Parse(f.G.Store.GetString("FarmMoney")));
        var label = f.G.World.FindObjectsOfType<UiText>().FirstOrDefault(t => t.text != null && t.text.StartsWith("+"));
        Assert.NotNull(label);
        // 1234 is shown in thousands with two decimals, while the wallet above received the full
        // amount.
        Assert.Equal("+1.23K", label.text);
        f.G.RunFor(1.4f);
        Assert.Null(f.G.World.FindObjectsOfType<UiText>().FirstOrDefault(t => t.text != null && t.text.StartsWith("+")));
    }

    [Fact]
    public void TheNeedBubbleStaysHiddenInTheQueueAndShowsOnTheWayToService()
    {
        using var f = new Floor(firstWorker: false);
        f.Station(WokerTypeFarm.m_wt1);
        for (int i = 0; i < 3; i++) f.D.CheckAndCreateCustomer2();
        // Two customers take the service spots, so Single() finds the third as the only one
        // waiting.
        var queued = f.D.m_waitForDoc.Single();
        f.G.RunFor(0.5f);
        Assert.False(queued.m_signUI.ActiveSelf);
        var pair = f.L.m_pairPos[0];
        pair.m_curCus = null;
        f.D.CheckCustomerToPairpos(pair);
        // The status and the released queue spot change within the call itself; the bubble needs a
        // moment to reach its full size, hence the run before it is checked.
        Assert.Equal(CustomerStatusFarm.m_walkTo, queued.m_status);
        Assert.Null(queued.m_linepos);
        f.G.RunFor(0.3f);
        Assert.True(queued.m_signUI.ActiveSelf);
        Assert.Equal(queued.m_ui.m_orgscale, queued.m_signUI.LocalScale);
        Assert.Equal(0, queued.m_signUI.SiblingIndex);
    }

    [Fact]
    public void AWorkerWhoseCustomerVanishesFreesTheSpotAndRests()
    {
        using var f = new Floor(firstWorker: true, customerLimit: 1);
        var st = f.Station(WokerTypeFarm.m_wt1);
        f.G.RunUntil(() => f.D.m_wokers.Count == 1, 2);
        var w = f.D.m_wokers[0];
        var c = f.Customer((WokerTypeFarm.m_wt1, 2));
        f.G.RunUntil(() => w.m_status == WokerStatusFarm.m_walkBack || w.m_status == WokerStatusFarm.m_waitForCrop, 30);
        // Kept here because the worker lets go of its own reference, and the spot must still be
        // examined afterwards.
        var pair = w.m_pairpos;
        // Removes the customer without RemoveCus, so nobody tells the worker or the spot. The
        // worker has to notice the loss by itself and clear both sides of the spot before it
        // rests.
        f.G.World.DestroyImmediate(c.Entity);
        f.D.m_cusList.Clear();
        f.G.RunUntil(() => !w.m_pairpos, 30, () => w.m_status.ToString());
        Assert.Null(pair.m_curCus);
        Assert.Null(pair.m_curWoker);
        Assert.Equal(WokerStatusFarm.m_idle, w.m_status);
        Assert.True(w.m_idlePos);
    }

    [Fact]
    public void EveryCustomerTemplateIsDrawnTheLastOneToo()
    {
        using var f = new Floor(firstWorker: false);
        f.Station(WokerTypeFarm.m_wt1);
        // The body colour stands for the template. These sample people never enter m_cusList, so
        // they do not disturb the Single() below.
        var looks = f.D.m_customerPres.Select(t => f.G.World.Instantiate(t).GetComponent<PersonRig>().body).ToArray();
        var seen = new HashSet<Color>();
        for (int i = 0; i < 60; i++)
        {
            f.D.CheckAndCreateCustomer2();
            var e = f.D.m_cusList.Single();
            seen.Add(e.GetComponent<PersonRig>().body);
            // Puts the floor back to empty for the next draw. Without it the spots would fill up,
            // and Single() would fail as soon as a second customer was listed.
            foreach (var p in f.L.m_pairPos) p.m_curCus = null;
            f.D.m_cusList.Clear();
            f.G.World.DestroyImmediate(e);
        }
        // Equal sets mean that each template colour came up within the 60 draws and that no other
        // colour did.
        Assert.Equal(looks.ToHashSet(), seen);
    }
}
