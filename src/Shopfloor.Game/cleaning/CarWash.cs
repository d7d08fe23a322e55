using System.Collections;
using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>Small helpers the cleaning tools share: layer masks, the pointer's ray, rotations onto a surface.</summary>
public static class CleaningTools
{
    /// <summary>Layer 2 ignores ray casts; every other layer is hit by default.</summary>
    public const int IgnoreRaycastLayer = 2;
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    public static bool InMask(int layer, int mask) => (mask & (1 << (layer & 31))) != 0;

    /// <summary>The main camera's ray through the pointer.</summary>
    public static bool PointerRay(World world, out Ray ray) => world.Get<Physics>().PointerRay(world.Input.PointerPosition, out ray);

    /// <summary>A rotation that turns the up axis onto the given direction by the shortest way.</summary>
    public static Quaternion UpAlong(Vector3 normal)
    {
        if (normal.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var n = Vector3.Normalize(normal);
        float d = Vector3.Dot(Vector3.UnitY, n);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, n));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(Math.Clamp(d, -1f, 1f)));
    }

    /// <summary>The world point at a depth in front of the camera under a pointer position.</summary>
    public static Vector3 PointerToWorld(World world, Camera cam, float depth)
    {
        if (!PointerRay(world, out var ray)) return cam.Entity.Position;
        float along = Vector3.Dot(ray.Direction, cam.Entity.Forward);
        return ray.Origin + ray.Direction * (along > 1e-4f ? depth / along : depth);
    }
}

/// <summary>
/// A cleaning tool (vacuum, washer, foam gun) that follows the finger over the surface being cleaned, tilts to it,
/// runs its emitters while in use and, if it makes foam, sprays foam patches onto the surface.
/// </summary>
public class VacuumMover : Component
{
    public bool 产生泡沫;
    public bool canContrl = true;
    public int bearLayer;
    public float moveSpeed = 3f;
    public float rotateSpeed = 5f;
    public Vector3 initialPosition;
    public Quaternion initialRotation = Quaternion.Identity;
    public Vector3 targetPosition;
    public Quaternion targetRotation = Quaternion.Identity;
    public int partcNums = 100;
    public List<ParticleEmitter> particleSystems = new();
    public Template efx_pao;
    public int paoLayer;
    public Routine paoRoutine;
    public bool isControlling;

    // a press that landed on an interface button does not move the tool
    private bool _pressOnUi;
    private WashCarManager _manager;
    private bool _lookedForManager;

    public override void OnFirstFrame()
    {
        initialPosition = Position;
        initialRotation = Entity.Rotation;
        targetPosition = initialPosition;
        targetRotation = initialRotation;
        StartRoutine(AdjustParticleEmission(0, 0f));
    }

    public override void OnStep()
    {
        var input = World.Input;
        if (input.PointerPressed) _pressOnUi = input.PressConsumed;
        if (!input.PointerHeld) _pressOnUi = false;
        bool was = isControlling;
        if (!_lookedForManager) { _manager = World.FindObjectOfType<WashCarManager>(); _lookedForManager = true; }
        // with a tool switch in the scene only the tool the press belongs to follows the finger
        bool inHand = !_manager || _manager.InHand == (Component)this;
        if (canContrl && input.PointerHeld && !_pressOnUi && inHand)
        {
            if (CleaningTools.PointerRay(World, out var ray) && World.Get<Physics>().Raycast(ray, out var hit, float.PositiveInfinity, bearLayer))
            {
                targetPosition = hit.Point;
                targetRotation = MathUtil.LookRotation(hit.Normal, Vector3.UnitY);
                isControlling = true;
                if (产生泡沫 && paoRoutine == null) paoRoutine = StartRoutine(CreatePaoEveryInterval());
            }
        }
        else
        {
            isControlling = false;
            targetPosition = initialPosition;
            targetRotation = initialRotation;
            if (paoRoutine != null) { StopRoutine(paoRoutine); paoRoutine = null; }
        }
        if (isControlling != was)
            StartRoutine(isControlling ? AdjustParticleEmission(partcNums, 0.3f) : AdjustParticleEmission(0, 0.5f));
        float dt = DeltaTime;
        Position = Vector3.Lerp(Position, targetPosition, MathUtil.Clamp01(dt * moveSpeed));
        Entity.Rotation = Quaternion.Normalize(Quaternion.Lerp(Entity.Rotation, targetRotation, Math.Min(dt * rotateSpeed, 1f)));
    }

