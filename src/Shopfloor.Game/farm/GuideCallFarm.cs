using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>
/// The tutorial: one pointer per step, each shown the first time its step opens and never again (the save
/// remembers it across levels and runs). The task button and the level-up button of the main screen stay
/// hidden until their step first opens, and stay revealed from then on. Both shop-floor modes call it.
/// </summary>
public class GuideCallFarm : Component
{
    // each world holds its own; this reads the world running on this thread
    public static GuideCallFarm instance { get => WorldSlot<GuideCallFarm>.Current; set => WorldSlot<GuideCallFarm>.Current = value; }

    /// <summary>The task button of the main screen.</summary>
    public Entity m_taskeBtn;
    /// <summary>The level-up button of the main screen.</summary>
    public Entity m_upNextBtn;
    /// <summary>One pointer per step, indexed by the step number.</summary>
    public Entity[] m_guide = Array.Empty<Entity>();

    public const int StepCount = 6;

    private bool _setUp;
    // the worker-box pointer stays over its box while the camera pans
    private Vector3 _boxPoint;
    private bool _followBox;

    public override void OnCreate()
    {
        instance = this;
        GamemanagerFarm.GuideSeam = SetGuide;
        if (m_taskeBtn || m_upNextBtn || m_guide.Length > 0) SetUp();
    }

    public override void OnDestroy()
    {
        if (!ReferenceEquals(instance, this)) return;
        instance = null;
        GamemanagerFarm.GuideSeam = null;
    }

    /// <summary>Hands the controller its buttons and pointers when the screen is built by code, and sets it up.</summary>
    public void Bind(Entity taskButton, Entity nextButton, Entity[] pointers)
    {
        m_taskeBtn = taskButton;
        m_upNextBtn = nextButton;
        m_guide = pointers ?? Array.Empty<Entity>();
        _setUp = false;
        SetUp();
    }

    /// <summary>Hides every pointer and both buttons, and seeds the tutorial's keys.</summary>
    private void SetUp()
    {
        if (_setUp) return;
        _setUp = true;
        foreach (var g in m_guide)
            if (g) g.SetActive(false);
        if (m_taskeBtn) m_taskeBtn.SetActive(false);
        if (m_upNextBtn) m_upNextBtn.SetActive(false);
        var s = World.Settings;
        if (!s.HasKey(SaveKeys.TaskBtnOpen)) s.SetInt(SaveKeys.TaskBtnOpen, 0);
        if (!s.HasKey(SaveKeys.NextBtnOpen)) s.SetInt(SaveKeys.NextBtnOpen, 0);
        for (int i = 0; i < StepCount; i++) RegistStr(GetGuideStr((GuideStrFarm)i));
    }

    public override void OnFirstFrame()
    {
        var s = World.Settings;
        if (m_taskeBtn && s.GetInt(SaveKeys.TaskBtnOpen) == 1) m_taskeBtn.SetActive(true);
        if (m_upNextBtn && s.GetInt(SaveKeys.NextBtnOpen) == 1) m_upNextBtn.SetActive(true);
    }

    /// <summary>The step's name, which is also its save key after the prefix.</summary>
    public static string GetGuideStr(GuideStrFarm guideStr) => guideStr.ToString();

    /// <summary>Creates the step's key with 0 when it is missing.</summary>
    public void RegistStr(string str)
    {
        var key = SaveKeys.Key(str);
        if (!World.Settings.HasKey(key)) World.Settings.SetInt(key, 0);
    }

    private Entity Pointer(GuideStrFarm step)
    {
        int i = (int)step;
        return i >= 0 && i < m_guide.Length ? m_guide[i] : null;
    }

    /// <summary>Whether the step's pointer is showing now.</summary>
    public bool IsShowing(GuideStrFarm step)
    {
        var p = Pointer(step);
        return p && p.ActiveSelf;
    }

