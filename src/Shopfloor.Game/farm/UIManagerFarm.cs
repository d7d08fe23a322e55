using System.Globalization;
using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>
/// The farm's screen interface: the station upgrade panel that floats over the chosen station, the task list
/// and the level-up panel, the main screen's counters and buttons. One for the whole run: it survives level
/// changes together with the world canvas of the floating labels. It computes nothing of the economy; every
/// figure comes from the level and the wallet. The task list and the level-up panel live in the other parts
/// of this class; the widgets are built by code when the scene does not provide them.
/// </summary>
public partial class UIManagerFarm : ShopScreen<OneTaskFarm, ItemIDFarm>
{
    // each world holds its own; this reads the world running on this thread
    public static UIManagerFarm instance { get => WorldSlot<UIManagerFarm>.Current; set => WorldSlot<UIManagerFarm>.Current = value; }

    public UiText m_nowText;
    public UiText m_nextText;
    public UiImage m_nowLevel;
    public UiImage m_nextLevel;
    public Entity m_worldCanvas;
    public UiHorizontalLayout m_contentDis;
    public LevelDataFarm m_leveldata;
    public Color m_orgcolor;
    public List<Entity> m_levelWillDestroy = new();
    public bool m_init;
    public int m_infonum;

    public UIManagerFarm()
    {
        m_uiOffset = new(0, 1.2f, 0);
        m_gray = Color.FromHex("#C9BFB3");
        m_graySpr = FarmPictures.ButtonGray;
        m_purpleSpr = FarmPictures.ButtonPurple;
        m_purpleSprN = FarmPictures.ButtonPurplePressed;
        m_graySprN = FarmPictures.ButtonGrayPressed;
    }

    /// <summary>The main screen's money and diamond texts.</summary>
    public UiText m_moneyText;
    public UiText m_diamondText;
    /// <summary>The main screen (counters and buttons); shown only while a farm level is loaded.</summary>
    public Entity m_mainScreen;
    /// <summary>The chosen station's product, over the panel's level line.</summary>
    public UiText m_stationName;
    public UiImage m_stationIcon;
    /// <summary>The cards of the full-screen panels, shrunk to fit a window of another shape.</summary>
    public List<UiElement> m_cards = new();

    public override void OnCreate()
    {
        if (instance && !ReferenceEquals(instance, this) && instance.World == World)
        {
            // the interface of an earlier visit of this scene goes on; this copy goes
            Destroy(Entity);
            return;
        }
        instance = this;
        if (!m_upgradePanel) FarmScreen.Build(this);
        World.SurviveSceneLoads(Entity);
        if (!m_worldCanvas && GamemanagerFarm.instance) m_worldCanvas = GamemanagerFarm.instance.m_worldCanvas;
        if (m_worldCanvas && m_worldCanvas.Parent == null) World.SurviveSceneLoads(m_worldCanvas);
        SaveManagerFarm.MoneyChanged += OnMoneyChanged;
        SaveManagerFarm.DiamondChanged += RefreshCounters;
        LevelDataFarm.UpgradeInfoShown += OnUpgradeInfo;
        LevelDataFarm.StationUpgraded += OnStationUpgraded;
        GameMenu.CloseOpenPanel = CloseTopPanel;
        World.Scenes.SceneLoaded += OnSceneLoaded;
    }

    public override void OnDestroy()
    {
        if (!ReferenceEquals(instance, this)) return;
        instance = null;
        SaveManagerFarm.MoneyChanged -= OnMoneyChanged;
        SaveManagerFarm.DiamondChanged -= RefreshCounters;
        LevelDataFarm.UpgradeInfoShown -= OnUpgradeInfo;
        LevelDataFarm.StationUpgraded -= OnStationUpgraded;
        if (GameMenu.CloseOpenPanel == CloseTopPanel) GameMenu.CloseOpenPanel = null;
        if (World != null) World.Scenes.SceneLoaded -= OnSceneLoaded;
    }