    /// <summary>Ramps every emitter's rate from the first one's to the target over the duration.</summary>
    public IEnumerator AdjustParticleEmission(int target, float duration)
    {
        float initial = particleSystems.Count > 0 && particleSystems[0] ? particleSystems[0].rate : 0f;
        float elapsed = 0f;
        while (elapsed < duration)
        {
            SetRate(initial + MathUtil.Clamp01(elapsed / duration) * (target - initial));
            elapsed += DeltaTime;
            yield return null;
        }
        SetRate(target);
    }

    private void SetRate(float rate)
    {
        foreach (var ps in particleSystems) if (ps) ps.rate = rate;
    }

    /// <summary>Sprays a foam patch under the finger every 0.05 s where none lies yet.</summary>
    public IEnumerator CreatePaoEveryInterval()
    {
        var physics = World.Get<Physics>();
        while (true)
        {
            if (!CleaningTools.PointerRay(World, out var ray) || !physics.Raycast(ray, out var hit, float.PositiveInfinity, CleaningTools.DefaultRaycastLayers))
            {
                yield return null;
                continue;
            }
            if (hit.Entity != null && CleaningTools.InMask(hit.Entity.Layer, bearLayer) && !physics.Raycast(ray, out _, hit.Distance, paoLayer) && efx_pao != null)
                Instantiate(efx_pao, hit.Point - 0.02f * hit.Normal, CleaningTools.UpAlong(hit.Normal));
            yield return new WaitSeconds(0.05f);
        }
    }
}

/// <summary>
/// Decides which of the tools follows the finger; the tool button (and the right-arrow key) switches. Each press
/// belongs to one tool, kept until the finger lifts: a draggable tool the press lands on (or near), else a tool
/// whose own surface the press lands on first (the vacuum on the seats), else the tool selected with the switch.
/// </summary>
public class WashCarManager : Component
{
    public List<VacuumMover> vacuumMovers = new();
    public int canControlIndex;

    private Component _inHand;
    private long _decidedFrame = -1;

    /// <summary>The tool the press being held belongs to; null while no finger is down or the press hit a button.</summary>
    public Component InHand
    {
        get
        {
            var input = World.Input;
            if (!input.PointerHeld) return _inHand = null;
            if (input.PointerPressed && _decidedFrame != World.Time.FrameCount)
            {
                _decidedFrame = World.Time.FrameCount;
                _inHand = input.PressConsumed ? null : ToolUnder();
            }
            return _inHand ? _inHand : null;
        }
    }

    /// <summary>The tool selected with the switch.</summary>
    public VacuumMover Selected => canControlIndex >= 0 && canControlIndex < vacuumMovers.Count ? vacuumMovers[canControlIndex] : null;

    private Component ToolUnder()
    {
        if (!CleaningTools.PointerRay(World, out var ray)) return Selected;
        Drag2Move best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var d in World.FindObjectsOfType<Drag2Move>())
            if (d.Grabs(ray, out _, out float dist) && dist < bestDistance) { best = d; bestDistance = dist; }
        if (best) return best;
        if (World.Get<Physics>().Raycast(ray, out var hit, float.PositiveInfinity, CleaningTools.DefaultRaycastLayers) && hit.Entity != null)
            foreach (var v in World.FindObjectsOfType<VacuumMover>())
                if (v.canContrl && v != Selected && !vacuumMovers.Contains(v) && CleaningTools.InMask(hit.Entity.Layer, v.bearLayer)) return v;
        return Selected;
    }

    public override void OnFirstFrame() => UpdateControl();

    public override void OnStep()
    {
        if (World.DevMode && World.Input.GetKeyDown(Key.Right)) NextTool();
    }

    /// <summary>Control alternates between the first two tools.</summary>
    public void NextTool()
    {
        canControlIndex = canControlIndex + 1 > 1 ? 0 : canControlIndex + 1;
        UpdateControl();
    }

    public void UpdateControl()
    {
        for (int i = 0; i < vacuumMovers.Count; i++)
            if (vacuumMovers[i]) vacuumMovers[i].canContrl = i == canControlIndex;
    }
}

