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
/// The lawn scene's wiring: the label tells how much of the lawn has grown (the figure the finish card shows,
/// kept still from the finish on, when the can is put down); an autoplay run carries the watering can over the
/// lawn as a player would until the job is done.
/// </summary>
public class LawnControls : Component
{
    public GrowGrass lawn;
    public Drag2Move can;
    public UiText progressLabel;

    private int _countedVersion = -1;
    private float _grown;
    private float? _final;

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
            var t = lawn.terrain;
            if (_countedVersion == t.Version) return _grown;
            var data = t.LayerData(0);
            int n = 0;
            foreach (var v in data) if (v > 0) n++;
            _countedVersion = t.Version;
            return _grown = data.Length == 0 ? 0f : (float)n / data.Length;
        }
    }

    /// <summary>The share shown everywhere: the lawn as it grows, and from the finish on the share it finished at.</summary>
    public float ShownShare => _final ?? GrownShare;

    public bool Finished => _final.HasValue;

    private const string ProgressPrefix = "Lawn grown ";
    private int _shownPercent = -1;

    /// <summary>The job is done: the can is put down and the figure stays as it is.</summary>
    public void Finish()
    {
        if (_final.HasValue) return;
        _final = GrownShare;
        if (can) can.Drop();
        if (progressLabel) SceneGoalFarm.ShowPercent(progressLabel, ProgressPrefix, ShownShare, ref _shownPercent);
    }

    public override void OnStep()
    {
        if (progressLabel) SceneGoalFarm.ShowPercent(progressLabel, ProgressPrefix, ShownShare, ref _shownPercent);
        if (World.GetService<GameServices>()?.Options?.Autoplay != true) return;
        if (!Finished) Autoplay();
        else if (_phase >= 0) { World.Input.QueuePointer(World.Input.PointerPosition, false); _phase = -1; }
    }

    // ---- autoplay: pick the can up, see where its water lands, then water the lawn row by row ----

    private float _t;
    private int _phase;
    private Vector3 _aim;            // where the can is to go
    private Vector3 _landing;        // where its water lands, from the can
    private Vector3 _landingSum;
    private int _landingCount, _seenContacts;
    private int _row, _pass;

    private void Autoplay()
    {
        var cam = Camera.Main(World);
        if (!cam || !can || !lawn || !lawn.terrain) return;
        _t += DeltaTime;
        var input = World.Input;
        var t = lawn.terrain;
        var corner = t.Entity.Position;
        var centre = corner + new Vector3(t.size.X / 2f, 0, t.size.Z / 2f);
        if (_phase == 0)
        {
            if (_t < 0.5f) return;
            input.QueuePointer(cam.WorldToScreenTopLeft(can.Position + new Vector3(0, 0.2f, 0)), true);
            _aim = can.Position;
            _phase = 1;
            _t = 0f;
            return;
        }
        if (_phase == 1)
        {
            // carry the can to the middle and hold it there to see where its water falls
            _aim = Toward(_aim, centre, 4f);
            if (_t > 1.2f) Watch();
            if (_t > 2.2f && _landingCount > 0)
            {
                _landing = _landingSum / _landingCount;
                _phase = 2;
            }
        }
        else
        {
            // rows across the lawn, a splash's width apart, for where the water lands; each pass again half a
            // row further on, for what the last one missed
            const float spacing = 1f;
            int rows = (int)MathF.Ceiling(t.size.Z / spacing);
            if (_row >= rows) { _row = 0; _pass++; }
            float z = corner.Z + (_row + 0.25f + 0.5f * (_pass % 2)) * spacing;
            bool forward = (_row + _pass) % 2 == 0;
            // past the edge: the water falls a little behind the can as it moves
            float x = forward ? corner.X + t.size.X + 1f : corner.X - 1f;
            var goal = new Vector3(x, corner.Y, z) - _landing;
            _aim = Toward(_aim, goal, 8f);
            if (Flat(_aim - goal) < 0.05f) _row++;
        }
        input.QueuePointer(cam.WorldToScreenTopLeft(FingerFor(cam, _aim)), true);
    }

    // averages where the droplets landed, seen from the can
    private void Watch()
    {
        if (lawn.Contacts == _seenContacts) return;
        _seenContacts = lawn.Contacts;
        var d = lawn.LastContact - can.Position;
        _landingSum += new Vector3(d.X, 0, d.Z);
        _landingCount++;
    }

    // the carried can heads for the point under the finger at its own distance from the camera, plus where it
    // was taken: this is the point the finger must be on for the can to head for the given spot
    private Vector3 FingerFor(Camera cam, Vector3 canAt)
    {
        var c = cam.Entity.Position;
        var f = cam.Entity.Forward;
        float depth = Vector3.Distance(c, can.Position);
        float x = canAt.X - can.offset.X, z = canAt.Z - can.offset.Z;
        if (MathF.Abs(f.Y) < 1e-4f) return new Vector3(x, can.Position.Y, z);
        float y = c.Y + (depth - f.X * (x - c.X) - f.Z * (z - c.Z)) / f.Y;
        return new Vector3(x, y, z);
    }

    private static float Flat(Vector3 d) => MathF.Sqrt(d.X * d.X + d.Z * d.Z);

    private Vector3 Toward(Vector3 from, Vector3 to, float speed)
    {
        var d = to - from;
        d.Y = 0f;
        float step = speed * DeltaTime;
        return d.Length() <= step ? new Vector3(to.X, from.Y, to.Z) : from + Vector3.Normalize(d) * step;
    }
}
