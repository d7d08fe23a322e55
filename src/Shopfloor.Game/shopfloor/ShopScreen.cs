using System.Collections;
using System.Globalization;
using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>
/// What the farm's and the meadow's screens have alike: the upgrade panel over the chosen station or pen (its
/// figures, its milestone bar and stars, the held button that keeps buying, the closing touch outside it), the
/// level-up panel's button and badge, the task list's red dot and the panels closed at a level start. Each mode
/// says where its money, its stars and its stations are.
/// </summary>
public abstract class ShopScreen : Component
{
    public Entity m_taskPanel;
    public Entity m_upgradePanel;
    public Entity m_nextlevelPanel;
    /// <summary>One floating info line: its third child carries the text; it has an InfoSignFarm.</summary>
    public Template m_infoPre;
    /// <summary>Red dot of the level-up button.</summary>
    public Entity m_redDot;
    /// <summary>Red dot of the task button.</summary>
    public Entity m_redDotTask;
    /// <summary>The upgrade panel's body, for the outside-touch test.</summary>
    public UiElement m_panelRect;
    /// <summary>A second rectangle that also counts as inside the panel.</summary>
    public UiElement m_btnRect;
    /// <summary>The panel's pointer arrow, moved to the side facing the station.</summary>
    public UiElement zhishi;
    public UiText m_levelText;
    public UiText m_profitNum;
    public UiText m_needTime;
    public UiText m_needMoney;
    public UiText m_upgraedLevelBtnText;
    /// <summary>Level-up price; its parent is the price group shown and hidden as a whole.</summary>
    public UiText m_upgraedLevelNeedText;
    public UiText m_nextLevelSgin;
    public UiImage m_rateImg;
    public UiButton m_upgradeBtn;
    public UiButton m_upgraedLevelBtn;
    public List<UiImage> m_xing = new();
    public Entity m_xingContent;
    public Entity m_taskcontent;
    public Vector3 m_uiOffset;
    public Color m_gray;
    public Color m_purple = Color.FromHex("#9B5DE5");
    public Color m_green = Color.FromHex("#3DBB4A");
    public string m_graySpr;
    public string m_purpleSpr;
    public string m_purpleSprN;
    public string m_graySprN;
    public Entity m_upgradeTar;
    public bool m_canhide;
    public List<Entity> m_infoObj = new();
    public Entity m_openPanel;
    /// <summary>World shift of the panel to the left or right of its station.</summary>
    public Vector3 偏移量 = new(1, 0, 0);

    /// <summary>The balance prices are held against.</summary>
    protected abstract BigInteger Money { get; }

    /// <summary>The star count of the current level's milestone row.</summary>
    protected abstract int StarCount();

    /// <summary>One unlit star added to the row (null when there is none to make).</summary>
    protected abstract UiImage NewStar(bool keepTemplateScale);

    /// <summary>The chosen station or pen is forgotten as the panel closes.</summary>
    protected abstract void ForgetChosen();

    /// <summary>Buys one grade for the chosen station or pen.</summary>
    public abstract void OnUpgradeBtn();

    /// <summary>Fills the level-up panel and answers whether the move is possible now.</summary>
    public abstract bool UpdateNextPanel();

    /// <summary>
    /// Whether a button that cannot act shows the gray picture itself (the farm), or keeps the gray face with
    /// the button's own tint for still buttons (the meadow).
    /// </summary>
    protected virtual bool GrayPictureWhenStill => true;

    protected static string Short(BigInteger v) => SaveManagerFarm.NumDispose(v, 1);

    // the tutorial is the farm's: both modes call its steps
    protected static void Guide(GuideStrFarm step, bool open) => GuideCallFarm.instance?.SetGuide(step, Vector3.Zero, open);

    /// <summary>Shows an action's button as possible (purple, pressable) or not (gray, inert).</summary>
    public void SetButtonFace(UiButton button, bool can)
    {
        if (!button) return;
        button.picture = can ? m_purpleSpr : m_graySpr;
        button.pressedPicture = can ? m_purpleSprN : m_graySprN;
        if (GrayPictureWhenStill) button.disabledPicture = m_graySpr;
        button.interactable = can;
    }