/// <summary>A fixed foam machine that keeps spraying foam patches onto the surface behind it.</summary>
public class PaoMachine : Component
{
    public int bearLayer;
    public Template efx_pao;
    public int paoLayer;
    public Routine paoRoutine;

    public override void OnStep()
    {
        if (paoRoutine == null || paoRoutine.Finished) paoRoutine = StartRoutine(CreatePaoEveryInterval());
    }

    public IEnumerator CreatePaoEveryInterval()
    {
        var physics = World.Get<Physics>();
        while (true)
        {
            var ray = new Ray(Position, -Entity.Forward);
            if (!physics.Raycast(ray, out var hit, float.PositiveInfinity, CleaningTools.DefaultRaycastLayers))
            {
                yield return null;
                continue;
            }
            if (hit.Entity != null && CleaningTools.InMask(hit.Entity.Layer, bearLayer) && !physics.Raycast(ray, out _, hit.Distance, paoLayer) && efx_pao != null)
            {
                var patch = Instantiate(efx_pao, hit.Point + 0.02f * hit.Normal, CleaningTools.UpAlong(hit.Normal), hit.Entity);
                var foam = patch ? patch.GetComponent<FoamReaction>() : null;
                if (foam) foam.fromMachine = true;
            }
            yield return new WaitSeconds(0.05f);
        }
    }
}

/// <summary>A foam patch: fresh ("paomo"), foaming after water ("paomo2"), shrinking away after the floor scrubber.</summary>
public class FoamReaction : Component, ITriggerHandler
{
    public ParticleEmitter foamParticleSystem;
    public Collider foamCollider;
    public bool endForm;
    public float lenght;
    public Particle[] particles;
    public ParticleEmitter ps;
    public float shrinkSpeed = 0.01f;
    /// <summary>Laid by the fixed foam machine, which keeps its spot foamy: not the player's foam to clear.</summary>
    public bool fromMachine;

    public bool IsFoaming => Entity.Tag == "paomo2";

    public override void OnFirstFrame() => TakeParts();

    private void TakeParts()
    {
        if (!foamParticleSystem) foamParticleSystem = GetComponentInChildren<ParticleEmitter>(true);
        if (!foamCollider) foamCollider = GetComponent<Collider>();
    }

    public void ActivateFoam()
    {
        TakeParts();
        Entity.Tag = "paomo2";
        lenght = 9f;
        if (foamParticleSystem)
        {
            foamParticleSystem.rate = 9f;
            foamParticleSystem.Play();
        }
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other && other.Entity.Tag == "xidiji") StopForm();
    }

    public void StopForm()
    {
        TakeParts();
        endForm = true;
        if (foamCollider) foamCollider.Enabled = false;
    }

    public override void OnStep()
    {
        if (!endForm || !foamParticleSystem) return;
        var fx = foamParticleSystem;
        if (particles == null || particles.Length < fx.MaxParticles) particles = new Particle[fx.MaxParticles];
        int n = fx.GetParticles(particles);
        if (n == 0)
        {
            // nothing left to shrink: the patch is gone
            endForm = false;
            fx.Entity.SetActive(false);
            return;
        }
        for (int i = 0; i < n; i++)
        {
            particles[i].size = Math.Max(particles[i].size - shrinkSpeed, 0f);
            if (particles[i].size < 0.001f)
            {
                particles[i].remaining = -1f;
                endForm = false;
                fx.Entity.SetActive(false);
            }
        }
        fx.SetParticles(particles, n);
    }
}

/// <summary>Water that starts the foam patches it reaches.</summary>
public class WaterParticleCollision : Component, IParticleCollisionHandler
{
    public void OnParticleCollision(ParticleEmitter emitter, Entity other, ReadOnlySpan<Vector3> points)
    {
        if (emitter.Entity != Entity || !other) return;
        if (other.Tag == "paomo") other.GetComponent<FoamReaction>()?.ActivateFoam();
    }
}

