using System.Numerics;
using Shopfloor.Engine;
using Xunit;

namespace Shopfloor.Engine.Tests;

/// <summary>The person's limbs follow the animator's flags, headless as in the window.</summary>
public class PersonRigTests
{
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
}
