/*
 * Checks when the engine calls components, routines, delayed calls and hooks, and how entities are
 * destroyed, put to sleep, placed and turned. Small private components write to logs or run
 * injected actions, and the tests compare those logs after a known number of `World.Step` calls.
 * Creation callbacks and a routine's first stretch run before any step, so several tests clear or
 * filter the log before judging a frame. Seeded random numbers and, in a second class, camera
 * projection are covered as well.
 */
using System.Collections;
using Shopfloor.Engine;
using Xunit;

namespace Shopfloor.Engine.Tests;

/// <summary>Component life, frame order, routines and delayed calls.</summary>
public class LifeAndTimingTests
{
    /// <summary>
    /// Logs its own callbacks in call order. `Ping` and `Tick` are reached by name through `Invoke`
    /// and `InvokeRepeating`, and add the frame number so that a test can see when a call fired.
    /// </summary>
    private sealed class Recorder : Component
    {
        public readonly List<string> Log = new();
        public override void OnCreate() => Log.Add("create");
        public override void OnFirstFrame() => Log.Add("first");
        public override void OnStep() => Log.Add("step");
        public override void OnLateStep() => Log.Add("late");
        public override void OnDestroy() => Log.Add("destroy");
        public void Ping() => Log.Add("ping@" + World.Time.FrameCount);
        public void Tick() => Log.Add("tick@" + World.Time.FrameCount);
    }

    [Fact]
    public void CallbacksRunInFrameOrder()
    {
        using var w = new World();
        var e = w.CreateEntity("a");
        var r = e.AddComponent<Recorder>();
        w.AddHook(FramePhase.Tweens, () => r.Log.Add("tweens"));
        w.AddHook(FramePhase.EndOfFrame, () => r.Log.Add("end"));
        r.StartRoutine(Steps(r));
        // A zero delay still waits for the next step: the call shows up as `ping@1`, not in the
        // log checked before stepping.
        r.Invoke(nameof(Recorder.Ping), 0f);
        Assert.Equal(new[] { "create", "routine0" }, r.Log); // a routine's first step runs at once
        r.Log.Clear();
        w.Step(0.1f);
        // Fixes the order inside one frame: first frame, step, routines, delayed calls, tweens,
        // late step, end of frame. Game code relies on it, for example when a late step must see
        // what tweens have moved.
        Assert.Equal(new[] { "first", "step", "routine1", "ping@1", "tweens", "late", "end" }, r.Log);

        static IEnumerator Steps(Recorder r)
        {
            r.Log.Add("routine0");
            yield return null;
            r.Log.Add("routine1");
        }
    }

    [Fact]
    public void DestroyEndsRoutinesCallsAndStepsAndTheEntityCountsAsNone()
    {
        using var w = new World();
        var e = w.CreateEntity("a");
        var r = e.AddComponent<Recorder>();
        int routineSteps = 0;
        r.StartRoutine(Forever());
        r.InvokeRepeating(nameof(Recorder.Tick), 0.05f, 0.05f);
        w.Step(0.1f);
        // Requested at 0.1 s, so it falls due at 0.35 s. The entity survives the step to 0.2 s and
        // is gone after the one to 0.4 s.
        w.Destroy(e, 0.25f);
        w.Step(0.1f);
        Assert.True(e); // not yet
        w.Step(0.2f);
        // The variable still holds an object. The entity's own conversion to bool and its `==`
        // make a destroyed one count as none, so both forms are checked.
        Assert.False(e);
        Assert.True(e == null);
        // Counts taken after the destruction. Two more frames must leave them as they are, which
        // shows that the routine, the repeating call and the steps have ended.
        int steps = routineSteps, logged = r.Log.Count;
        w.Step(0.1f); w.Step(0.1f);
        Assert.Equal(steps, routineSteps);
        Assert.Equal(logged, r.Log.Count);
        Assert.Contains("destroy", r.Log);
        Assert.Null(w.Find("a"));

        // Never finishes by itself, so only the destruction of its owner can stop the counter.
        IEnumerator Forever() { while (true) { routineSteps++; yield return null; } }
    }

