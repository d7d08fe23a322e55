using System.Numerics;
using Raylib_cs;
using Shopfloor.Engine;

namespace Shopfloor.Desktop;

/// <summary>One shape of the frame as the passes need it.</summary>
internal struct ShapeItem
{
    public ShapeRenderer Shape;
    public Matrix4x4 Model;
    public Matrix4x4 Packed; // the model with the colour in its free column
    public float Radius, Depth, Largest;
    public bool Visible, Cast, Clear;
    public Mesh Mesh;
    public Texture2D Texture;
    public StillShapes.Track Track;
}

/// <summary>
/// What the window draws this frame, read from the world's typed lists once: the shapes that draw, the disc
/// shadows, the people (for disc shadows without a shadow map), the terrains, the rolling sheets and the particle
/// emitters. Every pass of the frame reads these lists; they only grow, so a steady frame allocates nothing.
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
