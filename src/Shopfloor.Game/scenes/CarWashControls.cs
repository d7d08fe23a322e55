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
            if (!manager || manager.canControlIndex >= manager.vacuumMovers.Count) return "";
            var t = manager.vacuumMovers[manager.canControlIndex];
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


    // a scripted wash: foam over the car, switch to water and rinse, then push the scrubber along the car
    private void Autoplay()
    {
        _t += DeltaTime;
        var cam = Camera.Main(World);
        if (!cam || !car) return;
        Vector2 Screen(Vector3 w) => cam.WorldToScreenTopLeft(w);
        var input = World.Input;
        float t = _t;
        if (t < 0.5f) return;
        if (t < 3f) { input.QueuePointer(Screen(CarPoint((t - 0.5f) / 2.5f)), true); return; }
        if (t < 3.1f) { input.QueuePointer(Vector2.Zero, false); if (manager && manager.canControlIndex == 0) NextTool(); return; }
        if (t < 5.6f) { input.QueuePointer(Screen(CarPoint((t - 3.1f) / 2.5f)), true); return; }
        if (t < 5.7f || !scrubber) { input.QueuePointer(Vector2.Zero, false); return; }
        if (t < 8f)
        {
            // grab the scrubber and push it along the car's side
            float k = (t - 5.7f) / 2.3f;
            var from = scrubber.initPos;
            var to = car.Position + new Vector3(1.3f, 0.1f, -1.8f);
            var p = t < 5.8f ? from : Vector3.Lerp(from, to, k);
            input.QueuePointer(Screen(p + new Vector3(0, 0.3f, 0)), true);
            return;
        }
        input.QueuePointer(Vector2.Zero, false);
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
