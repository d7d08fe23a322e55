using System.Numerics;
using Shopfloor.Engine;
using EColor = Shopfloor.Engine.Color;

namespace Shopfloor.Desktop;

/// <summary>How the frames were drawn, for the benchmarks and the log.</summary>
internal sealed class RenderStats
{
    public long Full, Layered, Moving, ForView, ForChange, ForJoin, ForPatch;
    public int Shapes, InLayer;
    public long Rebuilds => ForView + ForChange + ForJoin;
    public string Describe() =>
        $"{Full + Layered + Rebuilds} frames: {Layered} from the still layer, {Rebuilds} drew it again ({ForView} for the view or the window, " +
        $"{ForChange} for still shapes that changed, {ForJoin} for shapes come to rest; {ForPatch} of them only where shapes left or joined it), " +
        $"{Full} drawn in full ({Moving} while the view moved); " +
        $"last frame: {InLayer} of {Shapes} shapes in view from the layer";
}

/// <summary>How a frame is drawn: every shape (the view moves, or there is no still layer), the still layer
/// drawn again and then used, the still layer copied back with only the live shapes drawn over it, or the layer
/// drawn again only where shapes that left it were (and their shadows), then used.</summary>
internal enum FrameKind { Full, Rebuild, Layered, Patch }

/// <summary>Everything the view and its lighting depend on: when it changes the still layer is out of date.</summary>
internal readonly record struct ViewKey(Matrix4x4 View, Matrix4x4 Proj, Matrix4x4 Light, Vector3 Sun, Vector3 SunColour,
    Vector3 Sky, Vector3 Ground, Vector4 Background, Vector2 FogRange, int Width, int Height);

/// <summary>
/// Which shapes are drawn from the still layer (a picture of the shapes that did not change, drawn once and
/// copied back every frame) and which are drawn live. A shape's look is its entity's world transform stamp
/// and its own drawing fields; a shape whose look has not changed for a while may join the layer at its next
/// rebuild, and a shape in the layer whose look changes (or that stops drawing) leaves it, which makes the
/// layer stale. A shape that keeps starting to change again after a rest (a crop growing every few seconds)
/// has to stay still longer each time before it may join again, and a shape that appears while the layer is in
/// use (someone walking in) must first be there a while, so the layer is not rebuilt for them over and over.
/// No timing, no GL: the renderer asks and does the drawing.
/// </summary>
internal sealed class StillShapes
{
    /// <summary>What a shape looks like as far as the layer is concerned.</summary>
    internal struct Look : IEquatable<Look>
    {
        public long Stamp;
        public Vector3 Size, Offset;
        public EColor Colour;
        public float Alpha;
        public ShapeKind Kind;
        public Picture Picture;
        public int PictureVersion;
        public bool Cast;

        public static Look Of(ShapeRenderer s, Picture picture) => new()
        {
            Stamp = s.Entity.WorldTransformStamp, Size = s.size, Offset = s.offset, Colour = s.DrawColor, Alpha = s.alpha,
            Kind = s.shape, Picture = picture, PictureVersion = picture?.Version ?? 0, Cast = s.castShadow,
        };

        public bool Equals(Look o) => Stamp == o.Stamp && MathUtil.SameBits(Size, o.Size) && MathUtil.SameBits(Offset, o.Offset) &&
            Colour.Equals(o.Colour) && Alpha.Equals(o.Alpha) && Kind == o.Kind && ReferenceEquals(Picture, o.Picture) &&
            PictureVersion == o.PictureVersion && Cast == o.Cast;
    }

    internal sealed class Track
    {
        public Look Look;
        public double ChangedAt, Born;
        public int Restarts;
        public bool InLayer;
        public long SeenFrame;
        public ShapeRenderer Shape;
        /// <summary>Where the layer drew it: the renderer notes it, to know what to draw again when it leaves.</summary>
        public Vector3 DrawnAt, NowAt;
        public float DrawnRadius, NowRadius;
        public bool Drawn, DrawnCast, NowCast;
        /// <summary>What the renderer worked out for it in the view numbered <see cref="ItemView"/>.</summary>
        public ShapeItem Item;
        public long ItemView = -1;
    }

