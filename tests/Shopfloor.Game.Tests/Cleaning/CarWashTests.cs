/*
 * Plays the car wash through queued pointer and key input and checks which tool answers, what
 * becomes of the foam and where the tools come to rest. Most tests load the CarWash scene in a
 * TestGame, take one step, then turn world points into screen points with ScreenOf; a press lasts
 * until a released pointer is queued. Foam is followed by its tag, "paomo" when laid and "paomo2"
 * once water has reached it, and by its entity going inactive when cleared. The tool switch, the
 * drag kinds and the empty patch are tried in a bare World stepped by Dt.
 */
using System.Numerics;
using Shopfloor.Engine;
using Shopfloor.Game;
using Xunit;

namespace Shopfloor.Game.Tests;

/// <summary>The car wash as a player uses it: foam sprayed on, water starting it, the scrubber clearing it.</summary>
public class CarWashTests
{
    /// <summary>
    /// Step length for the tests that drive a bare World, which take it as an argument; TestGame's
    /// Step and RunFor are called without one.
    /// </summary>
    private const float Dt = 1f / 120f;

    /// <summary>
    /// Projects through the main camera as it stands at the moment of the call, so take the point
    /// just before queueing it.
    /// </summary>
    private static Vector2 ScreenOf(World w, Vector3 p)
    {
        return Camera.Main(w).WorldToScreenTopLeft(p);
    }

    /// <summary>
    /// Cleared patches are inactive and drop out of the result. Patches attached to a parent are
    /// included, so callers that want only loose foam filter on Parent.
    /// </summary>
    private static Entity[] Foam(World w) =>
        w.AllEntities().Where(e => e.ActiveInHierarchy && (e.Tag == "paomo" || e.Tag == "paomo2")).ToArray();

    [Fact]
    public void DraggingTheScrubberMovesIt()
    {
        using var g = new TestGame("CarWash");
        g.Step();
        var scrubber = g.World.Find("Floor scrubber");
        var start = scrubber.Position;
        g.World.Input.QueuePointer(ScreenOf(g.World, start + new Vector3(0, 0.3f, 0)), true);
        // The press is held for a moment before it moves, so the drag has begun by the time the
        // finger travels.
        g.RunFor(0.1f);
        Assert.True(scrubber.GetComponent<Drag2Move>().isDragging);
        g.World.Input.QueuePointer(ScreenOf(g.World, start + new Vector3(-1f, 0.3f, -2f)), true);
        g.RunFor(0.6f);
        // The aim shifts by (-1, 0, -2), about 2.24 long, so the bound asks for a little over half
        // of that way.
        Assert.True(Vector3.Distance(scrubber.Position, start) > 1.2f, $"scrubber at {scrubber.Position}");
    }

    [Theory]
    // where the press lands -> the tool it belongs to, the only one that follows the finger
    [InlineData("on the scrubber", "Floor scrubber")]
    [InlineData("beside the scrubber", "Floor scrubber")]   // a generous grip: not on its box, near its handle
    [InlineData("on the hood", "Foam gun")]
    [InlineData("on a seat", "Vacuum")]
    [InlineData("on the floor", "Foam gun")]                 // the selected tool, which starts once over the car
    public void EachPressBelongsToOneTool(string where, string tool)
    {
        using var g = new TestGame("CarWash");
        g.Step();
        var scrubber = g.World.Find("Floor scrubber").GetComponent<Drag2Move>();
        // The last arm stands for "on the floor", but any other text lands there too, so a new
        // case needs an arm of its own.
        var at = where switch
        {
            "on the scrubber" => scrubber.Position + new Vector3(0, 0.5f, 0),
            "beside the scrubber" => scrubber.Position + new Vector3(0.6f, 0.3f, 0),
            "on the hood" => g.World.Find("Hood").Position + new Vector3(0, 0.08f, 0),
            "on a seat" => g.World.Find("SeatL").Position + new Vector3(0, 0.11f, 0),
            _ => new Vector3(-3f, 0f, -4f),
        };
        g.World.Input.QueuePointer(ScreenOf(g.World, at), true);
        g.RunFor(0.5f);
        var manager = g.World.FindObjectOfType<WashCarManager>();
        // With nothing in hand the name is null, and the comparison fails instead of throwing.
        Assert.Equal(tool, manager.InHand?.Entity.Name);
        Assert.Equal(tool == "Floor scrubber", scrubber.isDragging);
        // In hand and in use are separate states: a press on the floor puts the foam gun in hand,
        // yet isControlling must still be false.
        foreach (var v in g.World.FindObjectsOfType<VacuumMover>())
            Assert.True(v.isControlling == (v.Entity.Name == tool && where != "on the floor"), $"{v.Entity.Name} in use: {v.isControlling}");
        // no foam from a gun that is not in hand
        if (tool != "Foam gun") Assert.DoesNotContain(Foam(g.World), f => f.Parent == null);
        // Releasing must empty the hand within a single step.
        g.World.Input.QueuePointer(Vector2.Zero, false);
        g.Step();
        Assert.Null(manager.InHand);
    }

