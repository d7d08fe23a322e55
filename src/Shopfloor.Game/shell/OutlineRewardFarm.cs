using System.Collections;
using System.Globalization;
using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>
/// Offline earnings. While the game runs the time is stamped into the save every 2 s (in UTC); when a level starts
/// after the game was closed, the minutes since the last stamp (capped) times the level's income per minute
/// are offered on a panel, to collect once, or doubled for a diamond. A reward once worked out is owed: it is kept
/// in the save until it is credited, and a card closed unanswered (the game quit, the scene left) comes back at the
/// next level start. Collecting credits at the press; the coins that fly afterwards are only the picture.
/// </summary>
public partial class OutlineRewardFarm : Component
{
    // each world holds its own; this reads the world running on this thread
    public static OutlineRewardFarm instance { get => WorldSlot<OutlineRewardFarm>.Current; set => WorldSlot<OutlineRewardFarm>.Current = value; }

    public Entity m_rePanel;
    public Entity m_maxObj;
    public Entity m_coinEf;
    public UiText m_numText;
    public UiText m_outlineTime;
    public UiImage m_rateImage;
    public float m_maxMin = 30f;
    public BigInteger m_reNum;
    public BigInteger m_perMin;
    /// <summary>When this run of the game began, in UTC.</summary>
    public DateTime m_startTime;
    public int m_mins;
    public float m_timer;

    /// <summary>The panel's texts and bar as last computed (also without widgets).</summary>
    public string NumTextValue { get; private set; } = "";
    public string OutlineTimeValue { get; private set; } = "";
    public float RateFill { get; private set; }

    private bool _haveStart;
    private bool _claimed = true;

    /// <summary>Diamonds the doubled collection costs.</summary>
    public const int DoubleCost = 1;

    private ISettingsStore Save => World.Settings;
    private DateTime Now => World.Get<DeviceClock>().UtcNow;

    public override void OnCreate()
    {
        instance = this;
        SaveManagerFarm.DiamondChanged += RefreshDoubleButton;
        // from here on the time is stamped in every scene of the run, the meadow and the cleaning scenes too
        World.Get<ExitTimeStamp>();
        BuildPanelIfMissing();
        if (m_rePanel) m_rePanel.SetActive(false);
        if (m_coinEf) m_coinEf.SetActive(false);
    }

    public override void OnDestroy()
    {
        SaveManagerFarm.DiamondChanged -= RefreshDoubleButton;
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public override void OnFirstFrame()
    {
        if (Save.HasKey(SaveKeys.ExitTime)) RecordStart();
    }

    private void RecordStart()
    {
        if (_haveStart) return;
        m_startTime = Now;
        _haveStart = true;
    }

    public override void OnStep()
    {
        FitCard();
        m_timer += DeltaTime;
        if (m_timer > 2f)
        {
            m_timer = 0f;
            Stamp();
        }
    }

    /// <summary>The time, and "a reward may be due"; and the level's rate for the cleaning scenes' pay.</summary>
    public void Stamp()
    {
        Stamp(World);
        FarmRate.Refresh(World);
    }

    public static void Stamp(World world)
    {
        world.Settings.SetString(SaveKeys.ExitTime, StampText(world.Get<DeviceClock>().UtcNow));
        world.Settings.SetInt(SaveKeys.IsOutline, 1);
    }

    /// <summary>The stamp's one form, the same in every language: UTC, to the second ("2026-03-14T09:30:00Z").</summary>
    public const string StampFormat = "yyyy-MM-dd'T'HH:mm:ss'Z'";

    public static string StampText(DateTime utc) => utc.ToString(StampFormat, CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads a stored stamp as a UTC time. Saves written before stamps were kept in UTC hold the local time in the
    /// device language's own date format; such a stamp is read as before, as a local time of the device's zone.
    /// </summary>
    public static bool TryReadStamp(string text, TimeZoneInfo zone, out DateTime utc)
    {
        if (DateTime.TryParseExact(text, StampFormat, CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out utc))
            return true;
        if (DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out var local))
        {
            try
            {
                utc = TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(local, DateTimeKind.Unspecified), zone);
                return true;
            }
            catch (ArgumentException) { } // a local time that never was: the hour skipped by a clock put forward
        }
        utc = default;
        return false;
    }

