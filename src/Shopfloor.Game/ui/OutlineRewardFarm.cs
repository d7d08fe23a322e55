using System.Collections;
using System.Globalization;
using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>
/// Offline earnings. While a level runs the time is stamped into the save every 2 s; when a level starts
/// after the game was closed, the minutes since the last stamp (capped) times the level's income per minute
/// are offered on a panel, to collect once or doubled, credited 3 s later while coins fly.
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
    public DateTime m_startTime;
    public int m_mins;
    public float m_timer;

    /// <summary>The panel's texts and bar as last computed (also without widgets).</summary>
    public string NumTextValue { get; private set; } = "";
    public string OutlineTimeValue { get; private set; } = "";
    public float RateFill { get; private set; }

    private bool _haveStart;
    private bool _claimed = true;

    private ISettingsStore Save => World.Settings;
    private DateTime Now => World.Get<DeviceClock>().Now;

    public override void OnCreate()
    {
        instance = this;
        // from here on the time is stamped in every scene of the run, the meadow and the cleaning scenes too
        World.Get<ExitTimeStamp>();
        BuildPanelIfMissing();
        if (m_rePanel) m_rePanel.SetActive(false);
        if (m_coinEf) m_coinEf.SetActive(false);
    }

    public override void OnDestroy()
    {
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

    /// <summary>The current local time in the player's own date format, and "a reward may be due".</summary>
    public void Stamp() => Stamp(World);

    public static void Stamp(World world)
    {
        world.Settings.SetString(SaveKeys.ExitTime, world.Get<DeviceClock>().Now.ToString(CultureInfo.CurrentCulture));
        world.Settings.SetInt(SaveKeys.IsOutline, 1);
    }

    /// <summary>
    /// Works out the minutes away and the reward from the stored stamp. A stamp the player's current date format
    /// cannot read, or a clock that went back, gives nothing.
    /// </summary>
    public void InitReNum(BigInteger reNumPerMin)
    {
        if (!Save.HasKey(SaveKeys.ExitTime)) return;
        // the start time comes first even when this controller's first frame has not run yet
        RecordStart();
        m_perMin = reNumPerMin;
        string stored = Save.GetString(SaveKeys.ExitTime);
        if (!DateTime.TryParse(stored, CultureInfo.CurrentCulture, DateTimeStyles.None, out var exit))
        {
            World.Log.Warning($"The last play time \"{stored}\" cannot be read in this locale; no offline earnings this time.");
            exit = m_startTime;
        }
        double minutes = (m_startTime - exit).TotalMinutes;
        m_mins = minutes > 0 ? (int)Math.Min(minutes, int.MaxValue) : 0;
        int cap = (int)m_maxMin;
        int counted = m_maxMin < m_mins ? cap : m_mins;
        if (counted < 0) counted = 0;
        RateFill = m_maxMin > 0 ? counted / m_maxMin : 0f;
        OutlineTimeValue = counted.ToString(CultureInfo.CurrentCulture) + "min/" + m_maxMin.ToString(CultureInfo.CurrentCulture) + "min";
        m_reNum = counted * m_perMin;
        NumTextValue = SaveManagerFarm.NumDispose(m_reNum, 1, World.Log);
        _claimed = false;
        ShowTexts();
    }

    /// <summary>Shows the panel after the delay when there is something to collect.</summary>
    public IEnumerator ShowRePanel(float delaytime)
    {
        if (!Save.HasKey(SaveKeys.ExitTime) || m_mins <= 0 || m_reNum < 1) yield break;
        yield return new WaitSeconds(delaytime);
        // over everything else on the screen
        if (!Entity.Parent) Entity.SetAsLastSibling();
        if (m_rePanel) m_rePanel.SetActive(true);
        PanelShown?.Invoke();
    }

    /// <summary>What the level start does after a run away: the rate, the reward, the panel 2 s later.</summary>
    public static void OfferAtLevelStart(LevelDataFarm level)
    {
        var s = level.World.Settings;
        if (!s.HasKey(SaveKeys.IsOutline) || s.GetInt(SaveKeys.IsOutline) != 1) return;
        s.SetInt(SaveKeys.IsOutline, 0);
        var c = instance;
        if (!c) return;
        // the season's worth applies to the farm's rate while away as to its sales
        c.InitReNum(level.GetOutlineRewardPerMin() * FarmSeason.Multiplier(s));
        level.StartRoutine(c.ShowRePanel(2f));
    }

    public bool PanelOpen => m_rePanel && m_rePanel.ActiveSelf;

    public void OnBtnGet() => Collect(1);

    public void OnGetDouble() => Collect(2);

    private void Collect(int times)
    {
        if (_claimed) return;
        _claimed = true;
        if (m_rePanel) m_rePanel.SetActive(false);
        if (m_coinEf) m_coinEf.SetActive(true);
        StartRoutine(times == 2 ? DelayefDouble(3f) : Delayef(3f));
    }

    public IEnumerator Delayef(float time) => Credit(time, m_reNum);

    public IEnumerator DelayefDouble(float time) => Credit(time, m_reNum * 2);

    private IEnumerator Credit(float time, BigInteger amount)
    {
        yield return new WaitSeconds(time);
        if (m_coinEf) m_coinEf.SetActive(false);
        var wallet = SaveManagerFarm.instance;
        if (wallet) wallet.UpdateMoney(amount);
        else World.Log.Error("No wallet in this scene: the offline earnings of " + amount + " could not be paid.");
    }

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
