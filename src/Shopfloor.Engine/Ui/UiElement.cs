using System.Numerics;

namespace Shopfloor.Engine;

/// <summary>
/// Where an element sits on the canvas after its ancestors' scale: a layout rect in canvas pixels and the
/// map (x * Scale + Offset) from that layout space to final canvas pixels.
/// </summary>
internal struct UiSpace
{
    public Rect Layout;
    public Vector2 Scale;
    public Vector2 Offset;
    public float Alpha;

    public Vector2 Map(Vector2 p) => p * Scale + Offset;
    public Vector2 Unmap(Vector2 p) => new(Scale.X == 0 ? 0 : (p.X - Offset.X) / Scale.X, Scale.Y == 0 ? 0 : (p.Y - Offset.Y) / Scale.Y);

    /// <summary>The layout rect in final canvas pixels.</summary>
    public Rect Final
    {
        get
        {
            var a = Map(Layout.Min);
            var b = Map(Layout.Max);
            return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        }
    }
}

/// <summary>
/// A rectangle of the interface. It is placed inside its parent rect (the nearest ancestor with an element,
/// else the whole canvas) on the 1080 x 1920 reference canvas: anchors are fractions of the parent
/// ((0,0) = its top-left corner, (1,1) = bottom-right), the pivot is the point of this rect that
/// <see cref="anchoredPosition"/> places (canvas pixels, +y down). With both anchors equal the rect has
/// <see cref="size"/>; with anchors apart it stretches with the parent and <see cref="size"/> is added.
/// The entity's local scale scales the rect (and its children) about the pivot, and its local position
/// (x right, y up, as tweens move things) is added to the anchored position.
/// </summary>
public class UiElement : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f), _anchoredPosition, _size = new(100, 100);
    public Vector2 anchorMin { get => _anchorMin; set { if (Differs(value, _anchorMin)) { _anchorMin = value; RectChanged(); } } }
    public Vector2 anchorMax { get => _anchorMax; set { if (Differs(value, _anchorMax)) { _anchorMax = value; RectChanged(); } } }
    public Vector2 pivot { get => _pivot; set { if (Differs(value, _pivot)) { _pivot = value; RectChanged(); } } }
    /// <summary>Offset of the pivot from the anchor point, canvas pixels, +y down.</summary>
    public Vector2 anchoredPosition { get => _anchoredPosition; set { if (Differs(value, _anchoredPosition)) { _anchoredPosition = value; RectChanged(); } } }
    public Vector2 size { get => _size; set { if (Differs(value, _size)) { _size = value; RectChanged(); } } }

    /// <summary>A stamp of the world's transform clock taken at the last change of this rect's settings, so that
    /// the elements placed inside it can tell whether it may have moved.</summary>
    internal long RectStamp;
    private void RectChanged() { if (Entity?.World is { } w) RectStamp = w.NextTransformStamp(); }
    // a rect coming or going on an entity changes where the elements under it are placed
    internal override void StandingChanged() => Entity?.World?.StampEntity(Entity);
    private static bool Differs(Vector2 a, Vector2 b) => !MathUtil.SameBits(a, b);
    /// <summary>Takes presses: the pointer over it counts as over the interface and does not reach the world.</summary>
    public bool raycastTarget;
    /// <summary>Opacity of this element and everything under it.</summary>
    public float alpha = 1f;
    /// <summary>A layout group of the parent leaves this element where it is.</summary>
    public bool ignoreLayout;

    private UiCanvas _canvas;
    public UiCanvas Canvas => _canvas ??= World.Get<UiCanvas>();

    public override void OnCreate() => World.Get<UiCanvas>().Register(this);
    public override void OnDestroy() => World?.Get<UiCanvas>().Unregister(this);

    /// <summary>The nearest ancestor's element (whose rect this one is placed in), or none for the canvas.</summary>
    public UiElement ParentElement
    {
        get
        {
            for (var p = Entity.Parent; p != null; p = p.Parent)
                foreach (var c in p._components)
                    if (c is UiElement u && !u.IsDestroyed) return u;
            return null;
        }
    }

    /// <summary>Where this element is on the screen, in screen pixels (origin top-left, y down).</summary>
    public Rect ScreenRect
    {
        get
        {
            var r = Space().Final;
            float s = Canvas.Scale;
            return new Rect(r.X * s, r.Y * s, r.Width * s, r.Height * s);
        }
    }

    /// <summary>The rect in canvas pixels (after ancestors' scale).</summary>
    public Rect CanvasRect => Space().Final;

    public bool ContainsScreenPoint(Vector2 screen) => ScreenRect.Contains(screen);

    /// <summary>
    /// A screen point in this element's own frame: canvas pixels from its pivot, +y down, before its scale.
    /// </summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        var sp = Space();
        var local = sp.Unmap(Canvas.ScreenToCanvas(screen));
        return local - PivotPoint(sp.Layout);
    }

    /// <summary>Moves the element so its pivot lands on this screen point (origin top-left, y down).</summary>
    public void SetScreenPosition(Vector2 screen)
    {
        var parentSpace = ParentSpace();
        var inParent = parentSpace.Unmap(Canvas.ScreenToCanvas(screen));
        anchoredPosition = inParent - AnchorReference(parentSpace.Layout, out _) - TweenOffset;
    }

    /// <summary>
    /// Keeps a label over a point of the world: the main camera's projection of it, plus an offset in canvas
    /// pixels (+y down). Returns false (and leaves the element) when there is no camera or the point is behind it.
    /// </summary>
    public bool SetWorldPosition(Vector3 world, Vector2 canvasOffset = default)
    {
        var cam = Camera.Main(World);
        if (cam == null) return false;
        var p = cam.WorldToScreen(world);
        if (p.Z <= 0) return false;
        var screen = new Vector2(p.X, World.Screen.Height - p.Y) + Canvas.CanvasToScreen(canvasOffset);
        SetScreenPosition(screen);
        return true;
    }

    // what the last world placement depended on, so that a label whose point, camera and rects stood still
    // costs a few comparisons rather than a projection and a walk through its ancestors' rects
    private bool _placed;
    private Camera _placedCam;
    private Vector3 _placedWorld, _placedCamPos;
    private Quaternion _placedCamRot, _placedCamInverse;
    private UiSpace _placedParentSpace;
    private Vector2 _placedWritten;
    private Lens _placedLens;
    private Entity _placedParent;
    private long _placedChainStamp;

    // the camera's lens, the screen, and this element's own rect settings (its anchored position aside: that is
    // what the placement writes)
    private struct Lens
    {
        public float Fov, Ortho, OrthoSize, Width, Height;
        public Vector2 AnchorMin, AnchorMax, Pivot, Tween;
        public bool Same(in Lens o) =>
            MathUtil.SameBits(Fov, o.Fov) && MathUtil.SameBits(Ortho, o.Ortho) && MathUtil.SameBits(OrthoSize, o.OrthoSize)
            && MathUtil.SameBits(Width, o.Width) && MathUtil.SameBits(Height, o.Height) && MathUtil.SameBits(AnchorMin, o.AnchorMin)
            && MathUtil.SameBits(AnchorMax, o.AnchorMax) && MathUtil.SameBits(Pivot, o.Pivot) && MathUtil.SameBits(Tween, o.Tween);
    }

    /// <summary>
    /// Centres the pivot on the main camera's view of a world point, the same as
    /// <c>SetScreenPosition(camera.WorldToScreenTopLeft(world))</c>; when nothing that placement depends on has
    /// changed since the last call the work is skipped. False without a camera.
    /// </summary>
    public bool PlaceOverWorldPoint(Vector3 world)
    {
        var cam = Camera.Main(World);
        if (cam == null) return false;
        var ce = cam.Entity;
        Vector3 camPos = ce.Position;
        Quaternion camRot = ce.Rotation;
        var lp = Entity.LocalPosition;
        var lens = new Lens
        {
            Fov = cam.fieldOfView, Ortho = cam.orthographic ? 1f : 0f, OrthoSize = cam.orthographicSize,
            Width = World.Screen.Width, Height = World.Screen.Height,
            AnchorMin = _anchorMin, AnchorMax = _anchorMax, Pivot = _pivot, Tween = new Vector2(lp.X, lp.Y),
        };
        long chain = AncestorStamp(out bool cacheable);
        var parent = Entity.Parent;
        // the ancestors' rects are the same while none of them (nor this element's parent) has changed since
        bool sameRects = cacheable && _placed && chain <= _placedChainStamp && ReferenceEquals(parent, _placedParent) && lens.Same(_placedLens);
        if (sameRects && ReferenceEquals(cam, _placedCam) && world == _placedWorld && camPos == _placedCamPos
            && camRot == _placedCamRot && _anchoredPosition == _placedWritten)
            return true;
        var parentSpace = sameRects ? _placedParentSpace : ParentSpace();
        var inverse = sameRects && camRot == _placedCamRot ? _placedCamInverse : Quaternion.Inverse(camRot);
        var screen = cam.WorldToScreenTopLeft(world, camPos, inverse);
        anchoredPosition = parentSpace.Unmap(Canvas.ScreenToCanvas(screen)) - AnchorReference(parentSpace.Layout, out _) - TweenOffset;
        _placedParentSpace = parentSpace; _placedCamInverse = inverse;
        _placed = cacheable;
        _placedCam = cam; _placedWorld = world; _placedCamPos = camPos; _placedCamRot = camRot;
        _placedLens = lens; _placedParent = parent;
        // stamps are taken from one clock: whatever changes after this placement stamps higher
        _placedChainStamp = World.CurrentTransformStamp;
        _placedWritten = _anchoredPosition;
        return true;
    }

    // The latest change stamp up the ancestors: each one's own transform (place, turn, scale, parent) and the rect
    // settings of its element. Not cacheable under a layout group (siblings move the rects).
    private long AncestorStamp(out bool cacheable)
    {
        cacheable = true;
        long m = 0;
        for (var p = Entity.Parent; p != null; p = p.Parent)
        {
            if (p.TransformStamp > m) m = p.TransformStamp;
            var comps = p._components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not UiElement u || u.IsDestroyed) continue;
                if (u is UiLayout) { cacheable = false; return m; }
                if (u.RectStamp > m) m = u.RectStamp;
                break;
            }
        }
        return m;
    }

    // ---- geometry ----
    private Vector2 TweenOffset
    {
        get { var lp = Entity.LocalPosition; return new Vector2(lp.X, -lp.Y); }
    }

    private Vector2 AnchorReference(Rect parent, out Rect anchorBox)
    {
        float x0 = parent.X + anchorMin.X * parent.Width, x1 = parent.X + anchorMax.X * parent.Width;
        float y0 = parent.Y + anchorMin.Y * parent.Height, y1 = parent.Y + anchorMax.Y * parent.Height;
        anchorBox = new Rect(x0, y0, x1 - x0, y1 - y0);
        return new Vector2(x0 + (x1 - x0) * pivot.X, y0 + (y1 - y0) * pivot.Y);
    }

    private Vector2 PivotPoint(Rect layout) => new(layout.X + pivot.X * layout.Width, layout.Y + pivot.Y * layout.Height);

    /// <summary>This element's layout rect inside the parent's layout rect, unscaled.</summary>
    internal Rect LayoutIn(Rect parent)
    {
        var reference = AnchorReference(parent, out var box);
        float w = box.Width + size.X, h = box.Height + size.Y;
        var p = reference + anchoredPosition + TweenOffset;
        return new Rect(p.X - pivot.X * w, p.Y - pivot.Y * h, w, h);
    }

    internal UiSpace SpaceIn(in UiSpace parent)
    {
        var layout = LayoutIn(parent.Layout);
        var piv = PivotPoint(layout);
        var ls = Entity.LocalScale;
        var s = new Vector2(ls.X, ls.Y);
        return new UiSpace
        {
            Layout = layout,
            Scale = s * parent.Scale,
            Offset = (piv - piv * s) * parent.Scale + parent.Offset,
            Alpha = parent.Alpha * alpha,
        };
    }

    internal UiSpace ParentSpace()
    {
        var pe = ParentElement;
        if (pe == null) return Canvas.RootSpace;
        var ps = pe.Space();
        // a layout parent places its children before they are measured
        if (!ignoreLayout && pe is UiLayout lay) lay.Arrange(ps.Layout);
        return ps;
    }

    internal UiSpace Space() => SpaceIn(ParentSpace());

    /// <summary>Adds this element's draw commands (space is its own, screen-scaled by the canvas).</summary>
    internal virtual void Draw(UiDrawList list, in UiSpace space, UiCanvas canvas) { }

    /// <summary>Screen rect of a space, and the same rect in the draw list's bottom-left window pixels.</summary>
    internal static Vector4 ToCommandRect(Rect canvasRect, UiCanvas canvas)
    {
        float s = canvas.Scale;
        float h = canvas.ScreenSize.Y;
        return new Vector4(canvasRect.X * s, h - (canvasRect.Y + canvasRect.Height) * s, canvasRect.Width * s, canvasRect.Height * s);
    }
}