    /// <summary>Level start: the three panels are hidden.</summary>
    public void CloseUI()
    {
        if (m_taskPanel) m_taskPanel.SetActive(false);
        if (m_upgradePanel) m_upgradePanel.SetActive(false);
        if (m_nextlevelPanel) m_nextlevelPanel.SetActive(false);
    }

    /// <summary>The level-up button back to its caption, its badge and price hidden.</summary>
    protected void ResetLevelUpButton()
    {
        if (m_redDot) m_redDot.SetActive(false);
        var group = m_upgraedLevelNeedText ? m_upgraedLevelNeedText.Entity.Parent : null;
        if (group) group.SetActive(false);
        if (m_upgraedLevelBtnText) m_upgraedLevelBtnText.Entity.SetActive(true);
    }

    // ---------------- the upgrade panel ----------------

    /// <summary>Closes the upgrade panel: its milestone lines vanish and the choice goes.</summary>
    protected void HideUpgradePanel()
    {
        if (m_upgradePanel) m_upgradePanel.SetActive(false);
        foreach (var line in m_infoObj)
            if (line) line.LocalScale = Vector3.Zero;
        m_upgradeTar = null;
        ForgetChosen();
    }

    public void Canhide() => m_canhide = true;

    private readonly HoldRepeat m_upgradeHold = new();

    /// <summary>The upgrade button's click: one grade, unless the hold before it has been buying already.</summary>
    public void OnUpgradeClick()
    {
        if (m_upgradeHold.SwallowClick()) return;
        OnUpgradeBtn();
    }

    /// <summary>A held upgrade button keeps buying, faster and faster.</summary>
    protected void RepeatHeldUpgrade()
    {
        int n = m_upgradeHold.Step(HoldRepeat.HeldOver(m_upgradeBtn, World.Input), DeltaTime);
        for (int i = 0; i < n && HoldRepeat.HeldOver(m_upgradeBtn, World.Input); i++) OnUpgradeBtn();
    }

    /// <summary>A touch that begins outside the panel (and its button) closes it, once the opening guard has passed.</summary>
    public void Phone()
    {
        if (!m_canhide || !UpgradePanelParts.TouchBeganOutside(World.Input, m_panelRect, m_btnRect)) return;
        HideUpgradePanel();
        m_canhide = false;
    }

    /// <summary>A new milestone line in the open panel, or null when there is none to show.</summary>
    protected abstract Entity NewInfoLine();

    /// <summary>
    /// A milestone line that rises inside the upgrade panel for a moment; lines shown together stack upwards.
    /// The line's third child carries its text (else its first text does).
    /// </summary>
    public IEnumerator UpdateShowInfo(string str)
    {
        if (m_infoObj.Count > 0) yield return new WaitSeconds(0.4f);
        var line = NewInfoLine();
        if (!line) yield break;
        if (line.ChildCount > 2 && line.GetChild(2).GetComponent<UiText>() is UiText t && t) t.text = str;
        else if (line.GetComponentInChildren<UiText>(true) is UiText first && first) first.text = str;
        yield return UpgradePanelParts.RiseInfoLine(this, m_infoObj, line);
    }

    /// <summary>Counts a bought grade for the tutorial: the thirteenth points at the level-up button.</summary>
    protected void CountUpgradeForGuide()
    {
        var s = World.Settings;
        if (s.HasKey(SaveKeys.UpgradeGuideTimes))
        {
            int n = s.GetInt(SaveKeys.UpgradeGuideTimes) + 1;
            s.SetInt(SaveKeys.UpgradeGuideTimes, n);
            if (n == 13) Guide(GuideStrFarm.firstClickNext, true);
        }
        else s.SetInt(SaveKeys.UpgradeGuideTimes, 0);
    }

    /// <summary>The panel's figures: grade, income, service time and price ("Max" at the top grade), button, bar and stars.</summary>
    protected void ShowUpgradeFigures(int grade, BigInteger income, string time, BigInteger price, bool max, CultureInfo culture)
    {
        if (m_levelText) m_levelText.text = "Level " + grade.ToString(culture);
        if (m_profitNum) m_profitNum.text = Short(income);
        if (m_needTime) m_needTime.text = time;
        if (m_needMoney) m_needMoney.text = max ? "Max" : Short(price);
        SetButtonFace(m_upgradeBtn, price <= Money && !max);
        int stars = StarCount();
        var (band, fraction) = Band(grade, stars);
        if (m_rateImg) m_rateImg.fillAmount = band == stars ? 1f : fraction;
        ShowXing(band);
    }

