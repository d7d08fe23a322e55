/*
 * Drives tweens with fixed frame times and checks where values land, when callbacks fire and how
 * tweens end. A test starts tweens from an entity, which becomes their owner, steps the world, and
 * compares positions, logs and the runner's `ActiveCount`. Sequences put tweens, intervals and
 * callbacks on one timeline and must give the same order whether time passes in small frames or in
 * one long one. Kills, a destroyed owner and throwing actions cover the ways a tween can end early
 * or go wrong.
 */
using System.Numerics;
using Shopfloor.Engine;
using Xunit;

namespace Shopfloor.Engine.Tests;

/// <summary>Tween timing, end values, sequences, kills and owner lifetime.</summary>
public class TweenTests
{
    private const float Dt = 0.25f; // exact in binary, so frame times add up exactly

    /// <summary>
    /// Built from the enum itself, so an ease added later is tested without touching this list.
    /// </summary>
    public static IEnumerable<object[]> AllEases => Enum.GetValues<Ease>().Select(e => new object[] { e });

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEaseRunsItsDurationAndLandsExactly(Ease ease)
    {
        using var w = new World();
        var e = w.CreateEntity("box");
        // Start and end values mostly have no exact binary form. An end reached by adding up steps
        // would be slightly off, so the exact comparison further down passes only if the end value
        // itself is set.
        e.Position = new Vector3(0.1f, 0.2f, 0.3f);
        var end = new Vector3(1f / 3f, 7.77f, -2.1f);
        int done = 0;
        var t = e.DoMove(end, 1f).SetEase(ease).OnComplete(() => done++);
        // Three frames of 0.25 s reach 0.75 of the duration, where the position must match the
        // ease curve; the fourth frame completes it.
        for (int i = 0; i < 3; i++) w.Step(Dt);
        Assert.True(t.IsActive);
        var expected = Vector3.Lerp(new Vector3(0.1f, 0.2f, 0.3f), end, Easing.Evaluate(ease, 0.75f));
        Assert.True(Vector3.Distance(expected, e.Position) < 1e-4f, $"{ease}: {e.Position} vs {expected}");
        w.Step(Dt);
        Assert.Equal(end, e.Position);
        Assert.False(t.IsActive);
        Assert.Equal(1, done);
        // One frame beyond the end shows that the completion action isn't run again and that the
        // runner has let go of the tween.
        w.Step(Dt);
        Assert.Equal(1, done);
        Assert.Equal(0, w.Get<TweenRunner>().ActiveCount);
    }

