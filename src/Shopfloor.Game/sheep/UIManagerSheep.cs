/*
 * Fills and drives three panels of the meadow: upgrade, level-up and task list. InitData comes
 * with the level, sets the director and level that the panels read, and then builds the task rows.
 * While the upgrade panel is open, OnStep keeps it beside m_upgradeTar, closes it on an outside
 * touch and turns a held button into repeated purchases. Purchases go through OnUpgradeBtn or a
 * task row, which pay by SavemanagerSheep, change the level and refresh the figures. Tutorial
 * steps are opened and closed along the way through Guide.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>
/// The meadow's screens: the pen's upgrade panel with its bar and stars and floating milestone lines, the task
/// list, the level-up panel and the opening panel. It goes with its scene.
/// </summary>
public class UIManagerSheep : Component
{
    // each world holds its own; this reads the world running on this thread
    public static UIManagerSheep instance { get => WorldSlot<UIManagerSheep>.Current; set => WorldSlot<UIManagerSheep>.Current = value; }

    public Entity m_taskPanel;
    public Entity m_upgradePanel;
    public Entity m_nextlevelPanel;
    public Template m_infoPre;
    public Entity m_redDot;
    public Entity m_redDotTask;
    public UiElement m_panelRect;
    public UiElement m_btnRect;
    public UiElement zhishi;
    public UiText m_levelText;
    public UiText m_profitNum;
    public UiText m_needTime;
    public UiText m_needMoney;
    public UiText m_upgraedLevelBtnText;
    public UiText m_upgraedLevelNeedText;
    public UiText m_nextLevelSgin;
    public UiImage m_rateImg;
    public UiButton m_upgradeBtn;
    public UiButton m_upgraedLevelBtn;
    public List<UiImage> m_xing = new();
    public Entity m_xingContent;
    public Entity m_taskcontent;
    public Vector3 m_uiOffset = new(0, 1, 0);
    public Color m_gray = Color.FromHex("#B9B1A8");
    public Color m_purple = Color.FromHex("#9B5DE5");
    public Color m_green = Color.FromHex("#3DBB4A");
    public string m_graySpr = "ui/button_gray";
    public string m_purpleSpr = "ui/button_purple";
    public string m_purpleSprN = "ui/button_purple";
    public string m_graySprN = "ui/button_gray";
    /// <summary>
    /// The pen the panel follows; OnStep does nothing while it is null.
    /// </summary>
    public Entity m_upgradeTar;
    public List<OneTaskSheep> m_tasks = new();
    public ItemYangshe m_curChoseItem;
    public LevelDataSheep m_leveldata;
    public ModeSheepControl m_manager;
    /// <summary>
    /// False from the opening of the panel until 0.5 s later, so that the touch that opened it
    /// cannot also close it.
    /// </summary>
    public bool m_canhide;
    public List<Entity> m_infoObj = new();
    public Entity m_openPanel;
    public Vector3 偏移量 = new(1, 0, 0);
    public 升级面板偏移Farm m_offsetType = 升级面板偏移Farm.m_right;
    /// <summary>How many open tasks the list shows at once; the next ones move up as tasks are bought.</summary>
    public int m_visibleTasks = 7;

    public override void OnCreate()
    {
        instance = this;
        // the meadow's panels wear the farm's pictures (its close button)
        FarmPictures.Register(World.Assets);
    }

    // the tutorial is the farm's: the meadow calls its steps, the farm remembers them
    private static void Guide(GuideStrFarm step, bool open) => GuideCallFarm.instance?.SetGuide(step, Vector3.Zero, open);

    public override void OnDestroy()
    {
        // The slot is cleared if it still holds this object, so a screen created later keeps its
        // place.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public override void OnFirstFrame() => ResetBadges();

    private void ResetBadges()
    {
        // Start state: no badge, the level-up cost hidden and the button's own caption shown.
        if (m_redDot) m_redDot.SetActive(false);
        if (m_upgraedLevelNeedText && m_upgraedLevelNeedText.Entity.Parent) m_upgraedLevelNeedText.Entity.Parent.SetActive(false);
        if (m_upgraedLevelBtnText) m_upgraedLevelBtnText.Entity.SetActive(true);
    }

    public void InitData(LevelDataSheep level)
    {
        m_manager = ModeSheepControl.instance;
        m_leveldata = level;
        ResetBadges();
        // Comes last, since it reads the director and the level set above.
        InitTaskData();
    }

    public void CloseUI()
    {
        if (m_taskPanel) m_taskPanel.SetActive(false);
        if (m_upgradePanel) m_upgradePanel.SetActive(false);
        if (m_nextlevelPanel) m_nextlevelPanel.SetActive(false);
    }

    private int LevelId => m_leveldata ? m_leveldata.关卡id : 0;
    private BigInteger Money => SavemanagerSheep.MyMoney(World);

    private int Stars
    {
        get
        {
            var d = m_manager ? m_manager : ModeSheepControl.instance;
            // A level past the end of the table, or a missing director, gets 5 stars.
            return d && LevelId < d.星级.Length ? d.星级[LevelId] : 5;
        }
    }

    // ---------------- upgrade panel ----------------

    public void ShowUpgradePanel(bool isshow, ItemYangshe pen)
    {
        if (isshow)
        {
            m_canhide = false;
            if (m_upgradePanel) m_upgradePanel.SetActive(true);
            // A target already set is kept, so a repeated opening refreshes the figures without
            // changing the pen.
            if (!m_upgradeTar && pen)
            {
                m_upgradeTar = pen.Entity;
                m_curChoseItem = pen;
            }
            UpdateLevelPanelInfo();
            Invoke(nameof(Canhide), 0.5f);
        }
        else
        {
            if (m_upgradePanel) m_upgradePanel.SetActive(false);
            foreach (var line in m_infoObj) if (line) line.LocalScale = Vector3.Zero;
            // With the target gone OnStep stops, and the next opening can take another pen.
            m_upgradeTar = null;
            m_curChoseItem = null;
        }
    }

    public void Canhide() => m_canhide = true;

    public override void OnStep()
    {
        if (!m_upgradeTar || !m_upgradePanel || !m_upgradePanel.ActiveSelf) return;
        var p = m_upgradeTar.Position + m_uiOffset;
        Vector3 pointer;
        // The panel moves to one side of the pen and the pointer to the other. With the default
        // offsets and a pen at x 2, m_right puts the panel at x 3 and the pointer at -60, and
        // m_left gives x 1 and 60.
        switch (m_offsetType)
        {
            case 升级面板偏移Farm.m_right: p += 偏移量; pointer = new Vector3(-60, -140, 0); break;
            case 升级面板偏移Farm.m_left: p -= 偏移量; pointer = new Vector3(60, -140, 0); break;
            default: pointer = new Vector3(0, -140, 0); break;
        }
        var ui = m_upgradePanel.GetComponent<UiElement>();
        if (ui) WorldUiFarm.Place(ui, p);
        if (zhishi) zhishi.Entity.LocalPosition = pointer;
        // May close the panel within this step; the purchases below then do nothing, because
        // m_curChoseItem is null.
        Phone();
        int n = m_upgradeHold.Step(HoldRepeat.HeldOver(m_upgradeBtn, World.Input), DeltaTime);
        // Step says how many purchases are due, and the hold is tested again before each one.
        for (int i = 0; i < n && HoldRepeat.HeldOver(m_upgradeBtn, World.Input); i++) OnUpgradeBtn();
    }

    /// <summary>
    /// Shared by OnStep and OnUpgradeClick, so the click that ends a hold can be told from a single
    /// press.
    /// </summary>
    private readonly HoldRepeat m_upgradeHold = new();

    /// <summary>The upgrade button's click: one grade, unless the hold before it has been buying already.</summary>
    public void OnUpgradeClick()
    {
        if (m_upgradeHold.SwallowClick()) return;
        OnUpgradeBtn();
    }

    /// <summary>A touch that begins outside the panel (and its button) closes it, once it may be closed.</summary>
    public void Phone()
    {
        if (!m_canhide || !UpgradePanelParts.TouchBeganOutside(World.Input, m_panelRect, m_btnRect)) return;
        ShowUpgradePanel(false, null);
        m_canhide = false;
    }

    /// <summary>Milestone band of a grade and how far the bar has come within it.</summary>
    public static (int band, float fraction) Band(int level, int stars) => UIManagerFarm.Band(level, stars);

    /// <summary>Seconds written with one decimal, or none when whole.</summary>
    public static string TimeText(float t) =>
        (t == MathF.Floor(t) ? t.ToString(CultureInfo.InvariantCulture) : t.ToString("F1", CultureInfo.InvariantCulture)) + "s";

    public void UpdateLevelPanelInfo()
    {
        var level = m_leveldata ? m_leveldata : LevelDataSheep.instance;
        if (!m_curChoseItem || !level) return;
        int g = (int)level.GetInfo2(InfoFarm.m_level);
        var income = level.GetInfo(InfoFarm.m_income);
        float time = level.GetInfo2(InfoFarm.m_time);
        var price = level.GetInfo(InfoFarm.m_upgradeNeedNum);
        if (m_levelText) m_levelText.text = "Level " + g.ToString(CultureInfo.InvariantCulture);
        if (m_profitNum) m_profitNum.text = SheepUi.Short(income);
        if (m_needTime) m_needTime.text = TimeText(time);
        if (m_needMoney) m_needMoney.text = SheepUi.Short(price);
        bool max = level.CheckIfMax();
        SheepUi.Face(m_upgradeBtn, price <= Money && !max, this);
        // Written after the price, which it replaces at the top grade.
        if (max && m_needMoney) m_needMoney.text = "Max";
        var (band, fraction) = Band(g, Stars);
        // When the band equals the star count there is no further milestone, so the bar is held
        // full instead of taking the fraction.
        if (m_rateImg) m_rateImg.fillAmount = band == Stars ? 1f : fraction;
        ShowXing(band);
    }

    private void ClearStars()
    {
        for (int i = m_xing.Count - 1; i >= 0; i--)
            if (m_xing[i]) Destroy(m_xing[i].Entity);
        m_xing.Clear();
    }

    private UiImage NewStar(bool keepScale)
    {
        var d = m_manager ? m_manager : ModeSheepControl.instance;
        // Without a director or star template there is no star and the caller gets null; a star is
        // listed in m_xing when it has an image.
        if (!d || d.m_xingPre == null) return null;
        var e = Instantiate(d.m_xingPre, m_xingContent);
        if (!keepScale) e.LocalScale = Vector3.One;
        var img = e.GetComponent<UiImage>();
        if (img) { img.color = m_gray; m_xing.Add(img); }
        return img;
    }

    public void ShowXing(int num)
    {
        // The row is rebuilt from nothing each time; LightStars receives num, the total and a
        // factory that makes gray stars at scale one.
        ClearStars();
        UpgradePanelParts.LightStars(num, Stars, () => NewStar(false), m_purple, m_green);
        RebuildRow(m_xingContent);
    }

    public void InitXing()
    {
        ClearStars();
        for (int k = 0; k < Stars; k++) NewStar(true);
        RebuildRow(m_xingContent);
    }

    private static void RebuildRow(Entity e)
    {
        var layout = e ? e.GetComponent<UiLayout>() : null;
        if (layout) layout.ForceRebuild();
    }

    public void OnUpgradeBtn()
    {
        var level = m_leveldata ? m_leveldata : LevelDataSheep.instance;
        if (!m_curChoseItem || !level) return;
        // Read before the upgrade, as the price belongs to the current grade.
        var price = level.GetInfo(InfoFarm.m_upgradeNeedNum);
        if (price <= Money && !level.CheckIfMax())
        {
            SavemanagerSheep.Pay(World, -price);
            level.UpGradeItem();
            var key = SaveKeys.UpgradeGuideTimes;
            // The counter starts at 0 on the first purchase, so without an earlier key 13 is
            // reached on the fourteenth, which opens the guide step.
            if (World.Settings.HasKey(key)) World.Settings.SetInt(key, World.Settings.GetInt(key) + 1);
            else World.Settings.SetInt(key, 0);
            if (World.Settings.GetInt(key) == 13) Guide(GuideStrFarm.firstClickNext, true);
        }
        // Also runs after a refused purchase, so the button and price match the present balance.
        UpdateLevelPanelInfo();
    }

    /// <summary>A milestone line that rises inside the upgrade panel for a moment.</summary>
    public IEnumerator UpdateShowInfo(string str)
    {
        // Lines already in the list hold the new one back for 0.4 s; the panel and template are
        // tested after that wait, as the panel can be gone by then.
        if (m_infoObj.Count > 0) yield return new WaitSeconds(0.4f);
        if (m_infoPre == null || !m_upgradePanel) yield break;
        var line = Instantiate(m_infoPre, m_upgradePanel);
        var texts = line.GetComponentsInChildren<UiText>(true);
        if (line.ChildCount > 2 && line.GetChild(2).GetComponent<UiText>() is UiText t && t) t.text = str;
        else if (texts.Length > 0) texts[0].text = str;
        yield return UpgradePanelParts.RiseInfoLine(this, m_infoObj, line);
    }

    // ---------------- level-up panel ----------------

    private bool Ready(LevelDataSheep level) => level.CheckIfAllMax() && level.GetMaxNeedNum() <= Money;

    /// <summary>
    /// Refreshes the panel and returns whether the level-up can be bought: all stations at the top
    /// and the balance covering the cost.
    /// </summary>
    public bool UpdateNextPanel()
    {
        var level = m_leveldata ? m_leveldata : LevelDataSheep.instance;
        if (!level) return false;
        var d = m_manager ? m_manager : ModeSheepControl.instance;
        int id = level.关卡id;
        int top = d && id < d.机器最高等级.Length ? d.机器最高等级[id] : 0;
        if (m_nextLevelSgin) m_nextLevelSgin.text = "Upgrade all stations to level " + top.ToString(CultureInfo.InvariantCulture) + " first!";
        var group = m_upgraedLevelNeedText ? m_upgraedLevelNeedText.Entity.Parent : null;
        // Levels 0 to 5 show a cost in place of the caption; from 6 on the cost is hidden and the
        // caption reads Max.
        if (id < 6)
        {
            if (group) group.SetActive(true);
            if (m_upgraedLevelNeedText) m_upgraedLevelNeedText.text = SheepUi.Short(level.GetMaxNeedNum());
            if (m_upgraedLevelBtnText) m_upgraedLevelBtnText.Entity.SetActive(false);
        }
        else
        {
            if (group) group.SetActive(false);
            if (m_upgraedLevelBtnText) { m_upgraedLevelBtnText.Entity.SetActive(true); m_upgraedLevelBtnText.text = "Max"; }
        }
        bool ready = Ready(level);
        SheepUi.Face(m_upgraedLevelBtn, ready, this);
        if (ready) Guide(GuideStrFarm.secondClickNext, true);
        return ready;
    }

    /// <summary>The main screen's level-up button: opens the level-up panel.</summary>
    public void OnNextPanelBtn()
    {
        if (m_nextlevelPanel) m_nextlevelPanel.SetActive(true);
        Guide(GuideStrFarm.firstClickNext, false);
        // UpdateNextPanel opens the secondClickNext step itself when ready, so that step is closed
        // after the call and not before.
        if (UpdateNextPanel())
        {
            Guide(GuideStrFarm.secondClickNext, false);
            Guide(GuideStrFarm.clickNextLevel, true);
        }
    }

    public void CloseNextPanel()
    {
        if (m_nextlevelPanel) m_nextlevelPanel.SetActive(false);
    }

    public void OnUpdateNextLevel()
    {
        var level = m_leveldata ? m_leveldata : LevelDataSheep.instance;
        var d = m_manager ? m_manager : ModeSheepControl.instance;
        // Tested again at the press, because the balance can have changed since the panel was
        // drawn.
        if (level && d && Ready(level))
        {
            Guide(GuideStrFarm.clickNextLevel, false);
            d.LoadNextLevel();
        }
    }

    /// <summary>The level-up badge: shown as soon as the level is complete, whatever the balance.</summary>
    public void CheckIFNextRed()
    {
        var level = m_leveldata ? m_leveldata : LevelDataSheep.instance;
        bool complete = level && level.CheckIfAllMax();
        if (m_redDot) m_redDot.SetActive(complete);
        if (complete) Guide(GuideStrFarm.secondClickNext, true);
    }

    // ---------------- task list ----------------

    public static string GetStringBy(数据单位Farm unit) => UIManagerFarm.GetStringBy(unit);

    public void InitTaskData()
    {
        for (int i = m_tasks.Count - 1; i >= 0; i--) if (m_tasks[i]) Destroy(m_tasks[i].Entity);
        m_tasks.Clear();
        var data = m_leveldata ? m_leveldata.m_taskData : null;
        var d = m_manager ? m_manager : ModeSheepControl.instance;
        if (data != null && d && d.m_taskItemPre != null)
        {
            // The shorter of the stated count and the array wins: a count of 10 with 7 entries
            // gives 7 rows.
            for (int i = 0; i < data.m_tasknum && i < data.m_task.Length; i++)
            {
                var r = data.m_task[i];
                var e = Instantiate(d.m_taskItemPre, m_taskcontent);
                e.LocalScale = Vector3.One;
                var row = e.GetComponent<OneTaskSheep>();
                if (!row) continue;
                var price = UIManagerFarm.TaskPrice(r);
                row.InitData(r.m_taskType, r.m_taskName, r.m_taskState, price, r.m_taskid, r.m_awardNum, r);
                m_tasks.Add(row);
            }
            // Goes backwards because CheckIfFinish can remove the row from m_tasks; going
            // forwards, removing row 1 would move row 2 into its place and skip it.
            for (int i = m_tasks.Count - 1; i >= 0; i--) m_tasks[i].CheckIfFinish();
        }
        // Runs after bought rows have left the list, so they take none of the visible places.
        RebuildTasks();
        InitXing();
        UpdateTaskStatus();
    }

    public void OnTaskBtn(OneTaskDataFarm task, int taskid)
    {
        // The level is looked up by the entity name JustLevel first, with m_leveldata as the
        // fallback.
        var level = World.Find("JustLevel")?.GetComponent<LevelDataSheep>() ?? m_leveldata;
        if (level) level.TaskUpgrade(task);
        var row = m_tasks.FirstOrDefault(t => t && t.m_taskid == taskid);
        if (row) RemoveTask(row);
        // The row has paid before it calls here, so the remaining rows are judged by the reduced
        // balance.
        UpdateTaskStatus();
    }

    public void RemoveTask(OneTaskSheep task)
    {
        // A row no longer in the list is ignored, so its slide and removal start once.
        if (!m_tasks.Remove(task)) return;
        var e = task.Entity;
        e.DoMove(e.Position + Vector3.UnitX * 1000f, 0.5f);
        e.DoScale(Vector3.Zero, 0.5f);
        Destroy(e, 0.5f);
        // At 0.55 s the entity destroyed at 0.5 s is gone and no longer takes part in the layout.
        Invoke(nameof(RebuildTasks), 0.55f);
    }

    public void RebuildTasks()
    {
        // With 10 rows and m_visibleTasks at 7, rows 0 to 6 are active; buying one brings the
        // former row 7 into view.
        for (int i = 0; i < m_tasks.Count; i++)
            if (m_tasks[i]) m_tasks[i].Entity.SetActive(i < m_visibleTasks);
        RebuildRow(m_taskcontent);
    }

    public void UpdateTaskStatus()
    {
        bool any = false;
        // There is no early exit, because CheckIfCan also repaints each row's button. Rows hidden
        // past the visible count are judged too, so the badge can stand for one of them.
        foreach (var t in m_tasks) if (t && t.CheckIfCan()) any = true;
        if (any) Guide(GuideStrFarm.firstCanClickTask, true);
        if (m_redDotTask) m_redDotTask.SetActive(any);
    }

    /// <summary>The main screen's task button: shows or hides the task list.</summary>
    public void ClickTaskBtn()
    {
        Guide(GuideStrFarm.firstCanClickTask, false);
        Guide(GuideStrFarm.firstClickTask, true);
        if (m_taskPanel) m_taskPanel.SetActive(!m_taskPanel.ActiveSelf);
        if (m_taskPanel && m_taskPanel.ActiveSelf) UpdateTaskStatus();
    }

    public void CloseTaskPanel()
    {
        if (m_taskPanel) m_taskPanel.SetActive(false);
    }

    /// <summary>Closes the topmost open panel (the level-up panel, the task list, the pen's panel); false when none was open.</summary>
    public bool CloseTopPanel()
    {
        // One panel closes per call, so repeated calls work through them in this order.
        if (m_nextlevelPanel && m_nextlevelPanel.ActiveSelf) { CloseNextPanel(); return true; }
        if (m_taskPanel && m_taskPanel.ActiveSelf) { CloseTaskPanel(); return true; }
        if (m_upgradePanel && m_upgradePanel.ActiveSelf) { ShowUpgradePanel(false, null); return true; }
        return false;
    }
}
