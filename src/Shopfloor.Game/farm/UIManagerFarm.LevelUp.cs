using System.Globalization;
using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

// The level-up panel: the way on to the next level once every box is open, every station type is at the
// level's top grade and the balance reaches the level-up price. The price is a threshold: nothing is paid.
public partial class UIManagerFarm
{
    /// <summary>The level is complete and the balance reaches the level-up price.</summary>
    public bool LevelUpReady()
    {
        var level = Level;
        if (!level) return false;
        return level.CheckIfAllMax() && level.GetMaxNeedNum() <= Money;
    }

    private int LevelId => Level ? Level.关卡id : 0;

    private Picture LevelPicture(int id)
    {
        var d = GamemanagerFarm.instance;
        if (d && id >= 0 && id < d.m_hospitalUpgrade.Length && d.m_hospitalUpgrade[id] != null) return d.m_hospitalUpgrade[id];
        return World.Assets.GetPicture(FarmPictures.LevelPicture(id));
    }

    private int TopGrade(int id)
    {
        var d = GamemanagerFarm.instance;
        if (d && id >= 0 && id < d.机器最高等级.Length) return d.机器最高等级[id];
        return Level ? Level.MaxGrade() : 0;
    }

    /// <summary>The panel's second hint line: what exactly still holds the move back.</summary>
    public UiText m_nextLevelDetail;

    /// <summary>
    /// What the level-up panel tells the player: the stations still below the top grade (by name, with their
    /// grades), the boxes still closed, or the coins still missing; or that the way is open.
    /// </summary>
    public (string hint, string detail) LevelUpHint()
    {
        var level = Level;
        if (!level) return ("", "");
        var c = CultureInfo.CurrentCulture;
        int top = TopGrade(level.关卡id);
        int max = level.MaxGrade();
        var below = new List<string>();
        foreach (var list in level.m_machineObjs)
        {
            var first = list != null && list.Count > 0 ? list[0] : null;
            if (!first) continue;
            int g = (int)level.GetInfo2(first, InfoFarm.m_level);
            if (g < max) below.Add(FarmScreen.ProductName(first.m_type) + " " + g.ToString(c));
        }
        int closed = 0;
        foreach (var box in level.m_allLocks)
            if (box) closed++;
        string boxes = closed == 1 ? "1 box still closed" : closed.ToString(c) + " boxes still closed";
        if (below.Count > 0)
        {
            const int named = 3;
            string who = string.Join(", ", below.Take(named));
            if (below.Count > named) who += " and " + (below.Count - named).ToString(c) + " more";
            string detail = "Below " + top.ToString(c) + ": " + who;
            if (closed > 0) detail += "; " + boxes;
            return (UpgradeAllFirst(top, c), detail);
        }
        if (closed > 0) return (OpenBoxesFirst, boxes.Substring(0, 1).ToUpperInvariant() + boxes.Substring(1));
        var missing = level.GetMaxNeedNum() - Money;
        if (missing > 0) return (CollectFirst(missing), "Every station is at level " + top.ToString(c));
        return (OnLastLevel ? "Every level is done: your farm is complete!" : "Ready for the next level!", "");
    }