    /// <summary>
    /// Expected values follow from the formulas: `OutQuint` at 0.5 is 1 - 0.5^5 = 0.96875, and
    /// `InOutQuad` at 0.25 is 2 * 0.25^2 = 0.125. The last two rows pin the ends of curves that
    /// leave the straight path in between.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 0f, 0f)]
    [InlineData(Ease.OutBack, 1f, 1f)]
    public void EaseCurvesHaveTheirShape(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    [Fact]
    public void EachKindOfTweenLandsOnItsEndValue()
    {
        using var w = new World();
        var parent = w.CreateEntity("parent");
        // An uneven scale and an offset on the parent make local and world values differ, so a
        // tween that mixed them up would miss its target.
        parent.LocalScale = new Vector3(2f, 3f, 0.5f);
        parent.Position = new Vector3(5, 1, -3);
        var a = w.CreateEntity("a", parent);
        var b = w.CreateEntity("b", parent);
        var c = w.CreateEntity("c");
        var d = w.CreateEntity("d");
        a.DoLocalMove(new Vector3(0.7f, -1.3f, 2.9f), 0.5f);
        a.DoLocalRotate(new Vector3(0, 90, 0), 0.5f);
        b.DoLocalJump(new Vector3(1.1f, 0.3f, -0.9f), 2f, 3, 0.75f);
        b.DoScale(1.1f, 0.5f);
        c.LocalPosition = new Vector3(4, 5, 6);
        c.DoMoveY(-2.5f, 0.5f);
        c.DoPunchScale(new Vector3(0.3f), 0.5f);
        d.DoLocalMoveZ(9.25f, 0.25f).SetEase(Ease.OutBack);
        // The longest tween here takes 0.75 s, so all have finished after 1 s.
        w.RunFor(1f, Dt);
        Assert.Equal(new Vector3(0.7f, -1.3f, 2.9f), a.LocalPosition);
        // Two unit quaternions with a dot product near 1 stand for the same turn, which leaves
        // room for rounding.
        Assert.True(Quaternion.Dot(MathUtil.FromEuler(new Vector3(0, 90, 0)), a.LocalRotation) > 0.999999f);
        Assert.Equal(new Vector3(1.1f, 0.3f, -0.9f), b.LocalPosition);
        Assert.Equal(new Vector3(1.1f), b.LocalScale);
        Assert.Equal(new Vector3(4, -2.5f, 6), c.LocalPosition); // one axis: the others stay
        Assert.Equal(Vector3.One, c.LocalScale);                  // a punch returns to where it began
        Assert.Equal(new Vector3(0, 0, 9.25f), d.LocalPosition);
    }

    [Fact]
    public void AJumpRisesToItsHeightInEachHop()
    {
        using var w = new World();
        var e = w.CreateEntity("item");
        // Two hops in 1 s last 0.5 s each. With 64 frames, the peaks fall on frames 16 and 48 and
        // the landings on 32 and 64, so sampling once per frame catches them.
        e.DoLocalJump(new Vector3(4, 0, 0), 0.5f, 2, 1f).SetEase(Ease.Linear);
        float maxY = 0; int landings = 0; float prevY = 0;
        for (int i = 0; i < 64; i++)
        {
            w.Step(1f / 64f);
            float y = e.LocalPosition.Y;
            maxY = MathF.Max(maxY, y);
            // Counts a landing when the height drops from above the threshold to below it, so
            // resting on the ground isn't counted twice.
            if (y < 1e-3f && prevY > 1e-3f) landings++;
            prevY = y;
        }
        Assert.Equal(0.5f, maxY, 2);
        Assert.Equal(2, landings);                 // the mid-way landing and the final one
        Assert.Equal(new Vector3(4, 0, 0), e.LocalPosition);
    }

    [Fact]
    public void DelayWaitsAndTheStartValueIsTakenWhenTheTweenBegins()
    {
        using var w = new World();
        var e = w.CreateEntity("e");
        var t = e.DoMoveX(10f, 1f).SetDelay(0.5f).SetEase(Ease.Linear);
        w.Step(Dt);
        e.Position = new Vector3(2, 0, 0); // moved by someone else during the delay
        w.Step(Dt);                        // 0.5: starts here, from 2
        Assert.Equal(2f, e.Position.X, 5);
        w.Step(Dt); w.Step(Dt);            // 1.0: half way
        // Half of the way from 2 to 10 is 6. Had the start been taken when the tween was created,
        // at 0, this would be 5.
        Assert.Equal(6f, e.Position.X, 4);
        w.Step(Dt); w.Step(Dt);            // 1.5: done
        Assert.Equal(10f, e.Position.X);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void FloatHandsEveryValueToItsCallbackAndEndsOnTheTarget()
    {
        using var w = new World();
        var e = w.CreateEntity("e");
        var seen = new List<float>();
        int done = 0;
        Tweens.Float(e, 0f, 1f, 1f, seen.Add).SetEase(Ease.Linear).OnComplete(() => done++);
        w.RunFor(2f, Dt);
        // The start value 0 isn't reported, and the second half of the 2 s run adds no further
        // calls.
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 1f }, seen);
        Assert.Equal(1, done);
    }