/// <summary>Water that starts foam patches and moves a marker to where it lands.</summary>
public class WaterParticleCollision2 : Component, IParticleCollisionHandler
{
    public Entity paint;
    public ParticleEmitter partSystem;
    public List<ParticleCollisionEvent> collisionEvents;

    public override void OnCreate()
    {
        partSystem = GetComponent<ParticleEmitter>();
        collisionEvents = new List<ParticleCollisionEvent>();
    }

    public void OnParticleCollision(ParticleEmitter emitter, Entity other, ReadOnlySpan<Vector3> points)
    {
        if (emitter.Entity != Entity || !other) return;
        if (other.Tag == "paomo") other.GetComponent<FoamReaction>()?.ActivateFoam();
        collisionEvents.Clear();
        if (partSystem && partSystem.GetCollisionEvents(other, collisionEvents) > 0 && paint)
            paint.Position = collisionEvents[0].intersection;
    }
}

/// <summary>What a draggable tool is.</summary>
public enum 类型 { 水壶 = 0, 洗地机 = 1 }

/// <summary>
/// A tool picked up and dragged over the floor: the watering can rises and tilts while carried and glides home
/// when let go; the floor scrubber stays under the finger as it moves and stays where it is dropped.
/// </summary>
public class Drag2Move : Component
{
    public 类型 当前类型;
    public Entity[] efxStuffs = Array.Empty<Entity>();
    public bool isDragging;
    public Camera mainCamera;
    public float defaultY = 0.1f;
    public Vector3 offset;
    public Vector3 initPos;
    public Animator anim;
    /// <summary>
    /// How far from the tool's upright axis a press still picks it up (world units); 0 takes only presses that
    /// hit the tool itself.
    /// </summary>
    public float grabRadius;
    /// <summary>Height of the tool's upright axis, for <see cref="grabRadius"/>.</summary>
    public float grabHeight = 1.3f;

    // the height of the level the scrubber was taken by: it moves so that this point stays under the finger
    private float _holdY;
    private WashCarManager _manager;
    private bool _lookedForManager;

    public bool IsScrubber => 当前类型 == 类型.洗地机;

    public override void OnFirstFrame()
    {
        initPos = Position;
        mainCamera = Camera.Main(World);
        ShowEfxs(false);
    }

    public void ShowEfxs(bool show)
    {
        foreach (var e in efxStuffs) if (e) e.SetActive(show);
        if (anim) anim.Enabled = show;
    }

    /// <summary>
    /// Whether a press along the ray picks the tool up: it hits the tool, or passes within <see cref="grabRadius"/>
    /// of its upright axis. Gives the point taken and its distance along the ray.
    /// </summary>
    public bool Grabs(Ray ray, out Vector3 point, out float distance)
    {
        point = default;
        distance = float.PositiveInfinity;
        if (World.Get<Physics>().Raycast(ray, out var hit, float.PositiveInfinity, CleaningTools.DefaultRaycastLayers)
            && hit.Entity != null && (hit.Entity == Entity || hit.Entity.IsDescendantOf(Entity)))
        {
            point = hit.Point;
            distance = hit.Distance;
            return true;
        }
        if (grabRadius <= 0f) return false;
        // the closest approach of the ray to the segment from the tool's foot to the top of its axis
        var a = Position;
        var axis = Vector3.UnitY * grabHeight;
        var w0 = ray.Origin - a;
        float b = Vector3.Dot(ray.Direction, axis), c = Vector3.Dot(axis, axis), d = Vector3.Dot(ray.Direction, w0), e = Vector3.Dot(axis, w0);
        float den = c - b * b;   // the ray's direction has length 1
        float s = den > 1e-6f ? Math.Clamp((e - b * d) / den, 0f, 1f) : 0f;
        var onAxis = a + axis * s;
        float t = Math.Max(0f, Vector3.Dot(onAxis - ray.Origin, ray.Direction));
        var onRay = ray.Origin + ray.Direction * t;
        if (Vector3.Distance(onRay, onAxis) > grabRadius) return false;
        point = onAxis;
        distance = t;
        return true;
    }

