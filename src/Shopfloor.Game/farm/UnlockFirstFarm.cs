using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>
/// A first-unlock placeholder: a spot in the world with a price sign. A press opens a small confirmation
/// panel beside it; buying pays the price and reveals the unlock box of the same kind and product type.
/// </summary>
public partial class UnlockFirstFarm : Component, IPointerPressHandler
{
    /// <summary>Bought (or found bought at level start).</summary>
    public bool m_create;
    /// <summary>True: buying reveals a worker box; false: a station box.</summary>
    public bool m_isWoker;
    /// <summary>Template flag: the sign may be covered by the scene.</summary>
    public bool 解锁UI会被挡;
    /// <summary>The product type unlocked; it also sets the price.</summary>
    public WokerTypeFarm m_wokerType;
    public Entity m_upgradeUI;
    public SignUIFarm m_upUI;
    public Entity m_unlockPnael;
    public UnlockPanelFarm m_panel;
    public bool m_init;
    public Vector3 m_offset;
    /// <summary>An outside touch may close the panel (0.3 s after it opened).</summary>
    public bool m_canhide;
    public UiElement m_panelRect;
    /// <summary>The side the panel opens on.</summary>
    public 升级面板偏移Farm m_offsetType;

    private LevelDataFarm Level => World.Find("JustLevel")?.GetComponent<LevelDataFarm>();

    public override void OnFirstFrame()
    {
        DressPlot();
        InitUpgradeUI();
    }

    /// <summary>The price: the level's unlock price times 50 for each earlier station type of the level.</summary>
    public System.Numerics.BigInteger Price()
    {
        var level = Level;
        if (!level) return System.Numerics.BigInteger.Zero;
        return PriceFor(level.解锁金额, level.GetIndexByType(m_wokerType));
    }

    /// <summary>The unlock price B times 50^k, the power taken in single precision as the game always has.</summary>
    public static System.Numerics.BigInteger PriceFor(string[] unlockPrices, int k)
    {
        System.Numerics.BigInteger b = System.Numerics.BigInteger.Zero;
        if (unlockPrices != null && unlockPrices.Length > 0) SaveManagerFarm.TryParseAmount(unlockPrices[0], out b);
        float m = MathF.Pow(50f, k);
        return b * new System.Numerics.BigInteger((double)m);
    }

    /// <summary>Creates the price sign and the confirmation panel, once.</summary>
    public void InitUpgradeUI()
    {
        if (m_init || m_create) return;
        m_init = true;
        var d = GamemanagerFarm.instance;
        var ui = UIManagerFarm.instance;

        m_upgradeUI = d && d.m_signUI != null ? Instantiate(d.m_signUI) : FarmScreen.PriceSign(World);
        m_upUI = m_upgradeUI.GetComponent<SignUIFarm>();
        if (m_upUI) m_upUI.Init(Entity, true, d ? d.解锁区域UI偏移 : new Vector3(0, 1.2f, 0));
        var worldCanvas = d && d.m_worldCanvas ? d.m_worldCanvas : ui ? ui.m_worldCanvas : null;
        if (worldCanvas) m_upgradeUI.SetParent(worldCanvas, false);
        m_upgradeUI.SetActive(true);
        ui?.AddLevelObj(m_upgradeUI);

        m_unlockPnael = d && d.m_unlockPanelPre != null ? Instantiate(d.m_unlockPanelPre) : FarmScreen.UnlockPanel(World);
        if (ui)
        {
            m_unlockPnael.SetParent(ui.Entity, false);
            // over the main screen's buttons (a panel near the top would hide under them), under the lists
            m_unlockPnael.SiblingIndex = ui.m_mainScreen ? ui.m_mainScreen.SiblingIndex + 1 : 0;
            ui.AddLevelObj(m_unlockPnael);
        }
        m_panel = m_unlockPnael.GetComponent<UnlockPanelFarm>();
        if (m_panel)
        {
            m_panel.m_unlockTar = this;
            m_panelRect = m_panel.m_panelRect;
            if (m_panelRect) _bodyBase = m_panelRect.anchoredPosition;
            m_panel.SetTitle(FarmScreen.UnlockTitle(m_isWoker, m_wokerType));
        }
        m_unlockPnael.SetActive(false);
    }