    /// <summary>
    /// Opens a step (its pointer shows if it never did; some steps also reveal a button) or closes it (its
    /// pointer hides). The position is a world point, used only by the worker-box step.
    /// </summary>
    public void SetGuide(GuideStrFarm guidestr, Vector3 pos, bool open)
    {
        var s = World.Settings;
        var pointer = Pointer(guidestr);
        if (open)
        {
            var key = SaveKeys.Guide(guidestr);
            if (s.GetInt(key) == 0)
            {
                if (pointer) pointer.SetActive(true);
                if (guidestr == GuideStrFarm.taskFirstWokerBox)
                {
                    _boxPoint = pos;
                    _followBox = true;
                    PlaceOverBox();
                }
                s.SetInt(key, 1);
            }
            switch (guidestr)
            {
                case GuideStrFarm.firstCanClickTask:
                    s.SetInt(SaveKeys.TaskBtnOpen, 1);
                    if (m_taskeBtn) m_taskeBtn.SetActive(true);
                    break;
                case GuideStrFarm.firstClickNext:
                    s.SetInt(SaveKeys.NextBtnOpen, 1);
                    if (m_upNextBtn) m_upNextBtn.SetActive(true);
                    break;
                case GuideStrFarm.secondClickNext:
                    var first = Pointer(GuideStrFarm.firstClickNext);
                    if (first && first.ActiveSelf) first.SetActive(false);
                    break;
            }
        }
        else
        {
            if (pointer && pointer.ActiveSelf) pointer.SetActive(false);
            if (guidestr == GuideStrFarm.taskFirstWokerBox) _followBox = false;
        }
    }

    /// <summary>
    /// The hand of a new farm's first steps (not a step of its own and not saved: it follows the floor): it points
    /// at the placeholder the player can buy, then into its panel at the buy button, then at the box that
    /// appeared, until the first station stands.
    /// </summary>
    public Entity m_firstSteps;

    public override void OnLateStep()
    {
        if (_followBox && IsShowing(GuideStrFarm.taskFirstWokerBox)) PlaceOverBox();
        ShowWherePossible();
    }

    /// <summary>
    /// A shown pointer is drawn only while what it points at can be seen and can act: a hand over the floor
    /// waits while a panel covers the floor, a hand over the main screen while a full-screen card covers it, and
    /// a hand at a button while that button is gray. The step stays open meanwhile.
    /// </summary>
    private void ShowWherePossible()
    {
        var ui = UIManagerFarm.instance;
        bool menu = GameMenu.instance && GameMenu.instance.IsOpen;
        // away from the farm (the meadow, a cleaning scene) no farm hand is drawn
        bool away = ui && ui.m_mainScreen && !ui.m_mainScreen.ActiveSelf;
        bool card = away || menu || (ui && ui.FullScreenPanelOpen) || (OutlineRewardFarm.instance && OutlineRewardFarm.instance.PanelOpen);
        bool floor = card || (ui && ui.FloorPanelOpen);
        // the level-up check works out a price: asked only while its hand is up
        bool ready = ui && IsShowing(GuideStrFarm.secondClickNext) && ui.LevelUpReady();
        // the hand at the task button waits while nothing in the list can be paid for
        Visible(GuideStrFarm.firstCanClickTask, !card && AnyAffordableTask(ui));
        Visible(GuideStrFarm.firstClickTask, !menu && PlaceAtAffordableTask(ui));
        // the first level-up hand shows the button itself: pressed, its panel says what the move still needs
        Visible(GuideStrFarm.firstClickNext, !card);
        Visible(GuideStrFarm.secondClickNext, !card && ready);
        Visible(GuideStrFarm.clickNextLevel, !menu && ui && ui.m_upgraedLevelBtn && ui.m_upgraedLevelBtn.interactable);
        Visible(GuideStrFarm.taskFirstWokerBox, !floor);
        // a placeholder's own panel does not hide it: the hand moves into the panel, at its buy button
        FirstSteps(ui, card || (ui && ui.UpgradePanelOpen));
    }

    /// <summary>Whether a step's pointer is drawn now (it may be shown and still wait, see above).</summary>
    public bool IsDrawn(GuideStrFarm step)
    {
        var p = Pointer(step);
        return p && p.ActiveInHierarchy && Drawn(p);
    }

    /// <summary>Whether the first-steps hand is drawn now.</summary>
    public bool FirstStepsDrawn => m_firstSteps && m_firstSteps.ActiveInHierarchy && Drawn(m_firstSteps);

    private static bool Drawn(Entity e)
    {
        var ui = e.GetComponent<UiElement>();
        return ui && ui.alpha > 0f;
    }