    /// <summary>Fills the panel and answers whether the move is possible now.</summary>
    public override bool UpdateNextPanel()
    {
        var level = Level;
        if (!level) return false;
        int id = level.关卡id;
        var price = level.GetMaxNeedNum();
        var (hint, detail) = LevelUpHint();
        if (m_nextLevelSgin) m_nextLevelSgin.text = hint;
        if (m_nextLevelDetail) m_nextLevelDetail.text = detail;
        if (m_nowLevel) m_nowLevel.Picture = LevelPicture(id);
        if (m_nowText) m_nowText.text = "Level " + (id + 1).ToString(CultureInfo.CurrentCulture);
        var group = m_upgraedLevelNeedText ? m_upgraedLevelNeedText.Entity.Parent : null;
        if (id <= 5)
        {
            if (m_nextLevel) m_nextLevel.Picture = LevelPicture(id + 1);
            if (m_nextText) m_nextText.text = "Level " + (id + 2).ToString(CultureInfo.CurrentCulture);
            if (m_upgraedLevelBtnText)
            {
                m_upgraedLevelBtnText.Entity.SetActive(true);
                m_upgraedLevelBtnText.text = "Upgrade";
            }
            if (level.CheckIfAllMax())
            {
                if (m_upgraedLevelBtnText) m_upgraedLevelBtnText.Entity.SetActive(false);
                if (group) group.SetActive(true);
                if (m_upgraedLevelNeedText) m_upgraedLevelNeedText.text = Short(price);
            }
        }
        else
        {
            // the last level leads to the farm's completion, not to another level
            if (m_nextLevel) m_nextLevel.Picture = LevelPicture(id);
            if (m_nextText) m_nextText.text = "Farm complete";
            bool done = level.CheckIfAllMax();
            if (m_upgraedLevelBtnText)
            {
                m_upgraedLevelBtnText.Entity.SetActive(!done);
                m_upgraedLevelBtnText.text = "Finish";
            }
            if (group) group.SetActive(done);
            if (done && m_upgraedLevelNeedText) m_upgraedLevelNeedText.text = Short(price);
        }
        bool ready = LevelUpReady();
        ShowLevelUpReady(ready);
        return ready;
    }

    /// <summary>The level-up button of the main screen: refreshes the panel and advances the tutorial.</summary>
    public void OnNextPanelBtn() => RefreshLevelUpPanel();

    /// <summary>The panel's button: on to the next level when the move is possible; no money is taken.</summary>
    public void OnUpdateNextLevel()
    {
        if (!LevelUpReady()) return;
        PayLevelDiamonds(LevelId);
        World.Get<SoundService>().Play("levelup");
        GuideCallFarm.instance?.SetGuide(GuideStrFarm.clickNextLevel, Vector3.Zero, false);
        if (m_nextlevelPanel) m_nextlevelPanel.SetActive(false);
        var d = GamemanagerFarm.instance;
        // the last level done: the whole farm is celebrated, and a new season is offered
        if (OnLastLevel)
        {
            ShowFarmComplete();
            return;
        }
        // a level finished is celebrated first; the last level has nowhere to go and moves on at once
        if (m_celebration && d && Level && Level.关卡id < d.最大关id)
        {
            ShowCelebration();
            return;
        }
        d?.LoadNextLevel();
    }

    /// <summary>Diamonds for finishing a farm level.</summary>
    public const int LevelDiamonds = 2;

    /// <summary>A level is finished when the player moves on from it: its diamonds are paid, once for each level.</summary>
    private void PayLevelDiamonds(int id)
    {
        var key = SaveKeys.LevelDiamondsPaid(id);
        if (World.Settings.GetInt(key) == 1) return;
        World.Settings.SetInt(key, 1);
        SaveManagerFarm.AddDiamonds(World, LevelDiamonds);
    }

    /// <summary>The card that celebrates a finished level before the next one opens.</summary>
    public Entity m_celebration;
    public UiText m_celebrationTitle;
    public UiText m_celebrationStations;
    public UiText m_celebrationNext;
    public UiImage m_celebrationPicture;

    public bool CelebrationOpen => m_celebration && m_celebration.ActiveSelf;

    /// <summary>Fills and shows the celebration: the level done, its stations at the top grade, what the next level brings.</summary>
    public void ShowCelebration()
    {
        var level = Level;
        if (!m_celebration || !level) return;
        var (title, stations, next) = CelebrationTexts();
        if (m_celebrationTitle) m_celebrationTitle.text = title;
        if (m_celebrationStations) m_celebrationStations.text = stations;
        if (m_celebrationNext) m_celebrationNext.text = next;
        if (m_celebrationPicture) m_celebrationPicture.Picture = LevelPicture(level.关卡id + 1);
        PopIn(m_celebration);
        World.Get<SoundService>().Play("complete");
    }