    /// <summary>
    /// The grab is 0.6 to the side of the scrubber's position, so the test also shows that this
    /// offset is kept: returning the finger to the grab point must return the scrubber to its
    /// start.
    /// </summary>
    [Fact]
    public void TheScrubberStaysUnderTheFingerWithoutTrailing()
    {
        using var g = new TestGame("CarWash");
        g.Step();
        var scrubber = g.World.Find("Floor scrubber");
        var start = scrubber.Position;
        var grab = ScreenOf(g.World, start + new Vector3(0.6f, 0.3f, 0));
        g.World.Input.QueuePointer(grab, true);
        g.Step();
        // over the car in one frame, and still there while the finger rests
        g.World.Input.QueuePointer(ScreenOf(g.World, g.World.Find("Hood").Position), true);
        // Only one step is given, so a scrubber that eased towards the finger over several frames
        // would fall short of the 1.2 below.
        g.Step();
        var moved = scrubber.Position;
        Assert.True(Vector3.Distance(moved, start) > 1.2f, $"scrubber at {moved}");
        Assert.True(MathF.Abs(moved.X) < 0.9f, $"scrubber at {moved}, not over the car");
        g.RunFor(0.5f);
        // Exact equality on purpose: half a second under a resting finger may not shift it at all,
        // and its height stays that of the start.
        Assert.Equal(moved, scrubber.Position);
        Assert.Equal(start.Y, moved.Y, 4);
        // back where it was taken, back where it stood
        g.World.Input.QueuePointer(grab, true);
        g.Step();
        Assert.True(Vector3.Distance(scrubber.Position, start) < 1e-3f, $"scrubber at {scrubber.Position}");
        // the selected gun stayed home all along
        var gun = Tool(g, "Foam gun");
        Assert.False(gun.isControlling);
        Assert.True(Vector3.Distance(gun.Position, gun.initialPosition) < 1e-3f);
    }

    private static VacuumMover Tool(TestGame g, string name) => g.World.Find(name).GetComponent<VacuumMover>();

