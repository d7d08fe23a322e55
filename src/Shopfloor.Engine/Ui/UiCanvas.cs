using System.Numerics;

namespace Shopfloor.Engine;

/// <summary>
/// The screen canvas: every active <see cref="UiElement"/> of the world, laid out on the 1080 x 1920 reference
/// canvas scaled to fit the screen whole (a wider or taller screen gets a larger canvas, never a cut one), drawn in hierarchy order (parents under
/// children, earlier siblings under later ones). At the start of each frame it routes the pointer press to the
/// topmost element that takes presses and marks the press consumed, so it does not reach the world behind.
/// Screen points are pixels with the origin at the top left, y down, as the input reports them.
/// </summary>
public sealed class UiCanvas : IWorldService, IUiDrawSource
{
    public static readonly Vector2 ReferenceSize = new(1080, 1920);

    private World _world;
    private readonly List<UiElement> _hitOrder = new();
    private readonly List<UiSpace> _hitSpaces = new();
    private UiButton _pressed;

    public World World => _world;

    private ITextMeasurer _measurer;

    /// <summary>Measures text for layout: one set here, else the host's (its font), else an estimate.</summary>
    public ITextMeasurer TextMeasurer
    {
        get => _measurer ?? _world.GetService<ITextMeasurer>() ?? ApproximateTextMeasurer.Instance;
        set => _measurer = value;
    }

    public void Attach(World world)
    {
        _world = world;
        UiPictures.Register(world.Assets);
        world.AddHook(FramePhase.AfterInput, RoutePress);
    }

    internal void Register(UiElement e) { }
    internal void Unregister(UiElement e)
    {
        if (ReferenceEquals(e, _pressed)) _pressed = null;
    }

    public Vector2 ScreenSize => _world.Screen.Size;

    private Vector2 _scaleFor = new(float.NaN);
    private float _scale = 1f;

    /// <summary>Screen pixels per canvas pixel: the reference canvas fits the screen in both directions, so what
    /// is laid out on it is seen on any shape of window; the longer side gets more room.</summary>
    public float Scale
    {
        get
        {
            var s = ScreenSize;
            if (s.X <= 0 || s.Y <= 0) return 1f;
            // every placement asks: worked out again only when the screen size changes
            if (s == _scaleFor) return _scale;
            _scale = MathF.Min(s.X / ReferenceSize.X, s.Y / ReferenceSize.Y);
            _scaleFor = s;
            return _scale;
        }
    }

    /// <summary>The canvas in canvas pixels (the reference size stretched to the screen's shape).</summary>
    public Vector2 CanvasSize => ScreenSize / Scale;

    public Vector2 ScreenToCanvas(Vector2 screen) => screen / Scale;
    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * Scale;

    internal UiSpace RootSpace
    {
        get
        {
            var size = CanvasSize;
            return new UiSpace { Layout = new Rect(0, 0, size.X, size.Y), Scale = Vector2.One, Offset = Vector2.Zero, Alpha = 1f };
        }
    }

    // ---- hit tests ----
    /// <summary>Is this screen point over an element that takes presses?</summary>
    public bool IsPointerOverUi(Vector2 screen) => ElementAt(screen) != null;

    /// <summary>Is the pointer over the interface?</summary>
    public bool IsPointerOverUi() => IsPointerOverUi(_world.Input.PointerPosition);