    [Theory]
    [InlineData(3, 1.5f, true)]
    [InlineData(-1, 10f, false)]
    public void LoopsRestartFromTheStart(int loops, float runFor, bool ends)
    {
        using var w = new World();
        var e = w.CreateEntity("e");
        int done = 0;
        // A loop count of -1 repeats without end. The completion action belongs to the whole
        // tween, so three loops call it once.
        var t = e.DoMoveX(1f, 0.5f).SetEase(Ease.Linear).SetLoops(loops).OnComplete(() => done++);
        // Stops one frame short: 1.25 s is two and a half runs of 0.5 s and 9.75 s is nineteen and
        // a half, so x is 0.5 in both cases.
        w.RunFor(runFor - Dt, Dt);
        Assert.Equal(0.5f, e.Position.X, 4); // half way through a later run
        w.Step(Dt);
        Assert.Equal(!ends, t.IsActive);
        Assert.Equal(ends ? 1 : 0, done);
        if (ends) Assert.Equal(1f, e.Position.X);
    }

    [Fact]
    public void ZeroDurationLandsOnTheFirstFrame()
    {
        using var w = new World();
        var e = w.CreateEntity("e");
        // With no duration there is nothing to divide the elapsed time by, so the tween must go
        // straight to its end value.
        e.DoScale(0f, 0f);
        w.Step(Dt);
        Assert.Equal(Vector3.Zero, e.LocalScale);
    }

    [Fact]
    public void SequenceStepsRunInOrderWithJoinsIntervalsAndCallbacks()
    {
        foreach (var dt in new[] { Dt, 5f }) // frame by frame, and all in one long frame
        {
            using var w = new World();
            var e = w.CreateEntity("e");
            var log = new List<string>();
            var s = e.NewSequence();
            // The timeline: move1 runs 0 to 0.5 with the scale beside it until 0.25, the interval
            // lasts to 0.75, the callback fires there, and move2 takes 0.75 to 1.25. The inserted
            // delay runs 0.5 to 0.6, outside the chain.
            s.Append(e.DoMoveX(1f, 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add("move1")))
             .Join(e.DoScale(2f, 0.25f).OnComplete(() => log.Add("scale")))
             .AppendInterval(0.25f)
             .AppendCallback(() => log.Add("callback"))
             .Append(e.DoMoveX(3f, 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add("move2")))
             .Insert(0.5f, Tweens.Delay(e, 0.1f).OnComplete(() => log.Add("inserted")));
            s.OnComplete(() => log.Add("done"));
            Assert.Equal(1.25f, s.Duration);
            if (dt == Dt)
            {
                w.RunFor(1f, dt); // move2 is half way, starting where move1 ended
                // At 1 s, move2 is half way from 1 to 3. It must take its start when it begins,
                // not when it was created at x = 0.
                Assert.Equal(2f, e.Position.X, 4);
                Assert.Equal(new[] { "scale", "move1", "inserted", "callback" }, log);
            }
            w.RunFor(5f, dt);
            // Inside one 5 s frame the steps must still fire by their time on the timeline, so the
            // log is the same for both frame times.
            Assert.Equal(new[] { "scale", "move1", "inserted", "callback", "move2", "done" }, log);
            Assert.Equal(3f, e.Position.X);
            Assert.Equal(new Vector3(2f), e.LocalScale);
            Assert.Equal(0, w.Get<TweenRunner>().ActiveCount);
        }
    }