    [Fact]
    public void TheFoamGunSpraysOnePatchPerSpotAndWaterStartsIt()
    {
        using var g = new TestGame("CarWash");
        g.Step();
        // The rest of the test relies on the scene starting with the foam gun selected.
        Assert.Equal("Foam gun", g.World.Find("CarWashControls").GetComponent<CarWashControls>().ToolName);
        var hood = g.World.Find("Hood").Position + new Vector3(0, 0.08f, 0);
        g.World.Input.QueuePointer(ScreenOf(g.World, hood), true);
        g.RunFor(1f);
        // the foam machine keeps its own patch on the car's side; the gun's lie loose
        Entity[] GunFoam() => Foam(g.World).Where(f => f.Parent == null).ToArray();
        var foam = GunFoam();
        Assert.Single(foam);                                  // held still: no second patch on the first
        Assert.Equal("paomo", foam[0].Tag);
        Assert.True(Vector3.Distance(foam[0].Position, hood) < 0.1f);
        var gun = Tool(g, "Foam gun");
        Assert.True(gun.isControlling);
        Assert.True(Vector3.Distance(gun.Position, hood) < 0.25f, $"gun at {gun.Position}"); // smoothing: 95 % of the way in a second
        // 90 is the full spray rate, reached while the gun is in use.
        Assert.Equal(90f, gun.particleSystems[0].rate);

        // moving along the hood lays more
        var side = hood + new Vector3(0.5f, 0, 0.4f);
        // The new point is about 0.64 from the first, the root of 0.5² + 0.4², far enough for
        // exactly one more patch.
        g.World.Input.QueuePointer(ScreenOf(g.World, side), true);
        g.RunFor(0.3f);
        Assert.Equal(2, GunFoam().Length);

        // switch to the washer and rinse the first patch
        g.World.Input.QueuePointer(Vector2.Zero, false);
        // The finger is lifted before the switch, so the next press is a fresh one that goes to
        // the washer.
        g.RunFor(0.1f);
        g.World.Find("WashCarManager").GetComponent<WashCarManager>().NextTool();
        Assert.False(gun.canContrl);
        g.World.Input.QueuePointer(ScreenOf(g.World, hood), true);
        // foam[0] is still the entity caught earlier, so this waits for that very patch to change
        // its tag, not for a new one.
        g.RunUntil(() => foam[0].Tag == "paomo2", 3f, () => $"foam tag {foam[0].Tag}");
        var fx = foam[0].GetComponent<ParticleEmitter>();
        Assert.Equal(9f, fx.rate);
        Assert.True(fx.IsPlaying);
        // more water on a foaming patch does not start it again
        fx.rate = 4f;
        // 4 is a marker: if the water started the patch again, the rate would return to 9.
        g.RunFor(0.5f);
        Assert.Equal(4f, fx.rate);
        // the splash marker follows the water
        Assert.True(Vector3.Distance(g.World.Find("Splash").Position, hood) < 0.4f);
    }

    [Fact]
    public void TheScrubberClearsFoamFreshOrFoaming()
    {
        using var g = new TestGame("CarWash");
        g.Step();
        var body = g.World.Find("Body");
        // Patches are made straight from the template, so neither gun nor washer takes part in
        // this test.
        var tpl = g.World.Assets.GetTemplate("@templates/efx_pao");
        var fresh = g.World.Instantiate(tpl, new Vector3(1.0f, 0.5f, -0.5f), Quaternion.Identity);
        var foaming = g.World.Instantiate(tpl, new Vector3(1.0f, 0.5f, 0.5f), Quaternion.Identity);
        g.RunFor(0.3f);
        // Does the water's work for one patch only, leaving one fresh and one foaming.
        foaming.GetComponent<FoamReaction>().ActivateFoam();
        g.RunFor(0.3f);
        var scrubber = g.World.Find("Floor scrubber");
        // Placed by hand without a drag, so nearness alone must clear the foam. Each patch is
        // about 0.71 away: 0.3 across, 0.4 up and 0.5 along.
        scrubber.Position = new Vector3(1.3f, 0.1f, 0f);
        g.RunUntil(() => !fresh.ActiveSelf && !foaming.ActiveSelf, 3f, () => $"fresh {fresh.ActiveSelf}, foaming {foaming.ActiveSelf}");
        // The fresh patch must go without passing through the foaming state, so its tag is
        // unchanged, and its collider is off.
        Assert.Equal("paomo", fresh.Tag);
        Assert.False(fresh.GetComponent<SphereCollider>().Enabled);
    }