    /// <summary>
    /// Another scene came in: what belonged to the level left goes (rows, signs, panels of placeholders), and the
    /// main screen shows only over a farm level.
    /// </summary>
    private void OnSceneLoaded(string scene)
    {
        ClearData();
        ShowUpgradePanel(false, null);
        CloseUI();
        m_leveldata = null;
        bool farm = World.Find("JustLevel")?.GetComponent<LevelDataFarm>() != null;
        if (m_mainScreen) m_mainScreen.SetActive(farm);
    }

    /// <summary>Every change of money: task rows and their red dot, the level-up red dot, the open panel.</summary>
    private void OnMoneyChanged()
    {
        RefreshCounters();
        UpdateTaskStatus();
        CheckIFNextRed();
        UpdateLevelPanelInfo();
        RefreshOpenLevelPanel();
    }

    /// <summary>An open level-up panel follows the money and the grades as they change.</summary>
    private void RefreshOpenLevelPanel()
    {
        if (m_nextlevelPanel && m_nextlevelPanel.ActiveSelf) OnNextPanelBtn();
    }

    private void OnUpgradeInfo(string text) => StartRoutine(UpdateShowInfo(text));

    private void OnStationUpgraded(LevelDataFarm level)
    {
        CheckIFNextRed();
        RefreshOpenLevelPanel();
    }

    public override void OnFirstFrame()
    {
        if (!m_worldCanvas && GamemanagerFarm.instance) m_worldCanvas = GamemanagerFarm.instance.m_worldCanvas;
        if (m_worldCanvas && m_worldCanvas.Parent == null) World.SurviveSceneLoads(m_worldCanvas);
        RefreshCounters();
        InitData();
        if (m_upgradeBtn) m_orgcolor = m_upgradeBtn.color;
        ResetLevelUpButton();
    }

    /// <summary>Takes the current level and resets the level-up button to its caption.</summary>
    public void InitData()
    {
        m_leveldata = World.Find("JustLevel")?.GetComponent<LevelDataFarm>();
        ResetLevelUpButton();
        if (m_seasonBadge) m_seasonBadge.Refresh();
    }

    private LevelDataFarm Level
    {
        get
        {
            if (!m_leveldata) m_leveldata = World.Find("JustLevel")?.GetComponent<LevelDataFarm>();
            return m_leveldata;
        }
    }

    private SaveManagerFarm Wallet => SaveManagerFarm.instance;

    protected override System.Numerics.BigInteger Money => Wallet ? Wallet.MyMoney() : SaveManagerFarm.ReadBalance(World.Settings, SaveKeys.Money, World.Log);

    // ---------------- main screen counters ----------------

    /// <summary>The counters show the wallet's texts (a level start refreshes those without a money change).</summary>
    private void RefreshCounters()
    {
        var w = Wallet;
        if (!w) return;
        if (m_moneyText && !string.IsNullOrEmpty(w.MoneyTextValue) && m_moneyText.text != w.MoneyTextValue) m_moneyText.text = w.MoneyTextValue;
        if (m_diamondText && !string.IsNullOrEmpty(w.DiamondTextValue) && m_diamondText.text != w.DiamondTextValue) m_diamondText.text = w.DiamondTextValue;
    }

    /// <summary>A card taller or wider than the canvas (a landscape window) shrinks to fit it.</summary>
    private void FitCards()
    {
        if (m_cards.Count == 0) return;
        var size = World.Get<UiCanvas>().CanvasSize;
        foreach (var card in m_cards)
        {
            if (!card || !card.Entity.ActiveInHierarchy) continue;
            float k = MathF.Min(1f, MathF.Min((size.Y - 120f) / card.size.Y, (size.X - 40f) / card.size.X));
            k = MathF.Max(0.3f, k);
            if (card.Entity.LocalScale.X != k) card.Entity.LocalScale = new Vector3(k, k, 1f);
        }
    }

    // ---------------- the upgrade panel ----------------

    /// <summary>
    /// Opens the panel over a station, or closes it. A second station of the same product type pressed while
    /// the panel is open leaves the panel on the first one.
    /// </summary>
    public void ShowUpgradePanel(bool isshow, ItemIDFarm _item)
    {
        if (isshow)
        {
            if (!_item) return;
            bool keep = m_upgradeTar && (m_upgradeTar == _item.Entity || (m_curChoseItem && m_curChoseItem.m_type == _item.m_type));
            OpenUpgradePanel(_item, keep);
        }
        else HideUpgradePanel();
    }

