/*
 * Shows a terrain by keeping a scaled ground plane and a set of tree models as child entities in
 * step with it. Refresh runs on the first frame and again in every late step; it finds the
 * terrain, creates the plane once, then repaints or rebuilds only what differs from the last shown
 * state. Paint blends the densities of layer 0 into a picture with one pixel per cell, and
 * BuildTrees replaces the whole tree hierarchy. The plane must exist before Paint runs, because
 * Paint hands its picture to the plane's shape.
 */
using System.Numerics;

namespace Shopfloor.Engine;

/// <summary>
/// Makes a <see cref="Terrain"/> on the same entity visible through ordinary shapes: a ground plane whose picture
/// shows grass layer 0 cell by cell (bare ground to full grass), refreshed when the terrain changes, and a small
/// low-poly model for each tree instance. The desktop host adds grass blades on top (it reads the same layer).
/// </summary>
public sealed class TerrainSurface : Component
{
    public bool showTrees = true;
    public Color trunkColor = new(0.45f, 0.30f, 0.18f);
    public Color crownColor = new(0.30f, 0.58f, 0.24f);

    private Terrain _terrain;
    private Entity _plane;
    private ShapeRenderer _shape;
    private Entity _trees;
    private Picture _picture;
    /// <summary>
    /// Starts at -1, which no terrain version or tree count equals, so the first refresh both
    /// paints and builds.
    /// </summary>
    private int _shownVersion = -1;
    private int _shownTrees = -1;

    public Picture Picture => _picture;
    public ShapeRenderer Ground => _shape;

    public override void OnFirstFrame() => Refresh();
    public override void OnLateStep() => Refresh();

    /// <summary>Brings the ground picture and the tree models up to the terrain's current state.</summary>
    public void Refresh()
    {
        _terrain ??= GetComponent<Terrain>();
        // Without a terrain nothing is created, and the lookup is tried again on the next refresh.
        if (!_terrain) return;
        var size = _terrain.size;
        if (!_plane)
        {
            _plane = World.CreateEntity("terrain surface", Entity);
            _shape = _plane.AddComponent<ShapeRenderer>();
            _shape.shape = ShapeKind.Plane;
            _shape.castShadow = false;
        }
        // The terrain extends from its corner along +X and +Z, so the plane's middle sits at half
        // the size: 25, 25 for a 50 by 50 patch.
        _plane.LocalPosition = new Vector3(size.X * 0.5f, 0, size.Z * 0.5f);
        _plane.LocalRotation = Quaternion.Identity;
        _plane.LocalScale = new Vector3(size.X, 1, size.Z);
        if (_terrain.Version != _shownVersion) Paint();
        // Compared by count rather than Version, so painting grass does not rebuild the models.
        if (showTrees && _terrain.trees.Count != _shownTrees) BuildTrees();
    }

    private void Paint()
    {
        int w = _terrain.DetailWidth, h = _terrain.DetailHeight;
        if (_picture == null || _picture.Width != w || _picture.Height != h)
        {
            _picture = new Picture(w, h, (Entity.Name ?? "terrain") + " grass");
            _shape.TexturePicture = _picture;
        }
        var data = _terrain.LayerData(0);
        var px = _picture.Pixels;
        var g0 = _terrain.groundColor; var g1 = _terrain.grassColor;
        // At least 1, so the division below is never by zero; as a float it also keeps fractions:
        // density 2 of 8 gives t = 0.25.
        float full = Math.Max(1, _terrain.fullDensity);
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            int cell = y * w + x;
            float t = Math.Clamp(data[cell] / full, 0f, 1f);
            // a faint per-cell speckle keeps large patches from looking painted
            float speckle = 0.94f + 0.12f * Hash(x, y);
            int i = cell * 4;
            px[i] = ToByte((g0.R + (g1.R - g0.R) * t) * speckle);
            px[i + 1] = ToByte((g0.G + (g1.G - g0.G) * t) * speckle);
            px[i + 2] = ToByte((g0.B + (g1.B - g0.B) * t) * speckle);
            px[i + 3] = 255;
        }
        _picture.MarkChanged();
        // Read last because the DetailWidth getter can itself recreate the grids and raise
        // Version.
        _shownVersion = _terrain.Version;
    }

    private void BuildTrees()
    {
        if (_trees) World.DestroyImmediate(_trees);
        _trees = World.CreateEntity("terrain trees", Entity);
        var size = _terrain.size;
        foreach (var t in _terrain.trees)
        {
            var tree = World.CreateEntity("tree", _trees);
            // Tree positions are fractions of the terrain: 0.5 on a 50-wide patch lands at 25.
            tree.LocalPosition = new Vector3(t.position.X * size.X, t.position.Y * size.Y, t.position.Z * size.Z);
            tree.LocalScale = new Vector3(MathF.Max(0.1f, t.widthScale), MathF.Max(0.1f, t.heightScale), MathF.Max(0.1f, t.widthScale));
            var trunk = World.CreateEntity("trunk", tree).AddComponent<ShapeRenderer>();
            trunk.shape = ShapeKind.Cylinder; trunk.color = trunkColor;
            trunk.size = new Vector3(0.25f, 1.2f, 0.25f); trunk.offset = new Vector3(0, 0.6f, 0);
            var crown = World.CreateEntity("crown", tree).AddComponent<ShapeRenderer>();
            bool pine = t.prototypeIndex % 2 == 1;
            crown.shape = pine ? ShapeKind.Cone : ShapeKind.Sphere;
            crown.color = Tint(crownColor, t.color);
            crown.size = pine ? new Vector3(1.3f, 2.2f, 1.3f) : new Vector3(1.6f, 1.5f, 1.6f);
            // Either crown begins just below the trunk's top at 1.2: the cone at 2.1 - 1.1 = 1.0,
            // the ball at 1.8 - 0.75 = 1.05.
            crown.offset = new Vector3(0, pine ? 2.1f : 1.8f, 0);
        }
        _shownTrees = _terrain.trees.Count;
    }

    /// <summary>
    /// Multiplies channel by channel, so a white tree keeps the crown colour unchanged.
    /// </summary>
    private static Color Tint(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// Rounds to nearest, then clamps, since speckle reaches 1.06: a full channel gives 270 and is
    /// cut to 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>A steady pseudo-random 0..1 per cell.</summary>
    public static float Hash(int x, int y)
    {
        // Overflow simply wraps here. The result depends on x and y alone, so a repaint gives each
        // cell the same speckle.
        uint h = (uint)(x * 73856093) ^ (uint)(y * 19349663);
        h ^= h >> 13; h *= 0x5bd1e995; h ^= h >> 15;
        return (h & 0xFFFF) / 65535f;
    }
}