    [Fact]
    public void ToolsRestAndRampDownWhenLetGo()
    {
        using var g = new TestGame("CarWash");
        g.Step();
        var gun = Tool(g, "Foam gun");
        var rest = gun.initialPosition;
        // held over empty floor: nothing starts
        g.World.Input.QueuePointer(ScreenOf(g.World, new Vector3(-3f, 0f, -4f)), true);
        g.RunFor(0.3f);
        Assert.False(gun.isControlling);
        Assert.Equal(0f, gun.particleSystems[0].rate);
        // on the car, then over empty floor again: still in use, heading for the last point
        var hood = g.World.Find("Hood").Position + new Vector3(0, 0.08f, 0);
        g.World.Input.QueuePointer(ScreenOf(g.World, hood), true);
        g.RunFor(0.5f);
        g.World.Input.QueuePointer(ScreenOf(g.World, new Vector3(-3f, 0f, -4f)), true);
        g.RunFor(0.3f);
        Assert.True(gun.isControlling);
        // The target keeps the last point on the car instead of following the finger out over the
        // floor.
        Assert.Equal(hood.X, gun.targetPosition.X, 1);
        // let go: home, and the emitters fade out over half a second
        g.World.Input.QueuePointer(Vector2.Zero, false);
        g.RunFor(0.25f);
        // Halfway through the fade an even ramp from 90 would stand at 45; the range leaves room
        // around that.
        Assert.InRange(gun.particleSystems[0].rate, 20f, 70f);
        // This brings the time since release to 0.55 s, just past the half second, so the rate
        // must be exactly 0.
        g.RunFor(0.3f);
        Assert.Equal(0f, gun.particleSystems[0].rate);
        // The way home takes longer than the fade, hence the extra seconds before the position is
        // checked.
        g.RunFor(3f);
        Assert.True(Vector3.Distance(gun.Position, rest) < 0.02f);
    }

    [Theory]
    // tools in the list, presses of the tool switch -> the tool in control
    [InlineData(2, 0, 0)]
    [InlineData(2, 1, 1)]
    [InlineData(2, 2, 0)]
    [InlineData(3, 1, 1)]
    [InlineData(3, 2, 0)]   // the third tool never gets control
    [InlineData(3, 5, 1)]
    public void TheToolSwitchAlternatesBetweenTheFirstTwo(int tools, int presses, int expected)
    {
        using var w = new World(new WorldOptions { DevMode = true });
        var mgr = w.CreateEntity("mgr").AddComponent<WashCarManager>();
        // The list is filled before the first step, so the manager already has its tools when it
        // first runs.
        for (int i = 0; i < tools; i++) mgr.vacuumMovers.Add(w.CreateEntity("tool" + i).AddComponent<VacuumMover>());
        w.Step(Dt);
        // Two steps per tap keep the presses apart. Five presses from index 0 give 1, 0, 1, 0, 1.
        for (int i = 0; i < presses; i++) { w.Input.QueueKeyTap(Key.Right); w.Step(Dt); w.Step(Dt); }
        Assert.Equal(expected, mgr.canControlIndex);
        // Exactly one tool may hold control, so a third tool stays without it throughout.
        for (int i = 0; i < tools; i++) Assert.Equal(i == expected, mgr.vacuumMovers[i].canContrl);
    }

    [Fact]
    public void TheToyHopsTurnsAndSquashesBackToItsSpot()
    {
        using var g = new TestGame("CarWash");
        g.Step();
        var bear = g.World.Find("Bear");
        Assert.Equal(180f, bear.LocalEulerAngles.Y, 1);
        bear.GetComponent<RotateBear>().RotateMe();
        g.RunFor(0.25f);
        Assert.True(bear.LocalPosition.Y > 0.5f);
        Assert.NotEqual(Vector3.One, bear.LocalScale);
        // pressed again in mid-air: it starts over and still lands on its spot
        bear.GetComponent<RotateBear>().RotateMe();
        g.RunFor(0.8f);
        Assert.Equal(0f, bear.LocalPosition.Length(), 3);
        // A rotation and its negated quaternion are the same turn, so the absolute dot product is
        // tested; near 1 becomes 0 and passes, anything else becomes 1 and fails.
        Assert.Equal(0f, Quaternion.Dot(bear.LocalRotation, Quaternion.Identity) is var d && MathF.Abs(d) > 0.9999f ? 0f : 1f);
        Assert.Equal(Vector3.One, bear.LocalScale);
    }