    /// <summary>
    /// Works out the minutes away and the reward from the stored stamp. A stamp that cannot be read, or a clock
    /// that went back, gives nothing. A reward found is owed from here on, until it is collected.
    /// </summary>
    public void InitReNum(BigInteger reNumPerMin)
    {
        if (!Save.HasKey(SaveKeys.ExitTime)) return;
        // the start time comes first even when this controller's first frame has not run yet
        RecordStart();
        m_perMin = reNumPerMin;
        string stored = Save.GetString(SaveKeys.ExitTime);
        if (!TryReadStamp(stored, World.Get<DeviceClock>().Zone, out var exit))
        {
            World.Log.Warning($"The last play time \"{stored}\" cannot be read; no offline earnings this time.");
            exit = m_startTime;
        }
        double minutes = (m_startTime - exit).TotalMinutes;
        m_mins = minutes > 0 ? (int)Math.Min(minutes, int.MaxValue) : 0;
        int cap = (int)m_maxMin;
        int counted = m_maxMin < m_mins ? cap : m_mins;
        if (counted < 0) counted = 0;
        m_reNum = counted * m_perMin;
        FillCard(counted);
        if (m_mins > 0 && m_reNum >= 1) Owe(counted);
    }

    /// <summary>The card's figure is shown from now on, so it is kept until it is credited.</summary>
    private void Owe(int counted)
    {
        Save.SetString(SaveKeys.OfflineRewardOwed, SaveManagerFarm.AmountText(m_reNum));
        Save.SetInt(SaveKeys.OfflineRewardMinutes, counted);
    }

    /// <summary>The reward still owed from a card left unanswered, or 0.</summary>
    public static BigInteger Owed(ISettingsStore save) =>
        SaveManagerFarm.TryParseAmount(save.GetString(SaveKeys.OfflineRewardOwed), out var owed) && owed.Sign > 0 ? owed : BigInteger.Zero;

    /// <summary>Fills the card again with a reward still owed; false when nothing is.</summary>
    public bool RestoreOwed()
    {
        var owed = Owed(Save);
        if (owed.Sign <= 0) return false;
        int counted = Math.Max(0, Save.GetInt(SaveKeys.OfflineRewardMinutes));
        m_reNum = owed;
        m_mins = Math.Max(1, counted);
        FillCard(counted);
        return true;
    }

    private void FillCard(int counted)
    {
        RateFill = m_maxMin > 0 ? Math.Min(1f, counted / m_maxMin) : 0f;
        OutlineTimeValue = counted.ToString(CultureInfo.CurrentCulture) + "min/" + m_maxMin.ToString(CultureInfo.CurrentCulture) + "min";
        NumTextValue = SaveManagerFarm.NumDispose(m_reNum, 1, World.Log);
        _claimed = false;
        ShowTexts();
    }

    /// <summary>Shows the panel after the delay when there is something to collect.</summary>
    public IEnumerator ShowRePanel(float delaytime)
    {
        if (!Save.HasKey(SaveKeys.ExitTime) || m_mins <= 0 || m_reNum < 1) yield break;
        yield return new WaitSeconds(delaytime);
        if (_claimed) yield break;
        // over everything else on the screen
        if (!Entity.Parent) Entity.SetAsLastSibling();
        RefreshDoubleButton();
        if (m_rePanel) m_rePanel.SetActive(true);
        PanelShown?.Invoke();
    }

