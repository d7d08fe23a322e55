using System.Numerics;
using Raylib_cs;
using Shopfloor.Engine;
using EColor = Shopfloor.Engine.Color;

namespace Shopfloor.Desktop;

/// <summary>One shape of the frame as the passes need it.</summary>
internal struct ShapeItem
{
    public ShapeRenderer Shape;
    public Matrix4x4 Model;
    public Matrix4x4 Packed; // the model with the colour in its free column
    public float Radius, Depth, Largest;
    public bool Visible, Cast, Clear;
    public int Mesh; // in the renderer's MeshCatalog
    public uint Texture; // the white texture for none
    public StillShapes.Track Track;
}

/// <summary>Shapes of one mesh, texture and lighting variant, drawn with one call.</summary>
internal sealed class ShapeBatch
{
    public int Mesh;
    public CpuMesh Cpu;
    public uint Texture;
    public bool Receives;
    public readonly List<Matrix4x4> Instances = new();
    public int Start; // first instance in this frame's instance buffer
    public readonly WorldDraw World = new(); // its shapes in world space, when drawn that way
}

/// <summary>The batches of one set of shapes: those drawn live, or those of the still layer.</summary>
internal sealed class BatchSet
{
    public readonly Dictionary<(int mesh, uint tex, bool receives), ShapeBatch> Batches = new();
    /// <summary>The shapes that cast, by the (coarse) mesh the sun's view draws them with.</summary>
    public readonly Dictionary<int, ShapeBatch> Casters = new();
    /// <summary>The batches with shapes this frame, in drawing order.</summary>
    public readonly List<ShapeBatch> Order = new();
    public readonly List<int> Empty = new();

    public void Clear()
    {
        foreach (var b in Batches.Values) b.Instances.Clear();
        foreach (var b in Casters.Values) b.Instances.Clear();
        Order.Clear();
    }

    public bool AnyCaster
    {
        get
        {
            foreach (var b in Casters.Values) if (b.Instances.Count > 0) return true;
            return false;
        }
    }
}

/// <summary>A see-through shape: drawn after everything else, far to near.</summary>
internal struct ClearItem { public int Mesh; public uint Texture; public Matrix4x4 Packed; public float Depth; }

/// <summary>The camera, the sun and the fill of one frame.</summary>
internal struct FrameView
{
    public Matrix4x4 View, Proj, ViewProj, LightVP;
    public Vector3 SunDir, SunColour, Sky, Ground, Eye, Forward, Fog;
    public Vector2 FogRange, Screen;
    public EColor Background;
    /// <summary>Pixels per world unit at depth 1 (for an orthographic view: at any depth).</summary>
    public float Focal;
    public bool Ortho;
    public ViewKey Key;
}

/// <summary>
/// What the window draws this frame, read from the world once: the shapes that draw with their place, mesh,
/// picture and colour, sorted into batches (live, and the still layer's when it is drawn again), the see-through
/// shapes far to near, the floor discs, the terrains, the rolling sheets and the particle emitters, and the view
/// and light they are drawn with. Every pass of the frame reads it; its lists only grow, so a steady frame
/// allocates nothing.
/// </summary>
internal sealed class RenderList
{
    public ShapeItem[] Shapes = new ShapeItem[256];
    public int ShapeCount;
    public readonly List<BlobShadow> Blobs = new();
    public readonly List<PersonRig> People = new();
    public readonly List<Terrain> Terrains = new();
    public readonly List<RollMesh> Sheets = new();
    public readonly List<ParticleEmitter> Emitters = new();
    /// <summary>The frame the lists were built for (the world's frame count).</summary>
    public long Frame = -1;

    public FrameView View;
    public FrameKind Kind;
    /// <summary>Where the still layer is drawn again on a <see cref="FrameKind.Patch"/> frame (its pixels, top row first).</summary>
    public Rectangle Patch;
    /// <summary>The shapes drawn live, and those drawn into the still layer (filled when it is drawn again).</summary>
    public readonly BatchSet Live = new(), Still = new();
    public readonly List<ClearItem> Clear = new();
    /// <summary>The floor discs as packed instance matrices.</summary>
    public readonly List<Matrix4x4> Discs = new();
    /// <summary>The live shapes that cast (their shadows may fall on the still layer).</summary>
    public readonly List<(Vector3 at, float r)> LiveCasters = new();
    /// <summary>Without a shadow map: low shapes that cast get a disc.</summary>
    public readonly List<(Vector3 at, float r)> BlobCasters = new();
    /// <summary>Batches let go this frame: their GPU copies can go.</summary>
    public readonly List<WorldDraw> Released = new();
    /// <summary>This frame is lit with the shadow map (with a still layer even without live casters).</summary>
    public bool Shadows;

    /// <summary>The still layer is drawn again this frame (in full or in part).</summary>
    public bool RedrawsStill => Kind is FrameKind.Rebuild or FrameKind.Patch;

    public void Build(World world)
    {
        Frame = world.Time.FrameCount;
        ShapeCount = 0;
        var shapes = world.ComponentsOf<ShapeRenderer>();
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            if (s.IsDestroyed || !s.ShouldDraw) continue;
            if (ShapeCount == Shapes.Length) Array.Resize(ref Shapes, Shapes.Length * 2);
            Shapes[ShapeCount++] = new ShapeItem { Shape = s };
        }
        Fill(world.ComponentsOf<BlobShadow>(), Blobs, static b => b.radius > 0);
        Fill(world.ComponentsOf<PersonRig>(), People, null);
        Fill(world.ComponentsOf<Terrain>(), Terrains, null);
        Fill(world.ComponentsOf<RollMesh>(), Sheets, static r => r.visible);
        Fill(world.ComponentsOf<ParticleEmitter>(), Emitters, static e => e.visible && e.ParticleCount > 0);
    }

    private static void Fill<T>(IReadOnlyList<T> from, List<T> into, Func<T, bool> keep) where T : Component
    {
        into.Clear();
        for (int i = 0; i < from.Count; i++)
        {
            var c = from[i];
            if (!c.IsDestroyed && c.IsActiveAndEnabled && (keep == null || keep(c))) into.Add(c);
        }
    }
}