    /// <summary>
    /// The routine resumes on the first frame whose total time reaches the wait: 0.5 s at 0.125 s a
    /// frame takes 4. A wait of zero still costs one frame, and three frames of a third must add up
    /// to a full second despite rounding.
    /// </summary>
    [Theory]
    // wait seconds, frame time, frames until the routine resumes
    [InlineData(0.5f, 0.1f, 5)]
    [InlineData(0.5f, 0.125f, 4)]
    [InlineData(0f, 0.1f, 1)]
    [InlineData(1f, 1f / 3f, 3)]
    public void WaitSecondsResumesOnTheFrameItIsOver(float wait, float dt, int frames)
    {
        using var w = new World();
        var r = w.CreateEntity("a").AddComponent<Recorder>();
        bool done = false;
        r.StartRoutine(Wait());
        int n = 0;
        // The routine has already run up to its wait, so `n` counts the frames after that. The
        // limit of 100 turns a routine that never resumes into a failed check instead of an
        // endless loop.
        while (!done && n < 100) { w.Step(dt); n++; }
        Assert.Equal(frames, n);

        IEnumerator Wait() { yield return new WaitSeconds(wait); done = true; }
    }

    [Fact]
    public void DelayedCallsOnceRepeatingAndCancelled()
    {
        using var w = new World();
        var r = w.CreateEntity("a").AddComponent<Recorder>();
        // Due at 0.25 s, between two frames, so it fires on the first frame past that time, frame
        // 3. The repeating call is due at 0.1, 0.3 and 0.5 s: frames 1, 3 and 5.
        r.Invoke(nameof(Recorder.Ping), 0.25f);
        r.InvokeRepeating(nameof(Recorder.Tick), 0.1f, 0.2f);
        Assert.True(r.IsInvoking(nameof(Recorder.Ping)));
        for (int i = 0; i < 6; i++) w.Step(0.1f); // frames 1..6, t = 0.1 .. 0.6
        Assert.Equal(new[] { "tick@1", "ping@3", "tick@3", "tick@5" }, r.Log.Where(l => l != "step" && l != "late" && l != "first" && l != "create"));
        // Cancelled after frame 6, before the next call would fall due at 0.7 s. Any tick numbered
        // above 6 would mean that the cancel didn't hold.
        r.CancelInvoke(nameof(Recorder.Tick));
        Assert.False(r.IsInvoking(nameof(Recorder.Tick)));
        for (int i = 0; i < 5; i++) w.Step(0.1f);
        // `l[5..]` drops the five characters of `tick@` and leaves the frame number.
        Assert.DoesNotContain(r.Log, l => l.StartsWith("tick@") && int.Parse(l[5..]) > 6);
    }

    [Fact]
    public void InactiveEntitiesDoNotStepAndActivationFollowsTheParent()
    {
        using var w = new World();
        var parent = w.CreateEntity("p");
        var child = w.CreateEntity("c", parent);
        var r = child.AddComponent<Recorder>();
        parent.SetActive(false);
        w.Step(0.1f);
        // The child's own flag stays set while the sleeping parent switches it off in effect. That
        // is what lets it wake again with the parent, without being activated itself.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        Assert.DoesNotContain("step", r.Log);
        parent.SetActive(true);
        w.Step(0.1f);
        Assert.Contains("step", r.Log);
    }

    /// <summary>
    /// Three ways to keep a component asleep from the start: through its parent, its own entity or
    /// its own `Enabled` flag. In each case the first frame must be put off, not lost and not
    /// repeated.
    /// </summary>
    [Theory]
    [InlineData("parent")]
    [InlineData("self")]
    [InlineData("enabled")]
    public void AComponentThatWaitsAsleepGetsOneFirstFrameWhenItWakes(string wake)
    {
        using var w = new World();
        var parent = w.CreateEntity("p");
        var child = w.CreateEntity("c", parent);
        var r = child.AddComponent<Recorder>();
        if (wake == "parent") parent.SetActive(false);
        if (wake == "self") child.SetActive(false);
        if (wake == "enabled") r.Enabled = false;
        // Several frames pass asleep, so a first frame that was merely delayed by one step would
        // be noticed.
        for (int i = 0; i < 3; i++) w.Step(0.1f);
        Assert.DoesNotContain("first", r.Log);
        if (wake == "parent") parent.SetActive(true);
        if (wake == "self") child.SetActive(true);
        if (wake == "enabled") r.Enabled = true;
        w.Step(0.1f);
        // put to sleep and woken again: no second first frame
        child.SetActive(false); w.Step(0.1f); child.SetActive(true); w.Step(0.1f);
        Assert.Single(r.Log, "first");
        // However late the wake, the first frame must precede the first step, because components
        // may set up in the one what they use in the other.
        Assert.True(r.Log.IndexOf("first") < r.Log.IndexOf("step"));
    }

