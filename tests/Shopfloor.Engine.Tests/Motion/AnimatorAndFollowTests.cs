/*
 * Tests two components that drive presentation: an animator that holds named flags, numbers and
 * triggers, and a rig that moves a camera after a target. The animator is mostly read straight
 * after being set, without stepping the world. The rig does its work during `World.Step`, so its
 * tests place the entities, step, and compare positions.
 */
using System.Numerics;
using Shopfloor.Engine;
using Xunit;

namespace Shopfloor.Engine.Tests;

/// <summary>Animation flags and the follow-camera rig.</summary>
public class AnimatorAndFollowTests
{
    [Fact]
    public void FlagsStartFromTheDesignerListAndAreReadByDrawnPartsOnlyWhileEnabled()
    {
        using var w = new World();
        var e = w.CreateEntity("person");
        var anim = e.AddComponent<Animator>();
        anim.bools = new[] { "idle" };
        // The list assigned after `AddComponent` already counts here, although no frame has run.
        Assert.True(anim.GetBool("idle"));
        anim.SetBool("walk", true);
        anim.SetBool("idle", false);
        Assert.True(anim.GetBool("walk"));
        Assert.False(anim.GetBool("idle"));
        Assert.False(anim.GetBool("run"));
        // A null name reads as an unset flag and doesn't throw.
        Assert.False(anim.GetBool(null));
        // The same component seen through its interface. This view answers false while the
        // animator is disabled, whereas the class's own `GetBool` goes on reporting the stored
        // flag.
        var flags = e.GetComponent<IAnimationFlags>();
        Assert.True(flags.GetBool("walk"));
        anim.Enabled = false;
        Assert.False(flags.GetBool("walk")); // a disabled animator shows no motion
        Assert.True(anim.GetBool("walk"));   // but keeps its flags
        anim.SetFloat("speed", 2.5f);
        Assert.Equal(2.5f, anim.GetFloat("speed"));
        anim.SetTrigger("pop");
        // Reading a trigger this way also clears it, so the second call finds nothing.
        Assert.True(anim.ConsumeTrigger("pop"));
        Assert.False(anim.ConsumeTrigger("pop"));
    }

    [Fact]
    public void DesignerFlagsAreSetOnceAlive()
    {
        using var w = new World();
        var e = w.CreateEntity("person");
        // The component is added and given its list while asleep, so the flags must still be
        // picked up once the entity wakes.
        e.SetActive(false);
        var anim = e.AddComponent<Animator>();
        anim.bools = new[] { "idle" };
        e.SetActive(true);
        Assert.True(anim.GetBool("idle"));
    }

    [Fact]
    public void TheRigSitsAtTheOffsetLooksAtItsTargetAndCanBeTakenOver()
    {
        using var w = new World();
        var player = w.CreateEntity("player");
        var cam = w.CreateEntity("camera");
        var rig = cam.AddComponent<FollowRig>();
        rig.follow = player;
        rig.lookAt = player;
        rig.offset = new Vector3(0, 10, -8);
        // No smoothing: one step puts the camera exactly at target plus offset, so the position
        // can be compared without tolerance.
        rig.smoothTime = 0f;
        w.Step(0.1f);
        Assert.Equal(new Vector3(0, 10, -8), cam.Position);
        // The direction from the camera to the target is the offset reversed, scaled to unit
        // length.
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(0, -10, 8)), cam.Forward) < 1e-4f);

        rig.active = false;                      // a level pans the camera itself
        cam.Position = new Vector3(3, 3, 3);
        player.Position = new Vector3(5, 0, 0);
        w.Step(0.1f);
        Assert.Equal(new Vector3(3, 3, 3), cam.Position);
    }

    [Fact]
    public void SmoothingCatchesUpWithoutOvershooting()
    {
        using var w = new World();
        var target = w.CreateEntity("target");
        target.Position = new Vector3(10, 0, 0);
        var cam = w.CreateEntity("camera");
        var rig = cam.AddComponent<FollowRig>();
        rig.follow = target;
        rig.smoothTime = 0.3f;
        float prev = 0;
        for (int i = 0; i < 240; i++)
        {
            w.Step(1f / 120f);
            // Checked on each of the 240 frames (2 s), because an overshoot or a step back could
            // be gone again by the end.
            Assert.True(cam.Position.X >= prev && cam.Position.X <= 10f);
            prev = cam.Position.X;
            if (i == 36) Assert.InRange(prev, 2f, 9.5f); // 0.3 s: well under way, not there yet
        }
        Assert.Equal(10f, cam.Position.X, 2);
    }
}