    /// <summary>The sign shows while the price is affordable; the panel's button follows the same.</summary>
    public void UpdateUI()
    {
        if (!m_init || m_create) return;
        var price = Price();
        var wallet = SaveManagerFarm.instance;
        var money = wallet ? wallet.MyMoney() : SaveManagerFarm.ReadBalance(World.Settings, SaveKeys.Money, World.Log);
        bool can = price <= money;
        // a placeholder not revealed yet shows no price
        if (m_upgradeUI) m_upgradeUI.SetActive(can && Entity.ActiveInHierarchy);
        var text = SaveManagerFarm.NumDispose(price, 1);
        if (m_upUI) m_upUI.SetNUm(text);
        if (m_panel) m_panel.UpdateStatus(text, can);
    }

    // where the panel's body sits over its arrow when nothing is in the way
    private Vector2 _bodyBase;

    public bool PanelOpen => m_unlockPnael && m_unlockPnael.ActiveSelf;

    public void OnPointerPress() => Press();

    /// <summary>A press on the placeholder opens its panel (not through the interface, not twice).</summary>
    public void Press()
    {
        if (m_create || PhoneCheck() || PanelOpen || !m_unlockPnael) return;
        m_unlockPnael.SetActive(true);
        UpdateUI();
        FollowPlaceholder();
        m_canhide = false;
        CancelInvoke(nameof(DelayCanhide));
        Invoke(nameof(DelayCanhide), 0.3f);
    }

    /// <summary>True when a press must be ignored: no touch, or the first touch is over the interface.</summary>
    public bool PhoneCheck()
    {
        var input = World.Input;
        if (input.TouchCount == 0) return true;
        return CheckIfOnUI(input.GetTouch(0).Position);
    }

    public bool CheckIfOnUI(Vector2 screen) => World.Get<UiCanvas>().IsPointerOverUi(screen);

    public void DelayCanhide() => m_canhide = true;

    public override void OnStep()
    {
        Glow();
        if (!PanelOpen) return;
        FollowPlaceholder();
        Phone();
    }

    /// <summary>Keeps the panel beside the placeholder and its arrow pointing at it.</summary>
    private void FollowPlaceholder()
    {
        var d = GamemanagerFarm.instance;
        var panel = m_unlockPnael ? m_unlockPnael.GetComponent<UiElement>() : null;
        if (!panel) return;
        var up = d ? d.m_uiOffset : new Vector3(0, 1, 0);
        var side = d ? d.偏移量 : new Vector3(1, 0, 0);
        var p = Entity.Position + up;
        float arrowX;
        switch (m_offsetType)
        {
            case 升级面板偏移Farm.m_right: p += side; arrowX = -60f; break;
            case 升级面板偏移Farm.m_left: p -= side; arrowX = 60f; break;
            case 升级面板偏移Farm.m_null: arrowX = 0f; break;
            default: panel.SetWorldPosition(p); return;
        }
        panel.SetWorldPosition(p);
        var arrow = m_panel ? m_panel.m_zhishi : null;
        // clear of the main screen's counters and buttons, below the plot when there is no room above it
        ScreenRoomFarm.Place(panel, m_panelRect, _bodyBase, m_panelRect, 0f, arrow, new Vector2(arrowX, -77f), Entity.Position);
    }

    /// <summary>A touch that begins outside the panel closes it, once the opening guard has passed.</summary>
    public void Phone()
    {
        if (!m_canhide || !UpgradePanelParts.TouchBeganOutside(World.Input, m_panelRect)) return;
        ClosePanel();
    }

    public void ClosePanel()
    {
        if (m_unlockPnael) m_unlockPnael.SetActive(false);
        m_canhide = false;
    }

    /// <summary>The panel's buy button: pays, reveals the box, records the purchase, and the placeholder goes.</summary>
    public void Create()
    {
        if (m_create) return;
        var wallet = SaveManagerFarm.instance;
        var level = Level;
        if (!wallet || !level) return;
        var price = Price();
        if (price > wallet.MyMoney()) return;
        // set before paying: the payment refreshes every placeholder, this one included
        m_create = true;
        wallet.UpdateMoney(-price);
        World.Get<SoundService>().Play("buy");
        level.ShowUnlockBox(m_isWoker, m_wokerType);
        World.Settings.SetInt(SaveKeys.FirstLock(level.关卡id, m_itemTypeId), 1);
        ClosePanel();
        if (m_upgradeUI) Destroy(m_upgradeUI);
        if (m_unlockPnael) Destroy(m_unlockPnael);
        Destroy(Entity);
    }

    /// <summary>A placeholder bought in an earlier run goes at once.</summary>
    public void SelfCheck(bool unlocked)
    {
        if (!unlocked) return;
        m_create = true;
        if (m_upgradeUI) Destroy(m_upgradeUI);
        if (m_unlockPnael) Destroy(m_unlockPnael);
        Destroy(Entity);
    }
}