    /// <summary>Is the touch with this finger id over the interface? False when no such finger is down.</summary>
    public bool IsPointerOverUi(int fingerId)
    {
        var touches = _world.Input.Touches;
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].FingerId == fingerId) return IsPointerOverUi(touches[i].Position);
        return false;
    }

    /// <summary>The topmost element under the point that takes presses, or none.</summary>
    public UiElement ElementAt(Vector2 screen)
    {
        CollectHitOrder();
        var p = ScreenToCanvas(screen);
        for (int i = _hitOrder.Count - 1; i >= 0; i--)
            if (_hitSpaces[i].Final.Contains(p)) return _hitOrder[i];
        return null;
    }

    /// <summary>The button a press here would press: the element under it or its nearest button ancestor.</summary>
    public UiButton ButtonAt(Vector2 screen)
    {
        for (var e = ElementAt(screen); e != null; e = e.ParentElement)
            if (e is UiButton b) return b;
        return null;
    }

    /// <summary>
    /// Buttons a player could press now: active, interactable, and not covered at their centre by something
    /// drawn over them (what the autoplay bot chooses from). In drawing order.
    /// </summary>
    public List<UiButton> PressableButtons(List<UiButton> into = null)
    {
        into ??= new List<UiButton>();
        into.Clear();
        CollectHitOrder();
        for (int i = 0; i < _hitOrder.Count; i++)
        {
            if (_hitOrder[i] is not UiButton b || !b.CanPress) continue;
            var r = _hitSpaces[i].Final;
            if (r.Width <= 0 || r.Height <= 0) continue;
            if (ReferenceEquals(ButtonAtCollected(r.Center), b)) into.Add(b);
        }
        return into;
    }

    private UiButton ButtonAtCollected(Vector2 canvasPoint)
    {
        for (int i = _hitOrder.Count - 1; i >= 0; i--)
            if (_hitSpaces[i].Final.Contains(canvasPoint))
            {
                for (var e = _hitOrder[i]; e != null; e = e.ParentElement)
                    if (e is UiButton b) return b;
                return null;
            }
        return null;
    }

    /// <summary>True while the current press began on the interface (camera drags ignore it).</summary>
    public bool PressStartedOnUi { get; private set; }

    /// <summary>The button held down now, if any.</summary>
    public UiButton PressedButton => _pressed;

    /// <summary>The pressable button under a hovering mouse pointer this frame (none without a hover, or while a
    /// press is held).</summary>
    public UiButton HoveredButton { get; private set; }

    private void CollectHitOrder()
    {
        _hitOrder.Clear();
        _hitSpaces.Clear();
        var root = RootSpace;
        var roots = _world.Roots;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i], root, null);
    }

    // ---- press routing ----
    private void RoutePress()
    {
        var input = _world.Input;
        if (_pressed is not null && (_pressed.IsDestroyed || !_pressed.IsActiveAndEnabled))
        {
            _pressed.IsHeld = false;
            _pressed = null;
        }
        if (input.PointerPressed)
        {
            var hit = ElementAt(input.PointerPosition);
            PressStartedOnUi = hit != null;
            if (hit != null)
            {
                input.PressConsumed = true;
                UiButton button = null;
                for (var e = hit; e != null && button == null; e = e.ParentElement) button = e as UiButton;
                if (button != null && button.CanPress)
                {
                    _pressed = button;
                    button.IsHeld = true;
                }
            }
        }
        if (!input.PointerHeld)
        {
            var b = _pressed;
            _pressed = null;
            if (b is not null)
            {
                b.IsHeld = false;
                // a click is a release over the button the press began on
                if (input.PointerReleased && b.CanPress && b.ContainsScreenPoint(input.PointerPosition)) b.Click();
            }
            if (!input.PointerReleased) PressStartedOnUi = false;
        }
        UpdateHover(input);
    }

    private Vector2 _hoverAt = new(float.NaN);
    private int _hoverAge;

    /// <summary>The button under a hovering mouse: looked for again when the pointer moves, and a few times a
    /// second while it stands still (the interface may move under it); one that can no longer be pressed
    /// stops showing at once.</summary>
    private void UpdateHover(InputState input)
    {
        if (!input.PointerHovers || input.PointerHeld) { HoveredButton = null; _hoverAt = new(float.NaN); return; }
        var p = input.PointerPosition;
        if (p != _hoverAt || ++_hoverAge >= 8)
        {
            _hoverAt = p;
            _hoverAge = 0;
            HoveredButton = ButtonAt(p);
        }
        if (HoveredButton is not null && (HoveredButton.IsDestroyed || !HoveredButton.CanPress)) HoveredButton = null;
    }

    // ---- drawing ----
    public void BuildDrawList(UiDrawList list)
    {
        _drawTarget = list;
        var root = RootSpace;
        var roots = _world.Roots;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i], root, list);
        _drawTarget = null;
    }

    private UiDrawList _drawTarget;

    /// <summary>Depth first through the active hierarchy: draws (when list is set) or collects press targets.</summary>
    private void Walk(Entity e, UiSpace parent, UiDrawList list)
    {
        if (e.IsDestroyed || !e.ActiveSelf) return;
        var space = parent;
        bool first = true;
        var comps = e._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not UiElement u || u.IsDestroyed) continue;
            var own = u.SpaceIn(parent);
            if (first) { space = own; first = false; }
            if (u is UiLayout lay) lay.Arrange(own.Layout);
            if (!u.Enabled) continue;
            if (list != null) u.Draw(list, own, this);
            else if (u.raycastTarget && own.Alpha > 0f) { _hitOrder.Add(u); _hitSpaces.Add(own); }
        }
        var kids = e.Children;
        for (int i = 0; i < kids.Count; i++) Walk(kids[i], space, list);
    }
}
