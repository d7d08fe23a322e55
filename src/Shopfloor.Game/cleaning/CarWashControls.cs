using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>
/// The car wash's wiring: a press on the toy plays its reaction, the label names the tool in hand, and an
/// autoplay run foams the car, rinses it and drives the floor scrubber past as a player would.
/// </summary>
public class CarWashControls : Component
{
    public WashCarManager manager;
    public UiText toolLabel;
    public Drag2Move scrubber;
    public Entity car;

    private float _t;

    public override void OnFirstFrame()
    {
        if (!manager) manager = World.FindObjectOfType<WashCarManager>();
    }

    public void NextTool() { if (manager) manager.NextTool(); }

    /// <summary>The name of the tool that follows the finger.</summary>
    public string ToolName
    {
        get
        {
            var t = manager ? manager.Selected : null;
            return t ? t.Entity.Name : "";
        }
    }

    public override void OnStep()
    {
        var input = World.Input;
        if (input.PointerPressed && !input.PressConsumed && CleaningTools.PointerRay(World, out var ray)
            && World.Get<Physics>().Raycast(ray, out var hit, float.PositiveInfinity, CleaningTools.DefaultRaycastLayers) && hit.Entity != null)
            hit.Entity.GetComponentInParent<RotateBear>()?.RotateMe();
        if (toolLabel) toolLabel.text = ToolName;
        if (World.GetService<GameServices>()?.Options?.Autoplay == true) Autoplay();
    }


    // ---- autoplay: a wash that follows what the car still needs, as the instruction says it ----

    private CarWashGoal _goal;
    private bool _lift;
    private float _k;
    private FoamReaction _rinsing;
    private float _rinseFor;
    private Vector3 _scrubAt;

    private void Autoplay()
    {
        _t += DeltaTime;
        var cam = Camera.Main(World);
        if (!cam || !car || !manager) return;
        if (!_goal) _goal = World.FindObjectOfType<CarWashGoal>();
        if (!_goal || _t < 0.5f) return;
        var input = World.Input;
        // one frame with the finger up between two gestures, so that the next press is a press
        if (_lift) { input.QueuePointer(input.PointerPosition, false); _lift = false; return; }
        switch (_goal.Step)
        {
            case CarWashGoal.WashStep.Foam:
                if (!Holding(0)) return;
                _k = (_k + DeltaTime / 2.5f) % 1f;
                Press(cam, CarPoint(_k));
                return;
            case CarWashGoal.WashStep.Rinse:
                if (!Holding(1)) return;
                Rinse(cam);
                return;
            case CarWashGoal.WashStep.Scrub:
                Scrub(cam);
                return;
            default:
                if (input.PointerHeld) _lift = true;
                return;
        }
    }

    // the tool wanted is selected and the finger holds it, or is on its way to
    private bool Holding(int tool)
    {
        var input = World.Input;
        if (manager.canControlIndex != tool || (input.PointerHeld && manager.InHand != (Component)manager.Selected))
        {
            if (input.PointerHeld) { _lift = true; return false; }
            if (manager.canControlIndex != tool) NextTool();
            return false;
        }
        return true;
    }

    private void Press(Camera cam, Vector3 world) => World.Input.QueuePointer(cam.WorldToScreenTopLeft(world), true);

    // the washer on one patch not yet foaming at a time, moving on after a while if the water misses it
    private void Rinse(Camera cam)
    {
        var fresh = _goal.FreshPatches;
        if (fresh.Count == 0) return;
        _rinseFor += DeltaTime;
        if (!_rinsing || !fresh.Contains(_rinsing) || _rinseFor > 1.5f)
        {
            int next = _rinsing ? (IndexOf(fresh, _rinsing) + 1) % fresh.Count : 0;
            _rinsing = fresh[Math.Max(0, next)];
            _rinseFor = 0f;
        }
        Press(cam, _rinsing.Position);
    }

    private static int IndexOf(IReadOnlyList<FoamReaction> list, FoamReaction f)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == f) return i;
        return -1;
    }

    // the scrubber picked up and pushed to the nearest patch left, and the next, until none is
    private void Scrub(Camera cam)
    {
        if (!scrubber) return;
        var input = World.Input;
        if (!scrubber.isDragging)
        {
            if (input.PointerHeld) { _lift = true; return; }
            Press(cam, scrubber.Position + new Vector3(0, 0.5f, 0));
            _scrubAt = scrubber.Position;
            return;
        }
        FoamReaction nearest = null;
        float best = float.PositiveInfinity;
        foreach (var f in _goal.LeftPatches)
        {
            var d = f.Position - _scrubAt;
            float flat = d.X * d.X + d.Z * d.Z;
            if (flat < best) { best = flat; nearest = f; }
        }
        if (!nearest) return;
        var to = new Vector3(nearest.Position.X, _scrubAt.Y, nearest.Position.Z);
        var step = to - _scrubAt;
        float most = 3f * DeltaTime;
        _scrubAt = step.Length() <= most ? to : _scrubAt + Vector3.Normalize(step) * most;
        Press(cam, scrubber.HoldPointFor(_scrubAt));
    }

    // a path over the hood, the side and the trunk of the car
    private Vector3 CarPoint(float k)
    {
        k = Math.Clamp(k, 0f, 1f);
        var c = car.Position;
        float z = 1.9f - 3.6f * k;
        float x = 0.75f * MathF.Sin(k * MathF.PI * 6f);
        return c + new Vector3(x, 0.95f, z);
    }
}