    /// <summary>
    /// What the level start does: a reward still owed from a card left unanswered comes back as it was; otherwise,
    /// after a run away, the rate, the reward, the panel 2 s later.
    /// </summary>
    public static void OfferAtLevelStart(LevelDataFarm level)
    {
        var s = level.World.Settings;
        bool away = s.HasKey(SaveKeys.IsOutline) && s.GetInt(SaveKeys.IsOutline) == 1;
        if (away) s.SetInt(SaveKeys.IsOutline, 0);
        var c = instance;
        if (!c) return;
        if (c.RestoreOwed()) { level.StartRoutine(c.ShowRePanel(2f)); return; }
        if (!away) return;
        // the season's worth applies to the farm's rate while away as to its sales
        c.InitReNum(level.GetOutlineRewardPerMin() * FarmSeason.Multiplier(s));
        level.StartRoutine(c.ShowRePanel(2f));
    }

    public bool PanelOpen => m_rePanel && m_rePanel.ActiveSelf;

    /// <summary>The player has a diamond for the doubled collection.</summary>
    public bool CanDouble => SaveManagerFarm.ReadBalance(Save, SaveKeys.Diamond, World.Log) >= DoubleCost;

    public void OnBtnGet() => Collect(1);

    public void OnGetDouble() => Collect(2);

    private void Collect(int times)
    {
        if (_claimed) return;
        var wallet = WorldSlot<SaveManagerFarm>.Of(World);
        if (!wallet)
        {
            // it stays owed, for a scene that has a wallet
            World.Log.Error("No wallet in this scene: the offline earnings of " + m_reNum + " could not be paid.");
            return;
        }
        if (times == 2)
        {
            if (!CanDouble) return;
            wallet.UpdateDiamond(-DoubleCost);
        }
        _claimed = true;
        // paid at the press and no longer owed, both in this frame's save: a quit or a scene change while the
        // coins fly neither loses the reward nor pays it again
        Save.SetString(SaveKeys.OfflineRewardOwed, "0");
        wallet.UpdateMoney(m_reNum * times);
        World.Get<SoundService>().Play("collect");
        if (m_rePanel) m_rePanel.SetActive(false);
        if (m_coinEf) m_coinEf.SetActive(true);
        StartRoutine(times == 2 ? DelayefDouble(3f) : Delayef(3f));
    }

    // the coins' flight after a collection; the money is already in the wallet
    public IEnumerator Delayef(float time) => ShowCoinEf(time);

    public IEnumerator DelayefDouble(float time) => ShowCoinEf(time);

    public IEnumerator ShowCoinEf(float time)
    {
        if (m_coinEf) m_coinEf.SetActive(true);
        yield return new WaitSeconds(time);
        if (m_coinEf) m_coinEf.SetActive(false);
    }

    /// <summary>Raised when the reward panel appears.</summary>
    public event Action PanelShown;

    private void ShowTexts()
    {
        if (m_numText) m_numText.text = NumTextValue;
        if (m_outlineTime) m_outlineTime.text = OutlineTimeValue;
        if (m_rateImage) m_rateImage.fillAmount = RateFill;
    }

    private void BuildPanelIfMissing()
    {
        if (!m_rePanel)
        {
            BuildPanel();
        }
    }
}

/// <summary>
/// Time away is time the game was closed: while no level's offline controller runs (the meadow, the cleaning scenes,
/// between levels) the time is stamped every 2 s all the same, so neither a quit from such a scene nor a return to the
/// farm from it counts the time played there as time away.
/// </summary>
public sealed class ExitTimeStamp : IWorldService
{
    private World _world;
    private float _timer;

    public void Attach(World world)
    {
        _world = world;
        world.AddHook(FramePhase.AfterStep, Step);
    }

    private void Step()
    {
        var c = OutlineRewardFarm.instance;
        if (c && c.World == _world && c.IsActiveAndEnabled) return;
        _timer += _world.Time.DeltaTime;
        if (_timer <= 2f) return;
        _timer = 0f;
        OutlineRewardFarm.Stamp(_world);
    }
}