    protected override void PlaceOpenedPanel() => FollowStation();

    /// <summary>Whether the upgrade panel is open on a station.</summary>
    public bool UpgradePanelOpen => m_upgradePanel && m_upgradePanel.ActiveSelf && m_upgradeTar;

    /// <summary>Buys one level for the chosen station.</summary>
    public override void OnUpgradeBtn()
    {
        var level = Level;
        var item = m_curChoseItem;
        if (level && item && Wallet)
        {
            var price = level.GetInfo(item, InfoFarm.m_upgradeNeedNum);
            if (price <= Money && !level.CheckIfMax(item))
            {
                Wallet.UpdateMoney(-price);
                level.UpGradeItem(item);
                CountUpgradeForGuide();
            }
        }
        UpdateLevelPanelInfo();
    }

    /// <summary>A service time: whole seconds without decimals ("3s"), otherwise one decimal ("2.5s").</summary>
    public static string TimeText(float seconds) => SecondsText(seconds, CultureInfo.CurrentCulture);

    /// <summary>The director's star count of the current level.</summary>
    protected override int StarCount()
    {
        var d = GamemanagerFarm.instance;
        var level = Level;
        if (!d || !level) return 0;
        int id = level.关卡id;
        return id >= 0 && id < d.星级.Length ? d.星级[id] : 0;
    }

    /// <summary>Texts, button, bar and stars of the open panel.</summary>
    public override void UpdateLevelPanelInfo()
    {
        var item = m_curChoseItem;
        var level = Level;
        if (!item || !level) return;
        int L = (int)level.GetInfo2(item, InfoFarm.m_level);
        var income = level.GetInfo(item, InfoFarm.m_income);
        float time = level.GetInfo2(item, InfoFarm.m_time);
        var price = level.GetInfo(item, InfoFarm.m_upgradeNeedNum);
        bool max = level.CheckIfMax(item);
        if (m_stationName) m_stationName.text = FarmScreen.ProductName(item.m_type);
        if (m_stationIcon) SetProductPicture(m_stationIcon, item.m_type);
        ShowPriceCoin(!max);
        ShowUpgradeFigures(L, income, TimeText(time), price, max, CultureInfo.CurrentCulture);
    }

    /// <summary>A station at the top grade has no price: its button says "Max" alone, centred.</summary>
    private void ShowPriceCoin(bool show)
    {
        if (!m_upgradeBtn || !m_needMoney) return;
        var coin = m_upgradeBtn.Entity.Find("coin");
        if (coin) coin.SetActive(show);
        var at = m_needMoney.anchoredPosition;
        m_needMoney.anchoredPosition = new System.Numerics.Vector2(show ? 40f : 0f, at.Y);
    }

    /// <summary>The director's picture of a product type, when it has one.</summary>
    private void SetProductPicture(UiImage img, WokerTypeFarm type)
    {
        var d = GamemanagerFarm.instance;
        int t = (int)type;
        if (d && t >= 0 && t < d.m_customerTypeSpr.Length && d.m_customerTypeSpr[t] != null)
        {
            img.Picture = d.m_customerTypeSpr[t];
            img.Entity.SetActive(true);
        }
        else img.Entity.SetActive(false);
    }

    protected override UiImage NewStar(bool keepTemplateScale)
    {
        var d = GamemanagerFarm.instance;
        Entity e = d && d.m_xingPre != null ? Instantiate(d.m_xingPre) : FarmScreen.Star(World);
        var img = e.GetComponent<UiImage>();
        if (img) img.color = m_gray;
        m_xing.Add(img);
        if (m_xingContent) e.SetParent(m_xingContent, false);
        if (!keepTemplateScale) e.LocalScale = Vector3.One;
        return img;
    }