    /// <summary>
    /// Starting a routine runs it, and a routine it yields, up to the first plain yield. When an
    /// inner one ends, its caller goes on in the same frame: `Deep` ends in frame 3, so both `back
    /// in inner` and `outer again` appear there.
    /// </summary>
    [Fact]
    public void ARoutineYieldingAnotherRunsItToTheEndThenGoesOn()
    {
        using var w = new World();
        var r = w.CreateEntity("a").AddComponent<Recorder>();
        var seen = new List<string>();
        r.StartRoutine(Outer());
        // The label goes in before the step, so whatever follows `frame3` in the list ran during
        // frame 3.
        for (int i = 0; i < 6; i++) { seen.Add("frame" + (i + 1)); w.Step(0.1f); }
        Assert.Equal(new[] { "outer", "inner1", "frame1", "inner2", "frame2", "deep", "frame3", "back in inner", "outer again", "frame4", "end", "frame5", "frame6" }, seen);
        // Finished routines, nested ones included, must not stay in the world's list.
        Assert.Equal(0, w.Routines.Count);

        IEnumerator Outer()
        {
            seen.Add("outer");
            yield return Inner();
            seen.Add("outer again");
            yield return null;
            seen.Add("end");
        }
        IEnumerator Inner()
        {
            seen.Add("inner1");
            yield return null;
            seen.Add("inner2");
            yield return Deep();
            seen.Add("back in inner");
        }
        // The second yield has nothing after it but still costs a frame, which is why `Inner` goes
        // on in frame 3 and not in frame 2.
        IEnumerator Deep() { yield return null; seen.Add("deep"); yield return null; }
    }

    /// <summary>
    /// Has a first frame but no step, so it tests the bookkeeping for components that are not
    /// stepped.
    /// </summary>
    private sealed class Quiet : Component { public int Firsts; public override void OnFirstFrame() => Firsts++; }

    [Fact]
    public void StepsKeepCreationOrderAmongComponentsWithoutStepsAndAfterDestroys()
    {
        using var w = new World();
        var order = new List<int>();
        var made = new List<Entity>();
        for (int i = 0; i < 200; i++)
        {
            var e = w.CreateEntity("e" + i);
            e.AddComponent<Quiet>();
            // A `for` loop has one `i` shared by all lambdas made in it, so its value is copied to
            // `k`. Without the copy, each action would log 200.
            if (i % 3 == 0) { int k = i; e.AddComponent<Stepper>().Act = () => order.Add(k); }
            made.Add(e);
        }
        w.Step(0.1f);
        // destroy enough that the engine drops the dead from its lists
        for (int i = 0; i < 200; i += 2) w.Destroy(made[i]);
        w.Step(0.1f);
        // The frame in which the dead are cleared away is not judged; only the order in the frame
        // after it is.
        order.Clear();
        w.Step(0.1f);
        // Steppers sit on multiples of 3 and even entities were destroyed, so 3, 9, 15 and so on
        // up to 195 must remain, in creation order.
        Assert.Equal(Enumerable.Range(0, 200).Where(i => i % 3 == 0 && i % 2 == 1), order);
        // Removing entries while first frames are tracked must neither repeat nor skip one for the
        // survivors.
        Assert.All(made.Where((_, i) => i % 2 == 1), e => Assert.Equal(1, e.GetComponent<Quiet>().Firsts));
    }

    private sealed class Stepper : Component { public Action Act; public override void OnStep() => Act?.Invoke(); }

    /// <summary>
    /// Takes its step and late step as actions, so a test can make either one throw.
    /// </summary>
    private sealed class BothSteps : Component
    {
        public Action Step, Late;
        public override void OnStep() => Step?.Invoke();
        public override void OnLateStep() => Late?.Invoke();
    }

