using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>One thing the bot bought: when, on which level, what, and for how much.</summary>
public readonly record struct BotPurchase(double Time, int Level, string What, BigInteger Price, BigInteger MoneyAfter);

/// <summary>
/// A player made of code, for soak runs and balance checks. It sees what a player sees and does only what a
/// player can do: it taps the screen (pointer down one frame, up the next) on placeholders, boxes, stations and
/// interface buttons, and rolls the mouse wheel to bring things into view. Between taps it thinks: panels first,
/// then free boxes, then the level-up when it is ready, else the cheapest useful purchase it can afford.
/// </summary>
public sealed class AutoplayBot : Component
{
    /// <summary>Seconds of game time between decisions, like a calm player.</summary>
    public float thinkEvery = 0.35f;

    public readonly List<BotPurchase> Purchases = new();
    public event Action<BotPurchase> Purchased;
    public string LastAction { get; private set; } = "";
    /// <summary>What the bot means to buy next and its price, for reports on a stall.</summary>
    public string LastPlan { get; private set; } = "";
    public int Taps { get; private set; }

    private float _wait = 1f;
    private bool _releaseNext;
    private Vector2 _tapAt;
    private object _pendingTarget;
    // what the bot opened a panel for (a station to upgrade, a task row to buy)
    private object _intent;
    private string _pendingWhat;
    private BigInteger _pendingPrice;
    private int _pendingLevel;
    private BigInteger _moneyBefore;
    private int _wheelSign = 1;
    private float _lastPanZ = float.NaN;

    public override void OnCreate() => World.SurviveSceneLoads(Entity);

    public override void OnStep()
    {
        if (_releaseNext)
        {
            World.Input.QueuePointer(_tapAt, false);
            _releaseNext = false;
            return;
        }
        CheckPending();
        _wait -= DeltaTime;
        if (_wait > 0f) return;
        _wait = thinkEvery;
        try { Think(); }
        catch (Exception ex) { World.Log.Warning("Autoplay: " + ex.Message); }
    }

    // ---- what the bot can do with its hands ----

    private void Tap(Vector2 screen, string what)
    {
        _tapAt = screen;
        World.Input.QueuePointer(screen, true);
        _releaseNext = true;
        Taps++;
        LastAction = what;
    }

