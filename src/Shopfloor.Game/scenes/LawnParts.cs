using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>Water droplets that water the lawn where they land on the terrain.</summary>
public class WaterParticleCollision3 : Component, IParticleCollisionHandler
{
    public ParticleEmitter particle;
    public GrowGrass growGrass;

    public override void OnFirstFrame()
    {
        particle = GetComponent<ParticleEmitter>();
        growGrass = World.FindObjectOfType<GrowGrass>();
        if (particle)
        {
            particle.collide = true;
            particle.collisionMask = -1;
            particle.sendCollisionMessages = true;
        }
    }

    public void OnParticleCollision(ParticleEmitter emitter, Entity other, ReadOnlySpan<Vector3> points)
    {
        if (emitter.Entity != Entity || !other || other.Tag != "Terrain") return;
        if (!growGrass) growGrass = World.FindObjectOfType<GrowGrass>();
        if (!growGrass) return;
        foreach (var p in points) growGrass.WaterImpact(p, 1f, false);
    }
}

/// <summary>A test patch: sets a square of the terrain's grass to 1 at (20, 20).</summary>
public class AddGrass : Component
{
    public Terrain terrain;
    public int detailIndex;
    public int brushSize = 5;

    public override void OnFirstFrame()
    {
        if (!terrain) terrain = GetComponent<Terrain>();
        if (!terrain || brushSize <= 0) return;
        var block = terrain.GetDetailLayer(20, 20, brushSize, brushSize, detailIndex);
        for (int y = 0; y < block.GetLength(0); y++)
            for (int x = 0; x < block.GetLength(1); x++)
                block[y, x] = 1;
        terrain.SetDetailLayer(20, 20, detailIndex, block);
    }
}

/// <summary>
/// The lawn scene's wiring: the label tells how much of the lawn has grown; an autoplay run carries the watering
/// can over the lawn as a player would.
/// </summary>
public class LawnControls : Component
{
    public GrowGrass lawn;
    public Drag2Move can;
    public UiText progressLabel;

    private float _t;

    public override void OnFirstFrame()
    {
        if (!lawn) lawn = World.FindObjectOfType<GrowGrass>();
    }

    /// <summary>Share of the lawn's cells with any grass, 0..1.</summary>
    public float GrownShare
    {
        get
        {
            if (!lawn || !lawn.terrain) return 0f;
            var data = lawn.terrain.LayerData(0);
            if (data.Length == 0) return 0f;
            int n = 0;
            foreach (var v in data) if (v > 0) n++;
            return (float)n / data.Length;
        }
    }

    public override void OnStep()
    {
        if (progressLabel && Time10()) progressLabel.text = $"Lawn grown {(int)MathF.Floor(GrownShare * 100f)}%";
        if (World.GetService<GameServices>()?.Options?.Autoplay == true) Autoplay();
    }

    private bool Time10() => World.Time.FrameCount % 10 == 0;

    // picks the can up and waters a loop over the lawn
    private void Autoplay()
    {
        _t += DeltaTime;
        var cam = Camera.Main(World);
        if (!cam || !can || !lawn || !lawn.terrain) return;
        var input = World.Input;
        if (_t < 0.5f) return;
        if (_t < 0.6f) { input.QueuePointer(cam.WorldToScreenTopLeft(can.Position + new Vector3(0, 0.2f, 0)), true); return; }
        if (_t < 12f)
        {
            var t = lawn.terrain;
            var c = t.Entity.Position + new Vector3(t.size.X / 2f, 0, t.size.Z / 2f);
            float a = (_t - 0.6f) * 0.8f;
            float r = t.size.X * (0.15f + 0.2f * MathF.Sin(a * 0.5f));
            var target = c + new Vector3(MathF.Cos(a) * r, 1f, MathF.Sin(a) * r);
            input.QueuePointer(cam.WorldToScreenTopLeft(target), true);
            return;
        }
        input.QueuePointer(Vector2.Zero, false);
    }
}
