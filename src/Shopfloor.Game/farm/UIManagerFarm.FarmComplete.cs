using System.Globalization;
using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

// The end of a season: the last level complete, the "Farm complete" card celebrates the whole farm and offers
// a new season, in which every sale is worth more.
public partial class UIManagerFarm
{
    public Entity m_farmComplete;
    public UiText m_farmCompleteTitle;
    public UiText m_farmCompleteBuilt;
    public UiText m_farmCompleteTime;
    public UiText m_farmCompleteEarned;
    public UiText m_farmCompleteNext;
    public UiImage m_farmCompletePicture;
    public UiButton m_newSeasonBtn;
    /// <summary>The season's badge under the counters.</summary>
    public SeasonBadgeFarm m_seasonBadge;

    public bool FarmCompleteOpen => m_farmComplete && m_farmComplete.ActiveSelf;

    /// <summary>The current level is the farm's last.</summary>
    public bool OnLastLevel
    {
        get
        {
            var d = GamemanagerFarm.instance;
            return Level && d && Level.关卡id >= d.最大关id;
        }
    }

    /// <summary>The card of this season's completion was shown.</summary>
    public bool FarmCompleteSeen => World.Settings.GetInt(FarmSeason.SeenKey) >= FarmSeason.Current(World.Settings);

    /// <summary>Fills and shows the card; from then on the level-up button's dot stays off this season.</summary>
    public void ShowFarmComplete()
    {
        if (!m_farmComplete || !Level) return;
        var t = FarmCompleteTexts();
        if (m_farmCompleteTitle) m_farmCompleteTitle.text = t.title;
        if (m_farmCompleteNext) m_farmCompleteNext.text = t.next;
        // the lines known fill the card from the top: a season whose time was not counted leaves no gap
        var lines = new[] { t.built, t.time, t.earned }.Where(l => l.Length > 0).ToList();
        var slots = new[] { m_farmCompleteBuilt, m_farmCompleteTime, m_farmCompleteEarned };
        for (int i = 0; i < slots.Length; i++)
            if (slots[i]) slots[i].text = i < lines.Count ? lines[i] : "";
        if (m_farmCompletePicture) m_farmCompletePicture.Picture = LevelPicture(Level.关卡id);
        PopIn(m_farmComplete);
        World.Settings.SetInt(FarmSeason.SeenKey, FarmSeason.Current(World.Settings));
        CheckIFNextRed();
        World.Get<SoundService>().Play("complete");
    }

    /// <summary>The card's lines: what was built, how long the season took and what it earned (when known), what comes next.</summary>
    public (string title, string built, string time, string earned, string next) FarmCompleteTexts()
    {
        var level = Level;
        if (!level) return ("", "", "", "", "");
        var c = CultureInfo.CurrentCulture;
        var s = World.Settings;
        int season = FarmSeason.Current(s);
        int levels = level.关卡id + 1;
        string title = season > 1 ? "Season " + season.ToString(c) + " complete!" : "All " + levels.ToString(c) + " levels built!";
        string built = "The last farm: " + BuiltLine(level);
        var (played, earned) = FarmSeason.Record(s);
        string time = played is TimeSpan p ? "Played for " + FarmSeason.Duration(p) : "";
        string money = earned is BigInteger e ? "Earned " + Short(e) + " coins in all" : "You hold " + Short(Money) + " coins";
        string next = "A new season: every sale worth x" + FarmSeason.Multiplier(season + 1).ToString(c);
        return (title, built, time, money, next);
    }

    /// <summary>The card's main button: the farm starts over from level 1, every sale worth more.</summary>
    public void OnStartNewSeason()
    {
        if (!FarmCompleteOpen) return;
        m_farmComplete.SetActive(false);
        GamemanagerFarm.instance?.StartNewSeason();
    }

    /// <summary>The card's second button: back to the complete farm; the level-up panel shows the card again.</summary>
    public void CloseFarmComplete()
    {
        if (m_farmComplete) m_farmComplete.SetActive(false);
    }
}
