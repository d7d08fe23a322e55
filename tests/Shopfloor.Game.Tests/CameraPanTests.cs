/*
 * Checks how the camera's Z position answers to direct steps, finger drags and the mouse wheel,
 * and that a step reaching a limit is dropped whole instead of being shortened. The first class
 * builds a bare headless world with one camera entity, queues pointer or wheel input and steps the
 * world so that the input is handled. The second repeats the drag in a loaded farm level, where
 * the limits come from the level's data.
 */
using System.Numerics;
using Shopfloor.Engine;
using Shopfloor.Game;
using Xunit;

namespace Shopfloor.Game.Tests;

public class CameraPanTests
{
    /// <summary>
    /// The caller owns the returned world and has to dispose it. X = 1 and Y = 8 are non-zero so
    /// that a test can see a pan leave both of them alone.
    /// </summary>
    private static (World w, CameraMoveFarm cam) Camera(float z)
    {
        GameSetup.Register();
        var w = new World(new WorldOptions { Headless = true });
        var e = w.CreateEntity("camera");
        e.Position = new Vector3(1, 8, z);
        var cam = e.AddComponent<CameraMoveFarm>();
        return (w, cam);
    }

    /// <summary>
    /// The new Z is z minus step, and a step that would end on the limit counts as crossing it:
    /// -9.99 - 0.005 = -9.995 is taken, while -9.99 - 0.01 = -10 leaves the camera where it was.
    /// </summary>
    [Theory]
    // step > 0 moves back (toward the lower limit), step < 0 forward
    [InlineData(-9.99f, 0.005f, -9.995f)]
    [InlineData(-9.99f, 0.02f, -9.99f)]
    [InlineData(-9.99f, 0.01f, -9.99f)]
    [InlineData(9.99f, -0.005f, 9.995f)]
    [InlineData(9.99f, -0.5f, 9.99f)]
    [InlineData(0f, 3f, -3f)]
    [InlineData(0f, 0f, 0f)]
    public void AStepThatWouldCrossALimitIsNotTaken(float z, float step, float after)
    {
        var (w, cam) = Camera(z);
        using (w)
        {
            cam.TryStep(step);
            Assert.Equal(after, cam.Entity.Position.Z, 4);
            Assert.Equal(1f, cam.Entity.Position.X);
            Assert.Equal(8f, cam.Entity.Position.Y);
        }
    }

    /// <summary>Drags touch 0 from one point to another over a number of frames.</summary>
    private static void Drag(World w, Vector2 from, Vector2 to, int frames, float dt = 0.1f)
    {
        // The press gets a frame of its own, so the first move is measured from the starting
        // point. The release repeats the end point and adds no movement, and it leaves the pointer
        // up for the next drag.
        w.Input.QueuePointer(from, true);
        w.Step(dt);
        for (int i = 1; i <= frames; i++)
        {
            w.Input.QueuePointer(Vector2.Lerp(from, to, i / (float)frames), true);
            w.Step(dt);
        }
        w.Input.QueuePointer(to, false);
        w.Step(dt);
    }

    [Fact]
    public void AFingerMovingUpMovesTheCameraBackAndDownMovesItForward()
    {
        var (w, cam) = Camera(0f);
        using (w)
        {
            // screen rows count down: 100 px up in one frame of 0.1 s → 100 × 0.01 × 0.1 × 20 = 2 back
            Drag(w, new Vector2(500, 500), new Vector2(530, 400), 1);
            Assert.Equal(-2f, cam.Entity.Position.Z, 4);
            // 200 px down over two frames is two forward steps of 2, so Z goes from -2 through 0
            // to 2.
            Drag(w, new Vector2(500, 400), new Vector2(500, 600), 2);
            Assert.Equal(2f, cam.Entity.Position.Z, 4);
            // sideways only: no pan
            Drag(w, new Vector2(100, 600), new Vector2(700, 600), 3);
            Assert.Equal(2f, cam.Entity.Position.Z, 4);
        }
    }

    [Fact]
    public void ALongFastSwipeAtTheLimitDoesNotMoveThatFrame()
    {
        var (w, cam) = Camera(-9f);
        using (w)
        {
            // 600 px in one frame asks for 600 × 0.01 × 0.1 × 20 = 12 back, which would end at
            // -21. The camera stays at -9 and is not moved up to the limit.
            Drag(w, new Vector2(500, 800), new Vector2(500, 200), 1);
            Assert.Equal(-9f, cam.Entity.Position.Z, 4);
        }
    }