    /// <summary>
    /// The joined delay lasts 0.25 s, so its end reveals its start. After the append it starts at 0
    /// and ends at 0.25, after the interval or callback it starts at 0.5, and after the insert at
    /// 0.2.
    /// </summary>
    [Theory]
    [InlineData("append", 0.25f)]    // alongside the tween appended last
    [InlineData("interval", 0.75f)]  // at the start of the interval added last
    [InlineData("callback", 0.75f)]  // at the time of the action added last
    [InlineData("insert", 0.45f)]    // at the insert time
    public void JoinStartsWithTheLastThingAdded(string last, float expectedEnd)
    {
        using var w = new World();
        var e = w.CreateEntity("e");
        var s = e.NewSequence().Append(Tweens.Delay(e, 0.5f));
        switch (last)
        {
            case "interval": s.AppendInterval(0.5f); break;
            case "callback": s.AppendCallback(() => { }); break;
            case "insert": s.Insert(0.2f, Tweens.Delay(e, 0.1f)); break;
        }
        // Stays at -1 if the joined tween never completes, which falls outside the accepted range.
        float endedAt = -1;
        s.Join(Tweens.Delay(e, 0.25f).OnComplete(() => endedAt = w.Time.Now));
        w.RunFor(2f, 1f / 64f);
        // Completion is noticed on a frame, so it may come up to one frame late, but not early
        // apart from rounding.
        Assert.InRange(endedAt, expectedEnd - 1e-4f, expectedEnd + 1f / 64f);
    }

    [Fact]
    public void ALoopingSequenceReplaysItsSteps()
    {
        using var w = new World();
        var e = w.CreateEntity("e");
        int calls = 0, done = 0;
        var s = e.NewSequence();
        s.Append(e.DoMoveX(1f, 0.5f).SetEase(Ease.Linear)).AppendCallback(() => calls++);
        s.SetLoops(2).OnComplete(() => done++);
        w.RunFor(0.75f, Dt);
        Assert.Equal(1, calls);
        // The second run must put x back to 0 before moving; going on from 1 would leave it at 1
        // here.
        Assert.Equal(0.5f, e.Position.X, 4); // second run began from the start
        w.RunFor(0.5f, Dt);
        Assert.Equal(2, calls);
        Assert.Equal(1, done);
        Assert.Equal(1f, e.Position.X);
    }

