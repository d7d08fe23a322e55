/*
 * Drives a person entity through a running World and checks how PersonRig poses its limbs. A test
 * adds an Animator and a PersonRig to one entity, sets the walk flag, lets time pass with RunFor
 * or Step, and then reads the rotations of the leg or arm pivots. LegSwing reduces such a rotation
 * to a size without direction, while Ahead gives a signed reach, so that opposite limbs can be
 * compared.
 */
using System.Numerics;
using Shopfloor.Engine;
using Xunit;

namespace Shopfloor.Engine.Tests;

/// <summary>The person's limbs follow the animator's flags, headless as in the window.</summary>
public class PersonRigTests
{
    /// <summary>
    /// For a turn about X the quaternion's X is the sine of half the angle, so the 0.01 used below
    /// stands for roughly 1.1 degrees; the absolute value accepts a leg in either half of its
    /// stride.
    /// </summary>
    private static float LegSwing(PersonRig rig) => MathF.Abs(rig.LegLeft.LocalRotation.X);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LegsSwingWhileTheWalkFlagIsUpAndSettleWhenItGoes(bool headless)
    {
        using var w = new World(new WorldOptions { Headless = headless });
        var e = w.CreateEntity("person");
        var anim = e.AddComponent<Animator>();
        var rig = e.AddComponent<PersonRig>();
        w.RunFor(0.5f);
        Assert.Equal(0f, LegSwing(rig), 4);
        anim.SetBool("walk", true);
        w.RunFor(0.3f);
        Assert.True(LegSwing(rig) > 0.01f);
        anim.SetBool("walk", false);
        w.RunFor(1f);
        Assert.Equal(0f, LegSwing(rig), 4);
        // the designer's list given anew counts as well, and a switched-off animator shows no motion
        anim.bools = new[] { "walk" };
        w.RunFor(0.3f);
        Assert.True(LegSwing(rig) > 0.01f);
        anim.Enabled = false;
        w.RunFor(1f);
        Assert.Equal(0f, LegSwing(rig), 4);
    }

    /// <summary>How far forward (+Z) the far end of a limb hanging from its pivot points, -1 .. 1.</summary>
    private static float Ahead(Entity limb) => Vector3.Transform(-Vector3.UnitY, limb.LocalRotation).Z;

    [Fact]
    public void TheLegsStepInTurnAndEachArmSwingsAgainstItsLeg()
    {
        using var w = new World(new WorldOptions { Headless = false });
        var e = w.CreateEntity("person");
        var anim = e.AddComponent<Animator>();
        var rig = e.AddComponent<PersonRig>();
        anim.SetBool("walk", true);
        bool leftAhead = false, rightAhead = false;
        for (int i = 0; i < 120; i++)
        {
            w.Step(1f / 60f);
            float l = Ahead(rig.LegLeft), r = Ahead(rig.LegRight);
            // Near the vertical the legs pass through zero and the sign of the product means
            // nothing, so frames within about 3 degrees of it are skipped.
            if (MathF.Abs(l) < 0.05f) continue;
            Assert.True(l * r < 0, $"both legs on one side: {l}, {r}");
            Assert.True(l * Ahead(rig.ArmLeft) < 0, "the left arm swings with the left leg");
            leftAhead |= l > 0; rightAhead |= r > 0;
        }
        // Also guards against a loop that passes because its frames were all skipped.
        Assert.True(leftAhead && rightAhead, "each leg comes forward in turn");
    }

    [Fact]
    public void WhatHangsUnderTheHandIsHeldWithBothArmsForward()
    {
        using var w = new World(new WorldOptions { Headless = false });
        var e = w.CreateEntity("worker");
        var hand = w.CreateEntity("hand", e);
        hand.LocalPosition = new Vector3(0, 0.95f, 0.42f);
        var anim = e.AddComponent<Animator>();
        var rig = e.AddComponent<PersonRig>();
        // Walking stays on to the end, so the hold has to win over the arm swing.
        anim.SetBool("walk", true);
        w.RunFor(0.5f);
        Assert.True(Ahead(rig.ArmLeft) < 0.5f && Ahead(rig.ArmRight) < 0.5f, "empty hands swing by the sides");
        var item = w.CreateEntity("tomato", hand);
        w.RunFor(0.5f);
        // Exact equality: the weight has to arrive at 1 within half a second, not just come near
        // it.
        Assert.Equal(1f, rig.HoldWeight);
        for (int i = 0; i < 30; i++)
        {
            w.Step(1f / 60f);
            Assert.True(Ahead(rig.ArmLeft) > 0.7f && Ahead(rig.ArmRight) > 0.7f, "both arms reach forward under the load");
        }
        w.DestroyImmediate(item);
        w.RunFor(0.5f);
        Assert.Equal(0f, rig.HoldWeight);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    public void HairStylesAndTheApronAddTheirParts(int style, bool apron)
    {
        using var w = new World();
        var e = w.CreateEntity("person");
        var rig = e.AddComponent<PersonRig>();
        rig.hairStyle = style;
        if (apron) rig.apron = Color.White;
        w.Step(1f / 60f);
        Assert.Equal(PersonRig.ShapeCount(style, apron), e.GetComponentsInChildren<ShapeRenderer>().Length);
        // White serves as the apron's marker, so without an apron no other part may be white.
        Assert.Equal(apron, e.GetComponentsInChildren<ShapeRenderer>().Any(s => s.color == Color.White));
    }
}
