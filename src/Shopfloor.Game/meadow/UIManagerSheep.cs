using System.Globalization;
using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>
/// The meadow's screens: the pen's upgrade panel with its bar and stars and floating milestone lines, the task
/// list, the level-up panel and the opening panel. It goes with its scene.
/// </summary>
public class UIManagerSheep : ShopScreen<OneTaskSheep, ItemYangshe>
{
    // each world holds its own; this reads the world running on this thread
    public static UIManagerSheep instance { get => WorldSlot<UIManagerSheep>.Current; set => WorldSlot<UIManagerSheep>.Current = value; }

    public LevelDataSheep m_leveldata;
    public ModeSheepControl m_manager;
    public 升级面板偏移Farm m_offsetType = 升级面板偏移Farm.m_right;

    public UIManagerSheep()
    {
        m_uiOffset = new(0, 1, 0);
        m_gray = Color.FromHex("#B9B1A8");
        m_graySpr = "ui/button_gray";
        m_purpleSpr = "ui/button_purple";
        m_purpleSprN = "ui/button_purple";
        m_graySprN = "ui/button_gray";
    }

    // the meadow's buttons that cannot act keep their gray face under the button's own tint
    protected override bool GrayPictureWhenStill => false;

    /// <summary>How many open tasks the list shows at once; the next ones move up as tasks are bought.</summary>
    public int m_visibleTasks = 7;