    [Fact]
    public void AThrowingStepIsLoggedAndTheOthersStillStepWhileARestingOneIsPassedOver()
    {
        // With rethrowing off, a component's exception is caught and counted and the frame carries
        // on.
        using var w = new World(new WorldOptions { RethrowComponentErrors = false });
        var log = new List<string>();
        var parts = new BothSteps[4];
        for (int i = 0; i < 4; i++)
        {
            int k = i;
            parts[i] = w.CreateEntity("e" + i).AddComponent<BothSteps>();
            parts[i].Step = () => { if (k == 1) throw new InvalidOperationException("step"); log.Add("s" + k); };
            parts[i].Late = () => { if (k == 2) throw new InvalidOperationException("late"); log.Add("l" + k); };
        }
        parts[3].StepResting = true; // rests its step only: its late step goes on
        w.Step(0.1f);
        // Part 1 throws in its step yet still gets its late step, and part 2 the other way round.
        // A fault costs only the call that threw.
        Assert.Equal(new[] { "s0", "s2", "l0", "l1", "l3" }, log);
        Assert.Equal(2, w.ComponentErrorCount);
        log.Clear();
        parts[3].StepResting = false;
        w.Step(0.1f);
        Assert.Equal(new[] { "s0", "s2", "s3", "l0", "l1", "l3" }, log);
        // Two more errors in the second frame: a component that threw is called again, not
        // switched off.
        Assert.Equal(4, w.ComponentErrorCount);

        // tests want the first fault to fail them
        using var strict = new World();
        strict.CreateEntity("x").AddComponent<BothSteps>().Step = () => throw new InvalidOperationException("boom");
        Assert.Throws<InvalidOperationException>(() => strict.Step(0.1f));
    }

    /// <summary>
    /// The parent's scale, turn and position all apply to the child: its local (0, 0, 1) is doubled
    /// to 2, turned onto +X and added to the parent's x of 1, which gives 3.
    /// </summary>
    [Fact]
    public void WorldPlacementFollowsParentsAndFindWalksChildPaths()
    {
        using var w = new World();
        var p = w.CreateEntity("p");
        p.Position = new System.Numerics.Vector3(1, 0, 0);
        p.LocalEulerAngles = new System.Numerics.Vector3(0, 90, 0);
        p.LocalScale = new System.Numerics.Vector3(2, 2, 2);
        var c = w.CreateEntity("c", p);
        c.LocalPosition = new System.Numerics.Vector3(0, 0, 1);
        // +Z of a parent turned 90 degrees about Y points along +X in a left-handed world
        Assert.Equal(3f, c.Position.X, 3);
        Assert.Equal(0f, c.Position.Z, 3);
        Assert.Same(c, p.Find("c"));
        // Leaving the parent must rewrite the local values so that the world position stays put;
        // otherwise x would fall back to 0.
        c.SetParent(null, keepWorldPosition: true);
        Assert.Equal(3f, c.Position.X, 3);
        c.LookAt(new System.Numerics.Vector3(3, 0, 5));
        Assert.Equal(1f, c.Forward.Z, 3);
    }

    /// <summary>
    /// The stamp tells whether a transform has changed. Assigning an equal value must leave it
    /// alone, while a real change must alter it and also reach the world positions of children.
    /// </summary>
    [Fact]
    public void SettingATransformToItsOwnValueKeepsItsStampWhileARealChangeStillReachesTheChildren()
    {
        using var w = new World();
        var p = w.CreateEntity("p");
        p.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
        p.LocalEulerAngles = new System.Numerics.Vector3(0, 90, 0);
        var c = w.CreateEntity("c", p);
        c.LocalPosition = new System.Numerics.Vector3(0, 0, 1);
        Assert.Equal(2f, c.Position.X, 3);
        long stamp = p.TransformStamp;
        p.LocalPosition = p.LocalPosition;
        p.LocalRotation = p.LocalRotation;
        p.LocalScale = p.LocalScale;
        Assert.Equal(stamp, p.TransformStamp);
        // a negative zero is another value (bit for bit), and a move after a kept value moves the child
        p.LocalPosition = new System.Numerics.Vector3(1, 2, -0f) + new System.Numerics.Vector3(0, 0, 3);
        // Adding 3 to negative zero gives a plain 3, so the assigned value matches the old one bit
        // for bit and the stamp holds.
        Assert.Equal(stamp, p.TransformStamp);
        p.LocalScale = new System.Numerics.Vector3(1, 1, -0f) + System.Numerics.Vector3.UnitZ;
        p.LocalPosition = new System.Numerics.Vector3(5, 2, 3);
        Assert.NotEqual(stamp, p.TransformStamp);
        // The child lies 1 along the parent's forward axis, which points to +X, so moving the
        // parent to x = 5 puts it at 6.
        Assert.Equal(6f, c.Position.X, 3);
        var zero = w.CreateEntity("z");
        long z0 = zero.TransformStamp;
        // Ordinary float comparison calls 0 and -0 equal. Only a comparison of the bits sees the
        // change that this check expects.
        zero.LocalPosition = new System.Numerics.Vector3(0, -0f, 0);
        Assert.NotEqual(z0, zero.TransformStamp);
    }