    [Fact]
    public void AddingATweenToTwoSequencesIsRefused()
    {
        using var w = new World();
        var e = w.CreateEntity("e");
        // A tween can belong to one sequence only, since two timelines would otherwise both
        // advance it.
        var t = e.DoMoveX(1, 1);
        e.NewSequence().Append(t);
        Assert.Throws<InvalidOperationException>(() => e.NewSequence().Append(t));
        Assert.Throws<ArgumentNullException>(() => e.NewSequence().Append(null));
        Assert.Throws<ArgumentNullException>(() => Tweens.Float(null, 0, 1, 1, _ => { }));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KillStopsWhereItIsOrJumpsToTheEnd(bool complete)
    {
        using var w = new World();
        var e = w.CreateEntity("e");
        var other = w.CreateEntity("other");
        int done = 0;
        var t = e.DoMoveX(4f, 1f).SetEase(Ease.Linear).OnComplete(() => done++);
        e.DoScale(3f, 1f);
        // Belongs to another entity and must be neither counted nor stopped by the kill below.
        other.DoMoveX(4f, 1f);
        w.Step(Dt); w.Step(Dt);
        // Returns the number of tweens ended: the move and the scale. At 0.5 s the move stands at
        // 2, and `complete` sends it to 4 and runs its completion action.
        Assert.Equal(2, e.KillTweens(complete));
        Assert.False(t.IsActive);
        Assert.Equal(complete ? 4f : 2f, e.Position.X, 4);
        Assert.Equal(complete ? 1 : 0, done);
        w.RunFor(2f, Dt);
        Assert.Equal(complete ? 4f : 2f, e.Position.X, 4); // nothing moves it afterwards
        Assert.Equal(complete ? 1 : 0, done);
        Assert.Equal(4f, other.Position.X);                 // other entities keep theirs
        t.Kill(true);                                       // killing again does nothing
        Assert.Equal(complete ? 1 : 0, done);
    }

    [Fact]
    public void KillingASequenceWithCompleteRunsItsStepsToTheEnd()
    {
        using var w = new World();
        var e = w.CreateEntity("e");
        var log = new List<string>();
        var s = e.NewSequence();
        s.Append(e.DoMoveX(1f, 1f)).AppendCallback(() => log.Add("cb")).Append(e.DoMoveZ(2f, 1f));
        s.OnComplete(() => log.Add("done"));
        w.Step(Dt);
        // Killed at 0.25 s, inside the first move. Completing has to play the remaining steps in
        // order, so the callback runs before the sequence's own action and both moves reach their
        // ends.
        s.Kill(complete: true);
        Assert.Equal(new[] { "cb", "done" }, log);
        Assert.Equal(new Vector3(1, 0, 2), e.Position);
    }

    [Fact]
    public void DestroyingTheOwnerEndsItsTweensSilently()
    {
        using var w = new World();
        var e = w.CreateEntity("e");
        int done = 0, steps = 0;
        // A plain tween, a float tween and a sequence, all owned by `e`. None may finish, call
        // back or stay in the runner once the owner is gone.
        var move = e.DoMoveX(4f, 1f).OnComplete(() => done++);
        var f = Tweens.Float(e, 0, 1, 1f, _ => steps++).OnComplete(() => done++);
        var s = e.NewSequence().AppendInterval(1f).AppendCallback(() => done++);
        w.Step(Dt);
        int stepsBefore = steps;
        w.DestroyImmediate(e);
        w.RunFor(2f, Dt);
        Assert.False(move.IsActive);
        Assert.False(f.IsActive);
        Assert.False(s.IsActive);
        Assert.Equal(0, done);
        Assert.Equal(stepsBefore, steps);
        Assert.Equal(0, w.Get<TweenRunner>().ActiveCount);
    }

    [Fact]
    public void ACompletionActionCanStartTheNextTween()
    {
        using var w = new World();
        var e = w.CreateEntity("e");
        e.DoMoveX(1f, 0.5f).OnComplete(() => e.DoMoveX(2f, 0.5f).SetEase(Ease.Linear));
        w.RunFor(0.5f, Dt);
        // The second tween is started while the runner is still handling the first. Exactly 1 here
        // means it hasn't moved yet in that same frame, and it then has its full 0.5 s.
        Assert.Equal(1f, e.Position.X);
        w.RunFor(0.5f, Dt);
        Assert.Equal(2f, e.Position.X);
    }

    [Fact]
    public void AnActionThatRemovesTheOwnerStopsTheRestOfTheSequence()
    {
        using var w = new World();
        var e = w.CreateEntity("e");
        var helper = w.CreateEntity("helper");
        var log = new List<string>();
        // The callback destroys the sequence's owner while a single long frame is still working
        // through the timeline, so the sequence must notice before running its next callback. The
        // helper's move has completed by then and keeps its result.
        e.NewSequence()
         .Append(helper.DoMoveX(1f, 0.25f))             // a step owned by someone else
         .AppendCallback(() => { log.Add("first"); w.DestroyImmediate(e); })
         .AppendInterval(0.25f)
         .AppendCallback(() => log.Add("second"));
        w.Step(5f); // one long frame passes both
        Assert.Equal(new[] { "first" }, log);
        Assert.Equal(1f, helper.Position.X);
    }

    [Fact]
    public void AFailingActionIsLoggedAndTheOtherTweensGoOn()
    {
        using var w = new World(new WorldOptions { RethrowComponentErrors = false });
        var a = w.CreateEntity("a");
        var b = w.CreateEntity("b");
        // The action throws after its own tween has landed. The error goes to the world's log, and
        // the tween on `b` must go on to its end.
        a.DoMoveX(1f, 0.25f).OnComplete(() => throw new InvalidOperationException("boom"));
        b.DoMoveX(2f, 0.5f);
        w.RunFor(1f, Dt);
        Assert.Equal(1f, a.Position.X);
        Assert.Equal(2f, b.Position.X);
        Assert.True(w.Log.Contains("boom"));
    }
}