    /// <summary>A service time: whole seconds without decimals ("3s"), otherwise one decimal ("2.5s").</summary>
    protected static string SecondsText(float seconds, CultureInfo c) =>
        (seconds == MathF.Truncate(seconds) ? seconds.ToString(c) : seconds.ToString("F1", c)) + "s";

    /// <summary>The milestone band of a grade and how far the bar is filled towards the next one.</summary>
    public static (int band, float fraction) Band(int level, int starCount)
    {
        int L = level;
        if (L <= 9) return (0, (L - 1) / 10f);
        if (L <= 24) return (1, (L - 10) / 15f);
        if (L <= 49) return (2, (L - 25) / 25f);
        if (L <= 74) return (3, (L - 50) / 25f);
        if (L <= 99) return (4, (L - 75) / 25f);
        if (L <= 149) return (5, (L - 100) / 50f);
        if (L <= 199) return (6, starCount == 150 ? 1f : (L - 150) / 50f);
        if (L <= 249) return (7, (L - 200) / 50f);
        return (8, 1f);
    }

    protected void ClearStars()
    {
        for (int i = m_xing.Count - 1; i >= 0; i--)
            if (m_xing[i]) Destroy(m_xing[i].Entity);
        m_xing.Clear();
    }

    /// <summary>The star row for a milestone band: up to five purple stars, then the remaining ones in green.</summary>
    public void ShowXing(int num)
    {
        ClearStars();
        UpgradePanelParts.LightStars(num, StarCount(), () => NewStar(false), m_purple, m_green);
        RebuildRow(m_xingContent);
    }

    /// <summary>The level's full star row, all unlit.</summary>
    public void InitXing()
    {
        ClearStars();
        int S = StarCount();
        for (int k = 0; k < S; k++) NewStar(true);
        RebuildRow(m_xingContent);
    }

    protected static void RebuildRow(Entity e)
    {
        var layout = e ? e.GetComponent<UiLayout>() : null;
        if (layout) layout.ForceRebuild();
    }

    // ---------------- the level-up panel ----------------

    /// <summary>The level-up button's face; a possible move points the tutorial at it.</summary>
    protected void ShowLevelUpReady(bool ready)
    {
        SetButtonFace(m_upgraedLevelBtn, ready);
        if (ready) Guide(GuideStrFarm.secondClickNext, true);
    }

    /// <summary>The level-up button's red dot; a lit one points the tutorial at the button.</summary>
    protected void ShowLevelUpBadge(bool on)
    {
        if (m_redDot) m_redDot.SetActive(on);
        if (on) Guide(GuideStrFarm.secondClickNext, true);
    }

    /// <summary>Refreshes the open level-up panel and moves the tutorial on to its button when the move is possible.</summary>
    protected void RefreshLevelUpPanel()
    {
        Guide(GuideStrFarm.firstClickNext, false);
        if (UpdateNextPanel())
        {
            Guide(GuideStrFarm.secondClickNext, false);
            Guide(GuideStrFarm.clickNextLevel, true);
        }
    }

    // the level-up hint's first line: what holds the way on
    protected static string UpgradeAllFirst(int top, CultureInfo c) => "Upgrade all stations to level " + top.ToString(c) + " first!";
    protected const string OpenBoxesFirst = "Open every box first!";
    protected static string CollectFirst(BigInteger missing) => "Collect " + Short(missing) + " more coins first!";

    public void CloseNextLevelPanel()
    {
        if (m_nextlevelPanel) m_nextlevelPanel.SetActive(false);
    }

    /// <summary>The main screen's task button: the tutorial moves from the affordable task to buying it.</summary>
    public virtual void ClickTaskBtn()
    {
        Guide(GuideStrFarm.firstCanClickTask, false);
        Guide(GuideStrFarm.firstClickTask, true);
    }

    public void CloseTaskPanel()
    {
        if (m_taskPanel) m_taskPanel.SetActive(false);
    }