    /// <summary>Lets go of the tool as when the finger lifts.</summary>
    public void Drop()
    {
        ShowEfxs(false);
        if (isDragging && 当前类型 == 类型.水壶 && Entity.ChildCount > 0) Entity.GetChild(0).DoLocalRotate(Vector3.Zero, 0.4f);
        isDragging = false;
    }

    /// <summary>Where the finger must be for the scrubber, held, to stand at the given floor position.</summary>
    public Vector3 HoldPointFor(Vector3 position) => new(position.X - offset.X, _holdY, position.Z - offset.Z);

    public override void OnStep()
    {
        var input = World.Input;
        float dt = DeltaTime;
        bool can = 当前类型 == 类型.水壶;
        if (!mainCamera) mainCamera = Camera.Main(World);
        if (isDragging && mainCamera)
        {
            if (IsScrubber)
            {
                // straight under the finger, on the level it was taken by
                if (CleaningTools.PointerRay(World, out var r) && r.AtHeight(_holdY, out var q))
                {
                    Entity.KillTweens();
                    Position = new Vector3(q.X + offset.X, Position.Y, q.Z + offset.Z);
                }
            }
            else
            {
                float depth = Vector3.Distance(mainCamera.Entity.Position, Position);
                var w = CleaningTools.PointerToWorld(World, mainCamera, depth);
                if (can) defaultY += (1f - defaultY) * MathUtil.Clamp01(2f * dt);
                MoveTo(new Vector3(w.X + offset.X, defaultY, w.Z + offset.Z));
            }
        }
        else if (can)
        {
            defaultY += (0.1f - defaultY) * MathUtil.Clamp01(5f * dt);
            MoveTo(new Vector3(initPos.X, defaultY, initPos.Z));
        }
        if (input.PointerPressed && !input.PressConsumed && mainCamera && CleaningTools.PointerRay(World, out var ray) && TakesPress(ray, out var grab))
        {
            ShowEfxs(true);
            isDragging = true;
            if (IsScrubber && ray.AtHeight(grab.Y, out var q))
            {
                _holdY = grab.Y;
                offset = Position - q;
            }
            else offset = Position - CleaningTools.PointerToWorld(World, mainCamera, Vector3.Distance(ray.Origin, grab));
            if (can && Entity.ChildCount > 0) Entity.GetChild(0).DoLocalRotate(new Vector3(0, 0, 75), 0.4f);
        }
        if (input.PointerReleased) Drop();
    }

    // the press is this tool's: with a tool switch in the scene the switch decides, else the press must pick it up
    private bool TakesPress(Ray ray, out Vector3 grab)
    {
        if (!_lookedForManager) { _manager = World.FindObjectOfType<WashCarManager>(); _lookedForManager = true; }
        if (!Grabs(ray, out grab, out _)) return false;
        return !_manager || _manager.InHand == (Component)this;
    }

    // a fresh move each frame heads for the latest target; the older ones run out alongside it
    private void MoveTo(Vector3 target) => Entity.DoMove(target, 0.3f).SetEase(Ease.OutQuint);
}

/// <summary>The toy: pressed, it hops, turns to face the player and squashes.</summary>
public class RotateBear : Component
{
    public float 转向y角度;

    public override void OnFirstFrame()
    {
        Entity.LocalPosition = Vector3.Zero;
        Entity.LocalEulerAngles = new Vector3(0, -180, 0);
    }

    public void RotateMe()
    {
        Entity.KillTweens();
        // the hop lands on the toy's own spot, even when pressed again in mid-air
        Entity.DoLocalJump(Vector3.Zero, 1f, 1, 0.5f);
        Entity.DoLocalRotate(Vector3.Zero, 0.5f);
        var s = Entity.NewSequence();
        s.Append(Entity.DoScale(new Vector3(0.9f, 1.1f, 0.9f), 0.1f));
        s.Append(Entity.DoScale(new Vector3(1.1f, 0.9f, 1.1f), 0.1f));
        s.Append(Entity.DoScale(new Vector3(0.95f, 1.05f, 0.95f), 0.1f));
        s.Append(Entity.DoScale(new Vector3(1.05f, 0.95f, 1.05f), 0.1f));
        s.Append(Entity.DoScale(Vector3.One, 0.3f));
    }
}