    public override void OnStep()
    {
        RefreshCounters();
        FitCards();
        if (m_upgradeTar && m_upgradePanel && m_upgradePanel.ActiveSelf)
        {
            FollowStation();
            Phone();
            RepeatHeldUpgrade();
        }
        else if (m_upgradePanel && m_upgradePanel.ActiveSelf && !m_upgradeTar)
        {
            // the station went with its level: nothing to show
            ShowUpgradePanel(false, null);
        }
    }

    /// <summary>Keeps the panel over its station, on the side the station asks for.</summary>
    private void FollowStation()
    {
        if (!m_upgradeTar || !m_upgradePanel) return;
        var panel = m_upgradePanel.GetComponent<UiElement>();
        if (!panel) return;
        var side = m_curChoseItem ? m_curChoseItem.m_offsetType : 升级面板偏移Farm.m_null;
        var p = m_upgradeTar.Position + m_uiOffset;
        float arrowX = 0f;
        if (side == 升级面板偏移Farm.m_right) { p += 偏移量; arrowX = -60f; }
        else if (side == 升级面板偏移Farm.m_left) { p -= 偏移量; arrowX = 60f; }
        panel.SetWorldPosition(p);
        if (m_panelContent)
        {
            ScreenRoomFarm.Place(panel, m_panelContent, Vector2.Zero, m_panelRect, InfoLineRoom, zhishi, new Vector2(arrowX, -140f), m_upgradeTar.Position);
            KeepMilestonesBelowTopBar();
        }
        else
        {
            if (zhishi) zhishi.Entity.LocalPosition = new Vector3(arrowX, -140f, 0f);
            FarmScreen.KeepOnCanvas(panel, m_panelRect);
        }
    }

    /// <summary>What moves of the upgrade panel: its body and the milestone lines over it (the arrow stays).</summary>
    public UiElement m_panelContent;

    /// <summary>Room over the panel's body kept on screen for two milestone lines (their tops stand 73 and 168 over it).</summary>
    public const float InfoLineRoom = 170f;

    /// <summary>Holds the milestone lines over the panel's body; it moves down when they would stand over the top bar.</summary>
    public UiElement m_infoLines;

    protected override Entity NewInfoLine()
    {
        if (!m_upgradePanel) return null;
        var line = m_infoPre != null ? Instantiate(m_infoPre) : FarmScreen.InfoLine(World);
        line.SetParent(m_infoLines ? m_infoLines.Entity : m_panelContent ? m_panelContent.Entity : m_upgradePanel, false);
        KeepMilestonesBelowTopBar();
        return line;
    }

    /// <summary>The milestone lines rise over the panel, but never over the counters and buttons at the top: when
    /// they would, they come down over the body's top for their moment.</summary>
    private void KeepMilestonesBelowTopBar()
    {
        if (!m_infoLines) return;
        m_infoLines.anchoredPosition = Vector2.Zero;
        if (m_infoObj.Count == 0) return;
        // the lines' rects are where the container puts them: worked out at its base place
        float push = ScreenRoomFarm.PushBelowReserved(World, m_infoObj);
        if (push > 0f) m_infoLines.anchoredPosition = new Vector2(0f, push);
    }

    // ---------------- level hand-over ----------------

    /// <summary>Remembers an entity of the level that goes when the level is left.</summary>
    public void AddLevelObj(Entity go)
    {
        if (!go) return;
        // every customer's sign is remembered and goes long before the level does: the gone ones are forgotten
        // now and then, so a long stay on one level does not keep them all
        if (m_levelWillDestroy.Count >= _forgetGoneAt)
        {
            m_levelWillDestroy.RemoveAll(static e => !e);
            _forgetGoneAt = Math.Max(64, m_levelWillDestroy.Count * 2);
        }
        m_levelWillDestroy.Add(go);
    }
    private int _forgetGoneAt = 64;

    /// <summary>The level is left: its task rows, its level-bound entities and the star row go.</summary>
    public void ClearData()
    {
        DropRows();
        for (int i = m_levelWillDestroy.Count - 1; i >= 0; i--)
            if (m_levelWillDestroy[i]) Destroy(m_levelWillDestroy[i]);
        m_levelWillDestroy.Clear();
        ClearStars();
    }

}
