using System.Collections;
using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

public partial class ModeSheepControl
{
    private Entity _restingFarmUi;

    public override void OnFirstFrame()
    {
        if (MeadowAutoplay.Wanted(World) && !GetComponent<MeadowAutoplay>()) Entity.AddComponent<MeadowAutoplay>();
        // the farm's own interface, kept across scenes, rests while the meadow runs
        var farmUi = UIManagerFarm.instance;
        if (farmUi && farmUi.Entity.ActiveSelf && !farmUi.Entity.IsDescendantOf(Entity))
        {
            _restingFarmUi = farmUi.Entity;
            _restingFarmUi.SetActive(false);
        }
    }

    private void WakeFarmUi()
    {
        if (_restingFarmUi) _restingFarmUi.SetActive(true);
        _restingFarmUi = null;
    }

    public override void OnStep() => RunCountdowns(DeltaTime);

    protected override void SpawnCustomer() => CheckAndCreateCustomer();

    // ---------------- level ----------------

    protected override ShopScreen Screen => UIManagerSheep.instance;
    protected override int IdOf(LevelDataSheep level) => level.关卡id;

    public void OnOpenPanel()
    {
        if (m_leveldata) World.Settings.SetInt(SaveKeys.Open(m_leveldata.关卡id), 1);
        var ui = UIManagerSheep.instance;
        if (ui && ui.m_openPanel) ui.m_openPanel.SetActive(false);
        Invoke(nameof(OpenEnd), 0.5f);
    }

    /// <summary>
    /// Leaves the meadow for the farm: back to the farm level the player had reached, finished or not, with the coins
    /// they hold now (a level already visited grants no starting money again). A build that lacks that level's scene
    /// goes to the highest farm level below it that it has, and leaves the stored level as it was: it neither lowers
    /// the progress nor points the next start at a scene that is not there.
    /// </summary>
    public void LoadNextLevel()
    {
        var s = World.Settings;
        WakeFarmUi();
        if (最大关id <= 0)
        {
            // no farm levels: back to the first scene of the game
            s.SetInt(SaveKeys.StoredLevel, 最大关id);
            World.Scenes.Load(GameSetup.FirstScene);
            return;
        }
        var farm = GamemanagerFarm.instance;
        bool square = farm && farm.方形排列;
        var (store, show) = FarmLevelToReturnTo(s.GetInt(SaveKeys.StoredLevel), 最大关id,
            n => World.Assets.SceneExists(GamemanagerFarm.SceneNameFor(n, square)));
        s.SetInt(SaveKeys.StoredLevel, store);
        World.Scenes.Load(show >= 0 ? GamemanagerFarm.SceneNameFor(show, square) : GameSetup.FirstScene);
    }

    /// <summary>
    /// The level to store and the level whose scene to show when the meadow is left: the stored level (at most the
    /// highest level id); without that scene, the stored level stays and the highest level below that has a scene is
    /// shown (-1: none).
    /// </summary>
    public static (int store, int show) FarmLevelToReturnTo(int stored, int highest, Func<int, bool> sceneExists)
    {
        int target = Math.Clamp(stored, 0, Math.Max(0, highest));
        if (sceneExists(target)) return (target, target);
        int show = target - 1;
        while (show >= 0 && !sceneExists(show)) show--;
        return (stored, show);
    }

    // shearers from boxes opened later walk at the speed last given from the start
    protected override void GiveSpeed(WokerSheep w, float speed) => w.SetSpeed(speed);

    // ---------------- spawning and dispatch ----------------

    public void CheckAndCreateCustomer()
    {
        var level = m_leveldata;
        if (!level) return;
        m_cusList.RemoveAll(e => !e);
        if (m_cusList.Count >= level.m_curMaxnum)
        {
            m_canCreate = false;
            return;
        }
        var needs = level.GetRandomCusNeeds();
        if (m_customerPres.Length == 0) return;
        // every customer look comes, the last one too
        int index = World.Random.Range(0, m_customerPres.Length);
        var at = level.m_cusInitPos ? level.m_cusInitPos.Position : Position;
        var e = Instantiate(m_customerPres[index], at, Quaternion.Identity);
        var customer = e.GetComponent<CustomerSheep>();
        if (!customer) { Destroy(e); return; }
        var pair = level.GetPairPosCus();
        customer.InitCus(needs);
        PlaceNewCustomer(e, customer, pair, level);
    }

    protected override void SeatCustomer(PairPosFarm spot, CustomerSheep customer) => spot.m_curCusSheep = customer;

    public override void TotalCheck2()
    {
        if (!m_leveldata) return;
        for (int i = 0; i < m_wokers.Count; i++)
        {
            var w = m_wokers[i];
            if (!w) continue;
            SendToWaitingSpot(w, m_leveldata);
            if (w.m_customer && w.m_status == WokerStatusFarm.m_wait) w.SetToMachine();
        }
    }

    /// <summary>The longest-waiting queued customer takes a freed service spot.</summary>
    public void CheckCustomerToPairpos(PairPosFarm pair)
    {
        if (!pair) return;
        int i = 0;
        while (!pair.m_curCusSheep && i < m_waitForDoc.Count)
        {
            var c = m_waitForDoc[i];
            m_waitForDoc.RemoveAt(i);
            if (!c) continue;
            pair.m_curCusSheep = c;
            c.LeaveLineToPairpos(pair);
        }
    }

    /// <summary>A customer reached its service spot: the first shearer without a spot takes it.</summary>
    public void CheckDoctor2(PairPosFarm pair) => SendFirstFreeWorker(pair);

    public WokerSheep CreateWoker(WokerTypeFarm type, Vector3 position)
    {
        if (m_wokerPres.Length == 0) return null;
        var e = Instantiate(m_wokerPres[World.Random.Range(0, m_wokerPres.Length)], position, Quaternion.Identity);
        var w = e.GetComponent<WokerSheep>();
        if (!w) { Destroy(e); return null; }
        w.InitWoker(type, position);
        m_wokers.Add(w);
        return w;
    }

    // ---------------- effects ----------------

    /// <summary>Rising money and a coin at the screen point of a world position; the amount is credited at once.</summary>
    public IEnumerator PayEffect(Vector3 world, BigInteger amount)
    {
        // the farm's seasons count here too: every sale is worth more
        amount *= FarmSeason.Multiplier(World.Settings);
        var screen = SheepUi.WorldToCanvas(World, world) + new Vector2(钱ui偏移.X, -钱ui偏移.Y);
        if (m_coinPre != null)
        {
            var label = Instantiate(m_coinPre, m_coinroot ? m_coinroot : m_worldCanvas);
            SheepUi.SetText(label, "+" + SheepUi.Short(amount));
            SheepUi.PlaceOnCanvas(label, screen);
            label.LocalScale = Vector3.Zero;
            var seq = label.NewSequence();
            seq.Append(label.DoScale(1.2f, 0.2f));
            seq.Append(Tweens.Float(label, 0, 1, 0.9f, v => SheepUi.PlaceOnCanvas(label, screen - new Vector2(0, 钱ui移动高度 * v))));
            seq.Append(label.DoScale(0f, 0.2f));
            Destroy(label, 1.3f);
        }
        if (m_coinAni != null)
        {
            var coin = Instantiate(m_coinAni, m_coinroot ? m_coinroot : m_worldCanvas);
            SheepUi.PlaceOnCanvas(coin, screen);
            Destroy(coin, 0.8f);
        }
        SavemanagerSheep.Pay(World, amount);
        yield return new WaitSeconds(1.3f);
    }
}