    /// <summary>Shows a celebration card, its card popping in.</summary>
    private static void PopIn(Entity panel)
    {
        panel.SetActive(true);
        var card = panel.Find("card");
        if (!card) return;
        card.LocalScale = new Vector3(0.6f, 0.6f, 1f);
        card.DoScale(Vector3.One, 0.3f).SetEase(Ease.OutBack);
    }

    /// <summary>The level's stations and their top grade: "5 stations at level 25".</summary>
    private string BuiltLine(LevelDataFarm level)
    {
        var c = CultureInfo.CurrentCulture;
        int stations = 0;
        foreach (var list in level.m_machineObjs)
            if (list != null)
                foreach (var st in list)
                    if (st) stations++;
        return (stations == 1 ? "1 station" : stations.ToString(c) + " stations") + " at level " + TopGrade(level.关卡id).ToString(c);
    }

    /// <summary>The celebration's three lines for the level now finished.</summary>
    public (string title, string stations, string next) CelebrationTexts()
    {
        var level = Level;
        if (!level) return ("", "", "");
        var c = CultureInfo.CurrentCulture;
        int id = level.关卡id;
        var d = GamemanagerFarm.instance;
        string next = "Level " + (id + 2).ToString(c) + " opens next";
        if (d && id + 1 < d.初始金额.Length)
            next = "Level " + (id + 2).ToString(c) + " starts you with " + Short(d.初始金额[id + 1]) + " coins";
        return ("Level " + (id + 1).ToString(c) + " complete!", BuiltLine(level), next);
    }

    /// <summary>The celebration's button: on to the next level (its welcome follows).</summary>
    public void OnCelebrationNext()
    {
        if (!CelebrationOpen) return;
        m_celebration.SetActive(false);
        GamemanagerFarm.instance?.LoadNextLevel();
    }

    /// <summary>The red dot of the level-up button follows whether the move is possible.</summary>
    public void CheckIFNextRed()
    {
        // on the last level the dot calls the player to the "Farm complete" card, until it was seen
        ShowLevelUpBadge(LevelUpReady() && !(OnLastLevel && FarmCompleteSeen));
    }

    /// <summary>The level-up button of the main screen: opens the panel.</summary>
    public void OpenNextLevelPanel()
    {
        if (m_taskPanel) m_taskPanel.SetActive(false);
        if (m_nextlevelPanel) m_nextlevelPanel.SetActive(true);
        World.Get<SoundService>().Play("whoosh");
        OnNextPanelBtn();
    }

    /// <summary>A card over the whole screen is open: the task list, the level-up panel, the welcome or the celebration.</summary>
    public bool FullScreenPanelOpen =>
        (m_taskPanel && m_taskPanel.ActiveSelf) || (m_nextlevelPanel && m_nextlevelPanel.ActiveSelf) ||
        (m_openPanel && m_openPanel.ActiveSelf) || CelebrationOpen || FarmCompleteOpen;

    /// <summary>A panel over the floor is open: a station's upgrade panel or a placeholder's panel.</summary>
    public bool FloorPanelOpen
    {
        get
        {
            if (UpgradePanelOpen) return true;
            var level = Level;
            if (level)
                foreach (var p in level.m_unlockFisrt)
                    if (p && p.PanelOpen) return true;
            return false;
        }
    }

    /// <summary>Closes the topmost open panel; false when none was open.</summary>
    public bool CloseTopPanel()
    {
        if (CelebrationOpen) { OnCelebrationNext(); return true; }
        if (FarmCompleteOpen) { CloseFarmComplete(); return true; }
        // the welcome-back card has no close button: Esc takes the plain reward, so nothing is lost
        var offline = OutlineRewardFarm.instance;
        if (offline && offline.PanelOpen) { offline.OnBtnGet(); return true; }
        if (CloseLevelUpOrTasks()) return true;
        if (UpgradePanelOpen) { ShowUpgradePanel(false, null); return true; }
        var level = Level;
        if (level)
            foreach (var p in level.m_unlockFisrt)
                if (p && p.PanelOpen) { p.ClosePanel(); return true; }
        return false;
    }
}