    /// <summary>
    /// A repeated look at the same point may be skipped, but only while nothing else has turned or
    /// moved the entity. Each block changes one such thing and then looks again.
    /// </summary>
    [Fact]
    public void LookingAgainAtTheSamePointTurnsBackAfterAnyOtherTurnOrMove()
    {
        using var w = new World();
        var e = w.CreateEntity("e");
        var target = new System.Numerics.Vector3(0, 0, 5);
        e.LookAt(target);
        var faced = e.LocalRotation;
        long stamp = e.TransformStamp;
        e.LookAt(target);
        Assert.Equal(stamp, e.TransformStamp);
        // turned away by someone else: the same look turns it back
        e.LocalEulerAngles = new System.Numerics.Vector3(0, 90, 0);
        e.LookAt(target);
        Assert.Equal(faced, e.LocalRotation);
        // moved beside the point: the look follows
        e.Position = new System.Numerics.Vector3(-5, 0, 5);
        e.LookAt(target);
        // From (-5, 0, 5) the point (0, 0, 5) lies straight along +X.
        Assert.Equal(1f, e.Forward.X, 3);
        // under a turned parent the look is in world terms
        var p = w.CreateEntity("p");
        p.LocalEulerAngles = new System.Numerics.Vector3(0, 45, 0);
        var c = w.CreateEntity("c", p);
        c.LookAt(new System.Numerics.Vector3(0, 0, 5));
        // Looking twice must not apply the parent's 45 degrees a second time; the child still
        // faces +Z in the world.
        c.LookAt(new System.Numerics.Vector3(0, 0, 5));
        Assert.Equal(1f, c.Forward.Z, 3);
    }

    /// <summary>
    /// Equal seeds must give equal sequences, which replays and tests depend on. The seed is fixed,
    /// so the later draws are the same on each run and can't fail by chance.
    /// </summary>
    [Fact]
    public void SeededRandomIsRepeatableAndRangesExcludeTheTop()
    {
        var a = new GameRandom(42); var b = new GameRandom(42);
        for (int i = 0; i < 100; i++) Assert.Equal(a.NextUInt(), b.NextUInt());
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = a.Range(3, 7);
            Assert.InRange(v, 3, 6);
            seen.Add(v);
            float f = a.Value;
            Assert.InRange(f, 0f, 1f);
        }
        // The top is excluded, so `Range(3, 7)` can give 3, 4, 5 and 6. Seeing four distinct
        // values shows that none of them is left out.
        Assert.Equal(4, seen.Count);
        Assert.Equal(5, a.Range(5, 5)); // an empty range gives its start
    }
}

/// <summary>
/// Checks that a camera's projection and its inverse agree. The camera stands at (0, 10, -10),
/// pitched 45 degrees down, and so looks at the origin. A ground point is projected with y counted
/// from the bottom and from the top of the screen, and then found again by a ray.
/// </summary>
public class CameraTests
{
    [Fact]
    public void ProjectionAndRaysAgreeInBothScreenConventions()
    {
        using var w = new World();
        var cam = w.CreateEntity("cam").AddComponent<Camera>();
        cam.Entity.Position = new System.Numerics.Vector3(0, 10, -10);
        cam.Entity.LocalEulerAngles = new System.Numerics.Vector3(45, 0, 0);
        var target = new System.Numerics.Vector3(2, 0, 3);
        var bottomLeft = cam.WorldToScreen(target);
        var topLeft = cam.WorldToScreenTopLeft(target, out bool inFront);
        Assert.True(inFront);
        // The two conventions differ only in where y starts, so the values must add up to the
        // screen height.
        Assert.Equal(w.Screen.Height - bottomLeft.Y, topLeft.Y, 2);
        // the ray through the bottom-left point comes back to the same ground point
        Assert.True(cam.ScreenToGround(new System.Numerics.Vector2(bottomLeft.X, bottomLeft.Y), 0, out var ground));
        // Going to the screen and back loses a little precision, so two decimals are compared.
        Assert.Equal(target.X, ground.X, 2);
        Assert.Equal(target.Z, ground.Z, 2);
        // a point above the ground is higher on the screen: smaller y from the top
        Assert.True(cam.WorldToScreenTopLeft(target + new System.Numerics.Vector3(0, 1, 0)).Y < topLeft.Y);
    }
}