    public override void OnCreate()
    {
        instance = this;
        // the meadow's panels wear the farm's pictures (its close button)
        FarmPictures.Register(World.Assets);
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public override void OnFirstFrame()
    {
        ResetLevelUpButton();
        AddSeasonBadge();
    }

    // the farm's season makes the meadow's sales worth more too: its badge hangs under the money
    private void AddSeasonBadge()
    {
        var money = SavemanagerSheep.instance ? SavemanagerSheep.instance.moneyText : null;
        var pill = money ? money.Entity.Parent?.GetComponent<UiElement>() : null;
        if (!pill || pill.Entity.GetComponentInChildren<SeasonBadgeFarm>(true)) return;
        SeasonBadgeFarm.Build(pill.Entity, "SeasonBadge", new Vector2(150 - pill.size.X * 0.5f, pill.size.Y * 0.5f + 44), new Vector2(300, 64), 38);
    }

    public void InitData(LevelDataSheep level)
    {
        m_manager = ModeSheepControl.instance;
        m_leveldata = level;
        ResetLevelUpButton();
        InitTaskData();
    }

    private int LevelId => m_leveldata ? m_leveldata.关卡id : 0;
    protected override BigInteger Money => SavemanagerSheep.MyMoney(World);

    protected override int StarCount()
    {
        var d = m_manager ? m_manager : ModeSheepControl.instance;
        return d && LevelId < d.星级.Length ? d.星级[LevelId] : 5;
    }

    // ---------------- upgrade panel ----------------

    public void ShowUpgradePanel(bool isshow, ItemYangshe pen)
    {
        if (isshow) OpenUpgradePanel(pen, m_upgradeTar || !pen);
        else HideUpgradePanel();
    }

    public override void OnStep()
    {
        if (!m_upgradeTar || !m_upgradePanel || !m_upgradePanel.ActiveSelf) return;
        var p = m_upgradeTar.Position + m_uiOffset;
        Vector3 pointer;
        switch (m_offsetType)
        {
            case 升级面板偏移Farm.m_right: p += 偏移量; pointer = new Vector3(-60, -140, 0); break;
            case 升级面板偏移Farm.m_left: p -= 偏移量; pointer = new Vector3(60, -140, 0); break;
            default: pointer = new Vector3(0, -140, 0); break;
        }
        var ui = m_upgradePanel.GetComponent<UiElement>();
        if (ui)
        {
            WorldUiFarm.Place(ui, p);
            // clear of the counters and buttons, under the pen when there is no room beside it
            var off = ScreenRoomFarm.ClearOffset(ui, m_upgradeTar.Position, 200f);
            if (off != Vector2.Zero) ui.SetWorldPosition(p, off);
        }
        if (zhishi) zhishi.Entity.LocalPosition = pointer;
        Phone();
        RepeatHeldUpgrade();
    }

    /// <summary>Seconds written with one decimal, or none when whole.</summary>
    public static string TimeText(float t) => SecondsText(t, CultureInfo.InvariantCulture);

    public override void UpdateLevelPanelInfo()
    {
        var level = m_leveldata ? m_leveldata : LevelDataSheep.instance;
        if (!m_curChoseItem || !level) return;
        int g = (int)level.GetInfo2(InfoFarm.m_level);
        var income = level.GetInfo(InfoFarm.m_income);
        float time = level.GetInfo2(InfoFarm.m_time);
        var price = level.GetInfo(InfoFarm.m_upgradeNeedNum);
        ShowUpgradeFigures(g, income, TimeText(time), price, level.CheckIfMax(), CultureInfo.InvariantCulture);
    }

    protected override UiImage NewStar(bool keepScale)
    {
        var d = m_manager ? m_manager : ModeSheepControl.instance;
        if (!d || d.m_xingPre == null) return null;
        var e = Instantiate(d.m_xingPre, m_xingContent);
        if (!keepScale) e.LocalScale = Vector3.One;
        var img = e.GetComponent<UiImage>();
        if (img)
        {
            // the farm's white star, so that the tint alone tells a reached band (purple, green) from one to come (grey)
            FarmPictures.Register(World.Assets);
            img.picture = FarmPictures.Star;
            img.color = m_gray;
            m_xing.Add(img);
        }
        return img;
    }

    public override void OnUpgradeBtn()
    {
        var level = m_leveldata ? m_leveldata : LevelDataSheep.instance;
        if (!m_curChoseItem || !level) return;
        var price = level.GetInfo(InfoFarm.m_upgradeNeedNum);
        if (price <= Money && !level.CheckIfMax())
        {
            SavemanagerSheep.Pay(World, -price);
            World.Get<SoundService>().Play("upgrade", 0.7f);
            level.UpGradeItem();
            CountUpgradeForGuide();
        }
        UpdateLevelPanelInfo();
    }

    protected override Entity NewInfoLine() =>
        m_infoPre == null || !m_upgradePanel ? null : Instantiate(m_infoPre, m_upgradePanel);

    // ---------------- level-up panel ----------------

    private bool Ready(LevelDataSheep level) => level.CheckIfAllMax() && level.GetMaxNeedNum() <= Money;

    public override bool UpdateNextPanel()
    {
        var level = m_leveldata ? m_leveldata : LevelDataSheep.instance;
        if (!level) return false;
        var d = m_manager ? m_manager : ModeSheepControl.instance;
        int id = level.关卡id;
        int top = d && id < d.机器最高等级.Length ? d.机器最高等级[id] : 0;
        if (m_nextLevelSgin) m_nextLevelSgin.text = Hint(level, top);
        var group = m_upgraedLevelNeedText ? m_upgraedLevelNeedText.Entity.Parent : null;
        if (id < 6)
        {
            if (group) group.SetActive(true);
            if (m_upgraedLevelNeedText) m_upgraedLevelNeedText.text = Short(level.GetMaxNeedNum());
            if (m_upgraedLevelBtnText) m_upgraedLevelBtnText.Entity.SetActive(false);
        }
        else ShowWayBack();
        bool ready = Ready(level);
        ShowLevelUpReady(ready);
        return ready;
    }

    /// <summary>The way-back button says where it goes: the farm level the player had reached, with their coins.</summary>
    private void ShowWayBack()
    {
        var group = m_upgraedLevelNeedText ? m_upgraedLevelNeedText.Entity.Parent : null;
        if (group) group.SetActive(false);
        if (m_upgraedLevelBtnText)
        {
            m_upgraedLevelBtnText.Entity.SetActive(true);
            m_upgraedLevelBtnText.text = WayBack;
        }
    }

    public const string WayBack = "Back to the farm";

    /// <summary>
    /// The meadow's goal, the part of it still to do: the pen's top grade (with its grade now), every sprinkler box,
    /// the coins still missing; or that it is reached.
    /// </summary>
    public string Hint(LevelDataSheep level, int top)
    {
        var c = CultureInfo.InvariantCulture;
        if (!level.CheckIfMax())
            return "Meadow goal: the pen at level " + top.ToString(c) + " (now " + ((int)level.GetInfo2(InfoFarm.m_level)).ToString(c) + ")";
        if (!level.CheckIfAllMax()) return "Meadow goal: open every sprinkler box";
        var missing = level.GetMaxNeedNum() - Money;
        if (missing > 0) return "Meadow goal: collect " + Short(missing) + " more coins";
        return "Meadow goal reached! Your coins go with you.";
    }

    /// <summary>The main screen's level-up button: opens the level-up panel.</summary>
    public void OnNextPanelBtn()
    {
        if (m_nextlevelPanel) m_nextlevelPanel.SetActive(true);
        RefreshLevelUpPanel();
    }

    /// <summary>The level-up panel's close button.</summary>
    public void CloseNextPanel() => CloseNextLevelPanel();

    public void OnUpdateNextLevel()
    {
        var level = m_leveldata ? m_leveldata : LevelDataSheep.instance;
        var d = m_manager ? m_manager : ModeSheepControl.instance;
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
        ShowLevelUpBadge(level && level.CheckIfAllMax());
        // an open level-up panel follows the balance and the grades as they change
        if (m_nextlevelPanel && m_nextlevelPanel.ActiveSelf) UpdateNextPanel();
    }

    // ---------------- task list ----------------

    public void InitTaskData()
    {
        DropRows();
        var data = m_leveldata ? m_leveldata.m_taskData : null;
        var d = m_manager ? m_manager : ModeSheepControl.instance;
        if (data != null && d && d.m_taskItemPre != null)
            AddRows(data.m_task, Math.Min(data.m_tasknum, data.m_task.Length), () => Instantiate(d.m_taskItemPre, m_taskcontent));
        RebuildTasks();
        InitXing();
        UpdateTaskStatus();
    }

    public void OnTaskBtn(OneTaskDataFarm task, int taskid)
    {
        var level = World.Find("JustLevel")?.GetComponent<LevelDataSheep>() ?? m_leveldata;
        if (level) level.TaskUpgrade(task);
        TaskBought(taskid);
    }

    public override void RemoveTask(OneTaskSheep task)
    {
        if (!m_tasks.Remove(task)) return;
        var e = task.Entity;
        e.DoMove(e.Position + Vector3.UnitX * 1000f, 0.5f);
        e.DoScale(Vector3.Zero, 0.5f);
        Destroy(e, 0.5f);
        Invoke(nameof(RebuildTasks), 0.55f);
    }

    public void RebuildTasks()
    {
        for (int i = 0; i < m_tasks.Count; i++)
            if (m_tasks[i]) m_tasks[i].Entity.SetActive(i < m_visibleTasks);
        RebuildRow(m_taskcontent);
    }

    /// <summary>The main screen's task button: shows or hides the task list.</summary>
    public override void ClickTaskBtn()
    {
        base.ClickTaskBtn();
        if (m_taskPanel) m_taskPanel.SetActive(!m_taskPanel.ActiveSelf);
        if (m_taskPanel && m_taskPanel.ActiveSelf) UpdateTaskStatus();
    }

    /// <summary>Closes the topmost open panel (the level-up panel, the task list, the pen's panel); false when none was open.</summary>
    public bool CloseTopPanel()
    {
        if (CloseLevelUpOrTasks()) return true;
        if (m_upgradePanel && m_upgradePanel.ActiveSelf) { ShowUpgradePanel(false, null); return true; }
        return false;
    }
}