    private bool TapUi(UiElement el, string what)
    {
        if (el == null || !el.IsActiveAndEnabled) return false;
        var r = el.ScreenRect;
        Tap(new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f), what);
        return true;
    }

    /// <summary>Taps an entity in the world, rolling the wheel first when it is off the middle of the screen.</summary>
    private bool TapWorld(Entity e, string what, float lift = 0.3f, Entity ownSign = null)
    {
        var cam = Camera.Main(World);
        if (cam == null || !e) return false;
        var p = cam.WorldToScreenTopLeft(e.Position + new Vector3(0, lift, 0), out bool inFront);
        float h = World.Screen.Height, w = World.Screen.Width;
        bool onScreen = inFront && p.X > w * 0.02f && p.X < w * 0.98f && p.Y > h * 0.02f && p.Y < h * 0.98f;
        var ui = World.Get<UiCanvas>();
        if (onScreen && !ui.IsPointerOverUi(p))
        {
            Tap(p, what);
            return true;
        }
        // a sign floating over the thing is pressed in its place (the upgrade sign opens the station's panel)
        if (onScreen && ownSign && ownSign.ActiveInHierarchy)
        {
            var under = ui.ElementAt(p);
            if (under != null && (under.Entity == ownSign || under.Entity.IsDescendantOf(ownSign)))
            {
                Tap(p, what + " (its sign)");
                return true;
            }
        }
        Pan(inFront ? p.Y < h * 0.5f : true);
        return false;
    }

    /// <summary>One wheel notch towards things further up the screen (forward) or down (back).</summary>
    private void Pan(bool forward)
    {
        var camMove = World.FindObjectOfType<CameraMoveFarm>();
        float z = camMove != null ? camMove.Entity.Position.Z : float.NaN;
        // learn which way the wheel moves the camera from what it did the last time
        if (!float.IsNaN(_lastPanZ) && !float.IsNaN(z) && z == _lastPanZ) _wheelSign = -_wheelSign;
        _lastPanZ = z;
        World.Input.QueuePointer(new Vector2(World.Screen.Width * 0.5f, World.Screen.Height * 0.5f), false);
        World.Input.QueueWheel(forward ? -_wheelSign : _wheelSign);
        LastAction = forward ? "pan forward" : "pan back";
    }

    // ---- the money the bot sees ----

    private BigInteger Money => SaveManagerFarm.ReadBalance(World.Settings, SaveKeys.Money);

    private void Expect(object target, string what, BigInteger price, int level)
    {
        _pendingTarget = target;
        _pendingWhat = what;
        _pendingPrice = price;
        _pendingLevel = level;
        _moneyBefore = Money;
    }

    /// <summary>A purchase counts once the money has gone down by its price.</summary>
    private void CheckPending()
    {
        if (_pendingTarget == null) return;
        var now = Money;
        if (_moneyBefore - now >= _pendingPrice && _pendingPrice > 0)
        {
            var p = new BotPurchase(World.Time.NowPrecise, _pendingLevel, _pendingWhat, _pendingPrice, now);
            Record(p);
            _pendingTarget = null;
            // the next intent has no price yet: a stale one would count the same purchase again
            _pendingPrice = 0;
        }
    }

    private void Record(BotPurchase p)
    {
        Purchases.Add(p);
        Purchased?.Invoke(p);
        World.Log.Info($"Autoplay at {p.Time:F0} s on level {p.Level}: {p.What} for {p.Price}, {p.MoneyAfter} left");
    }

    // ---- deciding ----

    private void Think()
    {
        var ui = UIManagerFarm.instance;
        var level = World.Find("JustLevel")?.GetComponent<LevelDataFarm>();
        // the loading screen or a scene without the farm interface: nothing to decide
        if (level == null || ui == null) return;
        int levelId = level.关卡id;

        // panels that stand in the way
        if (ui.m_openPanel && ui.m_openPanel.ActiveInHierarchy) { PressFirstButton(ui.m_openPanel, "opening panel"); return; }
        if (ui.CelebrationOpen) { PressFirstButton(ui.m_celebration, "celebration"); return; }
        // the farm is complete: the bot goes on with a new season
        if (ui.FarmCompleteOpen) { TapUi(ui.m_newSeasonBtn, "start a new season"); return; }
        var reward = OutlineRewardFarm.instance;
        if (reward != null && reward.PanelOpen) { PressRewardButton(reward); return; }

        // a placeholder's confirmation panel is open: buy if it can, else let it close
        foreach (var ph in World.FindObjectsOfType<UnlockFirstFarm>())
        {
            if (!ph.PanelOpen) continue;
            var btn = ph.m_panel?.m_btnimage;
            if (btn != null && btn.CanPress) { Expect(ph, $"open {ph.m_wokerType}", ph.Price(), levelId); TapUi(btn, "buy placeholder"); return; }
            TapOutside(); return;
        }

        // the station upgrade panel is open
        if (ui.UpgradePanelOpen)
        {
            var item = ui.m_curChoseItem;
            if (item != null && ReferenceEquals(item, _intent) && ui.m_upgradeBtn != null && ui.m_upgradeBtn.CanPress && !level.CheckIfMax(item))
            {
                var price = level.GetInfo(item, InfoFarm.m_upgradeNeedNum);
                if (price <= Money) { Expect(item, $"upgrade {item.m_type} to {(int)level.GetInfo2(item, InfoFarm.m_level) + 1}", price, levelId); TapUi(ui.m_upgradeBtn, "upgrade"); return; }
            }
            TapOutside();
            return;
        }

        // the level-up panel
        if (ui.m_nextlevelPanel && ui.m_nextlevelPanel.ActiveInHierarchy)
        {
            if (ui.LevelUpReady() && ui.m_upgraedLevelBtn != null && ui.m_upgraedLevelBtn.CanPress)
            {
                var p = new BotPurchase(World.Time.NowPrecise, levelId, "level up", level.GetMaxNeedNum(), Money);
                Record(p);
                TapUi(ui.m_upgraedLevelBtn, "level up");
                return;
            }
            ui.CloseNextLevelPanel();
            return;
        }

        // the task list
        if (ui.m_taskPanel && ui.m_taskPanel.ActiveInHierarchy)
        {
            var row = _intent as OneTaskFarm;
            if (row != null && row && row.CheckIfCan() && row.m_btnimage != null && row.m_btnimage.CanPress)
            {
                Expect(row, "task " + row.m_taskType, row.m_needmoneynum, levelId);
                TapUi(row.m_btnimage, "buy task");
                return;
            }
            PressCloseOf(ui.m_taskPanel);
            return;
        }

        // free boxes: open them
        foreach (var box in World.FindObjectsOfType<UnlockBoxFarm>())
        {
            if (box.m_create || !box.Entity.ActiveInHierarchy) continue;
            TapWorld(box.Entity, "open box"); // taps it, or pans it into view first
            return;
        }

        // the level is done: move on
        if (ui.LevelUpReady())
        {
            var btn = FindButton("LevelUpButton");
            if (btn != null && TapUi(btn, "level-up button")) return;
        }

        // the cheapest useful purchase
        var plan = Cheapest(level, ui);
        if (plan.target == null) return;
        LastPlan = $"{plan.what} for {plan.price}";
        if (plan.price > Money) return; // save up for it
        switch (plan.target)
        {
            case UnlockFirstFarm ph:
                _intent = null;
                TapWorld(ph.Entity, "placeholder " + ph.m_wokerType);
                break;
            case ItemIDFarm st:
                _intent = st;
                TapWorld(st.Entity, "station " + st.m_type, 0.5f, st.m_upgradeUI);
                break;
            case OneTaskFarm row:
                _intent = row;
                var taskBtn = FindButton("TaskButton");
                if (taskBtn != null) TapUi(taskBtn, "task button");
                else ui.ClickTaskBtn();
                break;
        }
    }

    private (object target, BigInteger price, string what) Cheapest(LevelDataFarm level, UIManagerFarm ui)
    {
        object best = null; BigInteger bestPrice = 0; string bestWhat = null;
        void Offer(object t, BigInteger price, string what)
        {
            if (price <= 0) return;
            if (best == null || price < bestPrice) { best = t; bestPrice = price; bestWhat = what; }
        }
        foreach (var ph in World.FindObjectsOfType<UnlockFirstFarm>())
            if (!ph.m_create && ph.Entity.ActiveInHierarchy) Offer(ph, ph.Price(), "placeholder " + ph.m_wokerType);
        if (level.m_machineObjs != null)
            foreach (var list in level.m_machineObjs)
            {
                if (list == null || list.Count == 0 || !list[0]) continue;
                var st = list[0];
                if (level.CheckIfMax(st)) continue;
                Offer(st, level.GetInfo(st, InfoFarm.m_upgradeNeedNum), "upgrade " + st.m_type);
            }
        foreach (var row in ui.m_tasks)
            if (row && row.Entity.ActiveSelf && World.Settings.GetInt(SaveKeys.Task(level.关卡id, row.m_taskid)) == 0) Offer(row, row.m_needmoneynum, "task " + row.m_taskType);
        return (best, bestPrice, bestWhat);
    }

    private UiButton FindButton(string name) => World.Find(name)?.GetComponent<UiButton>();

    private void PressRewardButton(OutlineRewardFarm reward)
    {
        // the doubled collection is a player's better choice once it is offered
        var buttons = reward.m_rePanel.GetComponentsInChildren<UiButton>();
        UiButton pick = null;
        foreach (var b in buttons)
            if (b.CanPress && (pick == null || b.Name.Contains("ouble", StringComparison.Ordinal))) pick = b;
        if (pick != null) TapUi(pick, "collect offline earnings");
    }

    private void PressFirstButton(Entity panel, string what)
    {
        foreach (var b in panel.GetComponentsInChildren<UiButton>())
            if (b.CanPress) { TapUi(b, what); return; }
    }

    private void PressCloseOf(Entity panel)
    {
        foreach (var b in panel.GetComponentsInChildren<UiButton>())
            if (b.CanPress && b.Name.Contains("lose", StringComparison.OrdinalIgnoreCase)) { TapUi(b, "close panel"); return; }
        TapOutside();
    }

    /// <summary>A touch on an empty bit of floor closes whatever panel is open.</summary>
    private void TapOutside() => Tap(new Vector2(World.Screen.Width * 0.5f, World.Screen.Height * 0.93f), "tap outside");
}