    /// <summary>Closes the level-up panel or else the task list, the first that is open; false when neither was.</summary>
    protected bool CloseLevelUpOrTasks()
    {
        if (m_nextlevelPanel && m_nextlevelPanel.ActiveSelf) { CloseNextLevelPanel(); return true; }
        if (m_taskPanel && m_taskPanel.ActiveSelf) { CloseTaskPanel(); return true; }
        return false;
    }

    // ---------------- the task list ----------------

    /// <summary>The price of a task: its digits followed by the zeros of its unit.</summary>
    public static BigInteger TaskPrice(OneTaskDataFarm r)
    {
        var text = (r.m_needmoneynum ?? "0") + GetStringBy(r.单位);
        return SaveManagerFarm.TryParseAmount(text, out var v) ? v : BigInteger.Zero;
    }

    /// <summary>The zeros a price unit stands for: three per unit step, none for an unknown unit.</summary>
    public static string GetStringBy(数据单位Farm _danwai)
    {
        int u = (int)_danwai;
        return u >= 1 && u <= 12 ? new string('0', 3 * u) : "";
    }
}

/// <summary>The screen with its task list of one kind of row, its upgrade panel over one kind of station.</summary>
public abstract class ShopScreen<TRow, TItem> : ShopScreen where TRow : TaskRow where TItem : Component
{
    public List<TRow> m_tasks = new();
    /// <summary>The station or pen the upgrade panel is open on.</summary>
    public TItem m_curChoseItem;

    protected override void ForgetChosen() => m_curChoseItem = null;

    /// <summary>The open panel's texts, button, bar and stars for the chosen station or pen.</summary>
    public abstract void UpdateLevelPanelInfo();

    /// <summary>Puts the opened panel by its station (the meadow's pen panel finds its place as it steps).</summary>
    protected virtual void PlaceOpenedPanel() { }

    /// <summary>
    /// Opens the upgrade panel, on a newly chosen station or pen unless the choice stays; a touch outside closes
    /// it only after a moment, so the opening touch does not.
    /// </summary>
    protected void OpenUpgradePanel(TItem item, bool keepChoice)
    {
        m_canhide = false;
        if (m_upgradePanel) m_upgradePanel.SetActive(true);
        if (!keepChoice)
        {
            m_upgradeTar = item.Entity;
            m_curChoseItem = item;
        }
        UpdateLevelPanelInfo();
        PlaceOpenedPanel();
        Invoke(nameof(Canhide), 0.5f);
    }

    /// <summary>Takes a row out of the list as it is bought.</summary>
    public abstract void RemoveTask(TRow task);

    /// <summary>Every row goes (a level left, or the list built again).</summary>
    protected void DropRows()
    {
        for (int i = m_tasks.Count - 1; i >= 0; i--)
            if (m_tasks[i]) Destroy(m_tasks[i].Entity);
        m_tasks.Clear();
    }

    /// <summary>
    /// One row for each of the first tasks of a table (newRow makes a row's entity in the list); then the rows
    /// bought in an earlier run leave.
    /// </summary>
    protected void AddRows(OneTaskDataFarm[] tasks, int count, Func<Entity> newRow)
    {
        for (int i = 0; i < count; i++)
        {
            var r = tasks[i];
            if (r == null) continue;
            var e = newRow();
            e.LocalScale = Vector3.One;
            var row = e.GetComponent<TRow>();
            if (!row) { Destroy(e); continue; }
            row.InitData(r.m_taskType, r.m_taskName, r.m_taskState, TaskPrice(r), r.m_taskid, r.m_awardNum, r);
            m_tasks.Add(row);
        }
        for (int i = m_tasks.Count - 1; i >= 0; i--)
            if (m_tasks[i]) m_tasks[i].CheckIfFinish();
    }

    /// <summary>A bought task's row leaves the list and the rest refresh.</summary>
    protected void TaskBought(int taskid)
    {
        foreach (var row in m_tasks)
            if (row && row.m_taskid == taskid) { RemoveTask(row); break; }
        UpdateTaskStatus();
    }

    /// <summary>Refreshes every row's button; the red dot and the tutorial follow any affordable task.</summary>
    public void UpdateTaskStatus()
    {
        bool any = false;
        foreach (var row in m_tasks)
            if (row && row.CheckIfCan()) any = true;
        if (any) Guide(GuideStrFarm.firstCanClickTask, true);
        if (m_redDotTask) m_redDotTask.SetActive(any);
    }
}