    /// <summary>The shapes that left the layer since it was last drawn, with where it drew them.</summary>
    public readonly List<Track> Left = new();
    /// <summary>The shapes that joined it at the last <see cref="Rebuild"/> (where they are now: the renderer notes it).</summary>
    public readonly List<Track> Joined = new();

    /// <summary>Seconds a shape must stay as it is before it may join the layer (people who stop for a moment do
    /// not); doubled for each restart.</summary>
    public double StillSeconds = 3;
    public double LongestStill = 30;
    /// <summary>Shapes that may join wait at most this long for a rebuild that happens for another reason.</summary>
    public double JoinEvery = 2;
    /// <summary>Seconds a shape that appeared while the layer was in use waits before it may join at all.</summary>
    public double YoungSeconds = 60;

    private readonly Dictionary<ShapeRenderer, Track> _tracks = new(ReferenceEqualityComparer.Instance);
    private readonly List<Track> _members = new();
    private readonly List<ShapeRenderer> _gone = new();
    private long _frame;
    private double _now, _rebuiltAt = double.NegativeInfinity;

    /// <summary>A shape in the layer changed or stopped drawing since the layer was drawn.</summary>
    public bool Stale { get; private set; }
    /// <summary>Live shapes seen this frame that have been still long enough to join.</summary>
    public int Waiting { get; private set; }
    public int LayerCount => _members.Count;

    public void BeginFrame(double now)
    {
        _frame++;
        _now = now;
        Waiting = 0;
    }

    /// <summary>Records the shape's look this frame; the track says whether it is drawn from the layer.</summary>
    public Track See(ShapeRenderer s, in Look look)
    {
        if (!_tracks.TryGetValue(s, out var t))
        {
            // a shape that comes onto a floor drawn from the layer is likely to move on soon (a visitor): it is young
            // for a while; what was there when the layer was empty is not
            t = new Track { Look = look, ChangedAt = _now, Shape = s, Born = _members.Count == 0 ? double.NegativeInfinity : _now };
            _tracks[s] = t;
        }
        else if (!t.Look.Equals(look))
        {
            // it had come to rest and moves again: it must rest longer before it joins next time
            if (t.InLayer || _now - t.ChangedAt >= Wait(t)) t.Restarts++;
            t.Look = look;
            t.ChangedAt = _now;
            if (t.InLayer) Leave(t);
        }
        t.SeenFrame = _frame;
        if (!t.InLayer && _now - t.ChangedAt >= Wait(t)) Waiting++;
        return t;
    }

    /// <summary>
    /// A shape of the layer that looks as it did and was worked out in this view: recorded as seen, its track
    /// returned so that the renderer reuses what it worked out; null for any other shape (then <see cref="See"/>).
    /// </summary>
    public Track SeenUnchanged(ShapeRenderer s, in Look look, long view)
    {
        if (!_tracks.TryGetValue(s, out var t) || !t.InLayer || t.ItemView != view || !t.Look.Equals(look)) return null;
        t.SeenFrame = _frame;
        return t;
    }

    /// <summary>After every shape of the frame was seen: shapes of the layer not seen any more leave it.</summary>
    public void EndFrame()
    {
        for (int i = _members.Count - 1; i >= 0; i--)
            if (_members[i].SeenFrame != _frame) Leave(_members[i]);
        // forget shapes that have not drawn for a while (destroyed, hidden)
        if (_frame % 600 == 0)
        {
            _gone.Clear();
            foreach (var (s, t) in _tracks) if (_frame - t.SeenFrame > 600) _gone.Add(s);
            foreach (var s in _gone) _tracks.Remove(s);
        }
    }