    private void Visible(GuideStrFarm step, bool can) => SetDrawn(Pointer(step), can);

    private static void SetDrawn(Entity e, bool can)
    {
        var ui = e ? e.GetComponent<UiElement>() : null;
        if (!ui) return;
        float a = can ? 1f : 0f;
        if (ui.alpha != a) ui.alpha = a;
    }

    /// <summary>The task hand stands at the first row whose task the player can pay for; none, no hand.</summary>
    private bool PlaceAtAffordableTask(UIManagerFarm ui)
    {
        var pointer = Pointer(GuideStrFarm.firstClickTask);
        if (!ui || !pointer || !pointer.ActiveSelf) return false;
        foreach (var row in ui.m_tasks)
        {
            var b = row ? row.m_btnimage : null;
            if (!b || !b.interactable || !b.Entity.ActiveInHierarchy) continue;
            var r = b.ScreenRect;
            if (r.Height <= 0) continue;
            PointAtButton(pointer, r);
            return true;
        }
        return false;
    }

    /// <summary>Whether the task list holds a row the player can pay for now.</summary>
    private static bool AnyAffordableTask(UIManagerFarm ui)
    {
        if (!ui) return false;
        foreach (var row in ui.m_tasks)
            if (row && row.m_btnimage && row.m_btnimage.interactable) return true;
        return false;
    }

    private enum HandSide { Below, Above, Left }

    // where a hand may stand by a button: under it pointing up, over it pointing down, a size smaller, left of it pointing right
    private static readonly (HandSide side, float scale)[] HandPlaces =
        { (HandSide.Below, 1f), (HandSide.Above, 1f), (HandSide.Below, 0.7f), (HandSide.Above, 0.7f), (HandSide.Left, 1f), (HandSide.Left, 0.7f) };

    /// <summary>
    /// Puts a hand's fingertip at a button's edge (a screen rect), under it pointing up where that leaves every
    /// price on the screen in sight, else over it pointing down, else a size smaller; the first place when none does.
    /// </summary>
    private void PointAtButton(Entity pointer, Rect button)
    {
        var ui = pointer.GetComponent<UiElement>();
        if (!ui) return;
        var size = ui.size * ui.Canvas.Scale;
        var prices = PricesInSight();
        int pick = 0;
        for (int i = 0; i < HandPlaces.Length; i++)
            if (!Covers(HandRect(button, size, HandPlaces[i]), prices)) { pick = i; break; }
        var (side, scale) = HandPlaces[pick];
        pointer.LocalEulerAngles = new Vector3(0, 0, side switch { HandSide.Above => 180f, HandSide.Left => -90f, _ => 0f });
        pointer.LocalScale = new Vector3(scale, scale, 1f);
        // the hand is placed by its pivot, which need not be its middle
        var r = HandRect(button, size, HandPlaces[pick]);
        ui.SetScreenPosition(new Vector2(r.X + ui.pivot.X * r.Width, r.Y + ui.pivot.Y * r.Height));
    }

    // the hand's screen rect at a place: its fingertip 15 % of its length into the button's edge
    private static Rect HandRect(Rect button, Vector2 size, (HandSide side, float scale) at)
    {
        float w = size.X * at.scale, h = size.Y * at.scale;
        var c = button.Center;
        c = at.side switch
        {
            HandSide.Below => new Vector2(c.X, button.YMax + h * 0.35f),
            HandSide.Above => new Vector2(c.X, button.Y - h * 0.35f),
            _ => new Vector2(button.X - w * 0.35f, c.Y),
        };
        return new Rect(c.X - w * 0.5f, c.Y - h * 0.5f, w, h);
    }

    private static bool Covers(Rect hand, List<Rect> prices)
    {
        foreach (var p in prices)
            if (hand.X < p.XMax && p.X < hand.XMax && hand.Y < p.YMax && p.Y < hand.YMax) return true;
        return false;
    }

    private readonly List<Rect> _prices = new();
    private long _pricesFrame = -1;