    /// <summary>
    /// Both kinds go through the same drag and release; only the can, 水壶, returns to initPos, while
    /// the scrubber, 洗地机, stays where it was dropped.
    /// </summary>
    [Fact]
    public void TheWateringCanSinksAndGlidesHomeTheScrubberStays()
    {
        using var w = new World();
        // A bare World has no camera of its own, and the pointer points are projected through this
        // one.
        var camE = w.CreateEntity("cam");
        camE.Position = new Vector3(0, 8, -6);
        camE.LocalEulerAngles = new Vector3(50, 0, 0);
        camE.AddComponent<Camera>();
        Drag2Move Make(string name, 类型 kind, Vector3 at)
        {
            var e = w.CreateEntity(name);
            e.Position = at;
            var c = e.AddComponent<BoxCollider>();
            c.size = new Vector3(0.6f, 0.6f, 0.6f);
            // The spout has to be child 0, since its tilt is read through GetChild(0) below.
            var spout = w.CreateEntity("spout", e);
            var d = e.AddComponent<Drag2Move>();
            d.当前类型 = kind;
            return d;
        }
        var can = Make("can", 类型.水壶, new Vector3(-2, 0.1f, 0));
        var scrub = Make("scrub", 类型.洗地机, new Vector3(2, 0.1f, 0));
        w.Step(Dt);
        var cam = Camera.Main(w);
        Vector2 S(Vector3 p) => cam.WorldToScreenTopLeft(p);
        foreach (var tool in new[] { can, scrub })
        {
            w.Input.QueuePointer(S(tool.Position), true);
            w.RunFor(0.05f, Dt);
            Assert.True(tool.isDragging);
            w.Input.QueuePointer(S(tool.initPos + new Vector3(0, 0, 2f)), true);
            w.RunFor(1.5f, Dt);
            Assert.True(tool.Entity.Position.Z - tool.initPos.Z > 1.2f, $"{tool.Entity.Name} at {tool.Entity.Position}");
            if (tool == can) Assert.Equal(75f, can.Entity.GetChild(0).LocalEulerAngles.Z, 1); // tilted to pour
            w.Input.QueuePointer(Vector2.Zero, false);
            w.RunFor(0.05f, Dt);
            Assert.False(tool.isDragging);
        }
        // Lets the scrubber settle after release before its place is noted; from then on it must
        // not move at all.
        w.RunFor(0.4f, Dt);
        var dropped = scrub.Entity.Position;
        w.RunFor(3f, Dt);
        Assert.Equal(0.1f, can.defaultY, 2);
        Assert.True(Vector3.Distance(can.Entity.Position, can.initPos) < 0.02f, $"can at {can.Entity.Position}");
        Assert.Equal(dropped, scrub.Entity.Position);
        Assert.Equal(0.1f, scrub.Entity.Position.Y, 2);
    }

    [Fact]
    public void APatchWithNothingLeftToShrinkStillGoes()
    {
        using var w = new World();
        var e = w.CreateEntity("foam");
        var fx = e.AddComponent<ParticleEmitter>();
        // The emitter never plays, so the patch holds no particles when it is told to stop.
        fx.playOnAwake = false;
        var foam = e.AddComponent<FoamReaction>();
        w.Step(Dt);
        foam.StopForm();
        // One step must be enough to switch the entity off and reset endForm, even with no
        // particles to wait for.
        w.Step(Dt);
        Assert.False(e.ActiveSelf);
        Assert.False(foam.endForm);
    }
}