    /// <summary>Whether shapes waiting to join make a rebuild worth it now (a stale layer is rebuilt anyway).</summary>
    public bool WantsJoin => Waiting > 0 && (_members.Count == 0 || _now - _rebuiltAt >= JoinEvery);

    /// <summary>The layer is drawn again now: every shape seen this frame that rests long enough is in it.</summary>
    public void Rebuild()
    {
        _rebuiltAt = _now;
        Stale = false;
        _members.Clear();
        Joined.Clear();
        foreach (var t in _tracks.Values)
        {
            bool was = t.InLayer;
            t.InLayer = t.SeenFrame == _frame && _now - t.ChangedAt >= Wait(t);
            if (t.InLayer) _members.Add(t);
            if (t.InLayer && !was) Joined.Add(t);
        }
        Waiting = 0;
    }

    /// <summary>The layer was drawn again where the shapes that left it (<see cref="Left"/>) or joined it were: it is up to date.</summary>
    public void Patched() => Left.Clear();

    /// <summary>Nothing is drawn from the layer (the view moves, or the layer is switched off).</summary>
    public void Drop()
    {
        Left.Clear();
        foreach (var t in _members) t.InLayer = false;
        _members.Clear();
        Stale = false;
    }

    private ViewKey _lastKey, _layerKey;
    private bool _layerValid;

    /// <summary>
    /// After the frame's shapes were seen: how to draw it. While the view (or the window's size, or the light)
    /// changes from one frame to the next every shape is drawn; once it rests, and whenever a shape of the layer
    /// changed or enough shapes have come to rest, the layer is drawn again (<see cref="Rebuild"/> is called here).
    /// </summary>
    public FrameKind Plan(bool layerOn, in ViewKey key, RenderStats stats = null)
    {
        var kind = FrameKind.Full;
        if (layerOn)
        {
            EndFrame();
            if (!key.Equals(_lastKey))
            {
                // the view moves: nothing is drawn from the layer until it rests again
                Drop();
                _layerValid = false;
                if (stats != null) stats.Moving++;
            }
            else
            {
                bool stale = Stale, join = WantsJoin, moved = !_layerValid || !key.Equals(_layerKey);
                if (moved || stale || join)
                {
                    if (stats != null) { if (moved) stats.ForView++; else if (stale) stats.ForChange++; else stats.ForJoin++; }
                    Rebuild();
                    _layerKey = key;
                    _layerValid = true;
                    // for the same view only what left or joined changes: the renderer draws the layer again there
                    kind = moved ? FrameKind.Rebuild : FrameKind.Patch;
                    if (moved) Left.Clear();
                }
                else kind = FrameKind.Layered;
            }
        }
        else if (LayerCount > 0 || _layerValid) { Drop(); _layerValid = false; }
        _lastKey = key;
        if (stats != null) { if (kind == FrameKind.Full) stats.Full++; else if (kind == FrameKind.Layered) stats.Layered++; }
        return kind;
    }

    /// <summary>The layer is out of date for a reason of the renderer's own (it draws shapes differently now).</summary>
    public void Invalidate() => _layerValid = false;

    private double Wait(Track t)
    {
        double rest = Math.Min(LongestStill, StillSeconds * Math.Pow(2, Math.Min(t.Restarts, 16)));
        // still young: it must rest until it is old enough
        return Math.Max(rest, t.Born + YoungSeconds - t.ChangedAt);
    }

    private static readonly bool Debug = Environment.GetEnvironmentVariable("SHOPFLOOR_LAYER_DEBUG") == "1";
    private void Leave(Track t)
    {
        if (Debug) Console.Error.WriteLine($"layer: {t.Shape.Entity.Name} ({t.Shape.Entity.Parent?.Name}/{t.Shape.Entity.Parent?.Parent?.Name}) leaves at {_now:F2} after {t.Restarts} restarts");
        t.InLayer = false;
        _members.Remove(t);
        Left.Add(t);
        Stale = true;
    }
}