    /// <summary>The letters of every price and amount on the screen now (looked up once a frame, while a hand is placed).</summary>
    private List<Rect> PricesInSight()
    {
        if (_pricesFrame == World.Time.FrameCount) return _prices;
        _pricesFrame = World.Time.FrameCount;
        _prices.Clear();
        // the world's own list of texts: no search of every entity and no new array each frame
        var texts = World.ComponentsOf<UiText>();
        for (int i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            if (t && t.Entity.Name is "price" or "amount" or "Amount" && !string.IsNullOrEmpty(t.text) && t.Entity.ActiveInHierarchy)
                _prices.Add(t.LettersScreenRect);
        }
        return _prices;
    }

    private void FirstSteps(UIManagerFarm ui, bool covered)
    {
        if (!m_firstSteps) return;
        Vector3 world = default;
        Rect point = default;
        bool screen = false;
        bool on = !covered && ui && FirstStepsTarget(ui, out world, out point, out screen);
        if (m_firstSteps.ActiveSelf != on) m_firstSteps.SetActive(on);
        if (!on) return;
        var el = m_firstSteps.GetComponent<UiElement>();
        if (screen)
        {
            // into the placeholder's panel: at its buy button
            PointAtButton(m_firstSteps, point);
        }
        else
        {
            // over the floor: above the thing, pointing down at it
            m_firstSteps.LocalEulerAngles = new Vector3(0, 0, 180);
            m_firstSteps.LocalScale = Vector3.One;
            var cam = Camera.Main(World);
            if (cam == null || !el) return;
            var p = cam.WorldToScreenTopLeft(world, out bool front);
            if (!front) { SetDrawn(m_firstSteps, false); return; }
            // its fingertip a little above the point (a price tag's or a box's middle)
            el.SetScreenPosition(new Vector2(p.X, p.Y - el.ScreenRect.Height * 0.95f));
        }
        SetDrawn(m_firstSteps, true);
    }

    /// <summary>
    /// What the first-steps hand points at on a new farm: the open placeholder panel's buy button, a box that
    /// waits to be pressed, or the placeholder the player can pay for (its price tag). Nothing once a station
    /// stands, on later levels, or behind the welcome card.
    /// </summary>
    private bool FirstStepsTarget(UIManagerFarm ui, out Vector3 world, out Rect point, out bool screen)
    {
        world = default;
        point = default;
        screen = false;
        var level = LevelDataFarm.Loaded(World);
        if (!level || level.关卡id != 0) return false;
        if (ui.m_openPanel && ui.m_openPanel.ActiveSelf) return false;
        foreach (var list in level.m_machineObjs)
            if (list != null && list.Count > 0) return false;
        foreach (var p in level.m_unlockFisrt)
        {
            if (!p || !p.PanelOpen) continue;
            var b = p.m_panel ? p.m_panel.m_btnimage : null;
            if (!b || !b.interactable) return false;
            point = b.ScreenRect;
            screen = true;
            return true;
        }
        foreach (var box in level.m_allLocks)
        {
            if (!box || box.m_create || box.m_isDoctor || !box.Entity.ActiveInHierarchy) continue;
            world = box.Entity.Position;
            return true;
        }
        var money = SaveManagerFarm.instance ? SaveManagerFarm.instance.MyMoney() : System.Numerics.BigInteger.Zero;
        UnlockFirstFarm best = null;
        foreach (var p in level.m_unlockFisrt)
        {
            if (!p || p.m_create || !p.Entity.ActiveInHierarchy || p.Price() > money) continue;
            if (!best || p.Price() < best.Price()) best = p;
        }
        if (!best) return false;
        var d = GamemanagerFarm.instance;
        // above its price tag
        world = best.Entity.Position + (d ? d.解锁区域UI偏移 : new Vector3(0, 1.2f, 0));
        return true;
    }

    /// <summary>The worker-box pointer stands 100 screen units above the box's screen point.</summary>
    private void PlaceOverBox()
    {
        var pointer = Pointer(GuideStrFarm.taskFirstWokerBox);
        var ui = pointer ? pointer.GetComponent<UiElement>() : null;
        if (!ui) return;
        var cam = Camera.Main(World);
        if (cam == null) return;
        var p = cam.WorldToScreen(_boxPoint);
        if (p.Z <= 0) return;
        ui.SetScreenPosition(new Vector2(p.X, World.Screen.Height - p.Y - 100f));
    }
}