    [Fact]
    public void TheLevelsLimitsApply()
    {
        var (w, cam) = Camera(0f);
        using (w)
        {
            cam.InitLimit(-1f, 1f);
            // 100 px makes a step of 2, which is past the level's upper limit of 1.
            Drag(w, new Vector2(500, 400), new Vector2(500, 500), 1);
            Assert.Equal(0f, cam.Entity.Position.Z, 4);
            // 50 px: a step of exactly 1 would land on the limit, which is not inside it
            Drag(w, new Vector2(500, 450), new Vector2(500, 500), 1);
            Assert.Equal(0f, cam.Entity.Position.Z, 4);
            Drag(w, new Vector2(500, 475), new Vector2(500, 500), 1);
            Assert.Equal(0.5f, cam.Entity.Position.Z, 4);
        }
    }

    [Fact]
    public void ASwipeThatStartsOnTheInterfaceDoesNotPan()
    {
        var (w, cam) = Camera(0f);
        using (w)
        {
            // a button across the top of the screen (the virtual screen is the reference canvas)
            var b = w.CreateEntity("button").AddComponent<UiButton>();
            b.anchorMin = b.anchorMax = new Vector2(0.5f, 0f);
            b.pivot = new Vector2(0.5f, 0f);
            b.size = new Vector2(1080, 300);
            // The press lands on the button, which covers the top 300 rows, and the finger then
            // leaves it. Where the drag began decides for all of its frames.
            Drag(w, new Vector2(500, 100), new Vector2(500, 900), 4);
            Assert.Equal(0f, cam.Entity.Position.Z, 4);
            // The counter-check starts below the button. 400 px in one frame is a step of 8, which
            // stays inside the limits, so a dropped step cannot be mistaken for a blocked swipe.
            Drag(w, new Vector2(500, 500), new Vector2(500, 900), 1);
            Assert.NotEqual(0f, cam.Entity.Position.Z);
        }
    }

    [Fact]
    public void TheWheelPansLikeASwipe()
    {
        var (w, cam) = Camera(0f);
        using (w)
        {
            w.Input.QueueWheel(2f);
            w.Step(1f / 60f);
            Assert.Equal(2 * cam.m_wheelStep, cam.Entity.Position.Z, 4);
            w.Input.QueueWheel(-1f);
            w.Step(1f / 60f);
            Assert.Equal(cam.m_wheelStep, cam.Entity.Position.Z, 4);
            // One notch from 9.8 would cross the upper limit, so the wheel step is dropped whole,
            // just as a swipe's is.
            cam.Entity.Position = new Vector3(0, 0, 9.8f);
            w.Input.QueueWheel(1f);
            w.Step(1f / 60f);
            Assert.Equal(9.8f, cam.Entity.Position.Z, 4);
        }
    }
}

public class CameraPanInLevelTests
{
    [Fact]
    public void LevelZeroPansItsCameraTargetWithinTheLevelsLimits()
    {
        // the level's welcome card was closed before: swipes reach the floor
        var store = new MemorySettingsStore();
        store.SetInt("Farmopen0", 1);
        using var g = new TestGame("level0Farm", store);
        g.RunFor(0.2f);
        var cam = GamemanagerFarm.instance.m_camera;
        Assert.NotNull(cam);
        var level = g.World.Find("JustLevel").GetComponent<LevelDataFarm>();
        Assert.Equal(level.m_limitmin, cam.m_limitmin);
        Assert.Equal(level.m_limitmax, cam.m_limitmax);
        float z0 = cam.Entity.Position.Z;
        // a long swipe down pushes the view forward until the next step would cross the upper limit
        for (int swipe = 0; swipe < 12; swipe++)
        {
            for (int i = 0; i <= 20; i++)
            {
                g.World.Input.QueuePointer(new System.Numerics.Vector2(540, 400 + i * 50), true);
                g.Step(1f / 30f);
            }
            // Without the release, the jump from row 1400 back to row 400 at the start of the next
            // swipe would count as a move up and pan the camera back.
            g.World.Input.QueuePointer(new System.Numerics.Vector2(540, 1400), false);
            g.Step();
        }
        float z = cam.Entity.Position.Z;
        Assert.True(z > z0, $"moved from {z0} to {z}");
        Assert.True(z < level.m_limitmax, $"stopped short of the limit at {z}");
    }
}
