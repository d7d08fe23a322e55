/*
 * Checks the geometry behind the drawing: the matrix of a ShapeRenderer, and the parts and motion
 * of a PersonRig. The rig takes its walk flag from another component on the same entity, here the
 * nested Flags, whose set a test edits directly, or the engine's Animator. The motion tests add
 * that component before the rig, advance the world in steps of a sixtieth of a second and measure
 * the left leg's rotation as an angle.
 */
using System.Numerics;
using Shopfloor.Engine;
using Xunit;

namespace Shopfloor.Engine.Tests.Rendering;

public class DrawingComponentTests
{
    private sealed class Flags : Component, IAnimationFlags
    {
        public readonly HashSet<string> On = new();
        /// <summary>
        /// A name not in the set reads as false, so a fresh Flags means standing still.
        /// </summary>
        public bool GetBool(string name) => On.Contains(name);
    }

    [Fact]
    public void ShapeModelMatrixAppliesSizeThenOffsetThenTransform()
    {
        using var w = new World();
        var e = w.CreateEntity("crate");
        e.Position = new Vector3(1, 2, 3);
        e.LocalScale = new Vector3(2, 2, 2);
        e.LocalEulerAngles = new Vector3(0, 90, 0);
        var s = e.AddComponent<ShapeRenderer>();
        s.offset = new Vector3(0, 0, 1);
        s.size = new Vector3(1, 3, 1);
        // In numbers: (0,0,1) becomes (0,0,2), then (2,0,0), and the position makes it (3,2,3);
        // the top is 0.5 * 3 * 2 = 3 higher, at y 5.
        var m = s.ModelMatrix;
        // the centre: offset (0,0,1) scaled by 2 and turned 90 degrees about Y lands on +X
        AssertNear(new Vector3(3, 2, 3), Vector3.Transform(Vector3.Zero, m));
        // the top face of the unit shape: 0.5 * size.y * entity scale above the centre
        AssertNear(new Vector3(3, 5, 3), Vector3.Transform(new Vector3(0, 0.5f, 0), m));
        AssertNear(s.Centre, Vector3.Transform(Vector3.Zero, m));
    }

    [Fact]
    public void PersonRigBuildsItsPartsStandingOnTheFeet()
    {
        using var w = new World();
        var p = w.CreateEntity("worker");
        var rig = p.AddComponent<PersonRig>();
        // Read without a step in between, so AddComponent alone must have built the parts.
        var shapes = p.GetComponentsInChildren<ShapeRenderer>();
        Assert.Equal(PersonRig.ShapeCount(0, false), shapes.Length);
        float top = float.MinValue, bottom = float.MaxValue;
        foreach (var s in shapes)
        {
            var m = s.ModelMatrix;
            top = MathF.Max(top, Vector3.Transform(new Vector3(0, 0.5f, 0), m).Y);
            bottom = MathF.Min(bottom, Vector3.Transform(new Vector3(0, -0.5f, 0), m).Y);
        }
        Assert.InRange(bottom, -0.01f, 0.05f);
        Assert.InRange(top, rig.height * 0.9f, rig.height * 1.05f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LimbsSwingOnlyWhileWalking(bool walking)
    {
        using var w = new World();
        var p = w.CreateEntity("customer");
        var flags = p.AddComponent<Flags>();
        var rig = p.AddComponent<PersonRig>();
        if (walking) flags.On.Add("walk");
        float maxAngle = 0;
        for (int i = 0; i < 120; i++)
        {
            w.Step(1f / 60f);
            var q = rig.LegLeft.LocalRotation;
            // The angle of a unit quaternion is 2 * acos(|w|): q and -q are the same turn, hence
            // the absolute value, and the clamp keeps a w rounded above 1 from giving NaN.
            maxAngle = MathF.Max(maxAngle, 2f * MathF.Acos(Math.Clamp(MathF.Abs(q.W), 0f, 1f)) * MathUtil.Rad2Deg);
        }
        // The peak over two seconds must reach four fifths of the set swing and may pass it by no
        // more than half a degree.
        if (walking) Assert.InRange(maxAngle, rig.swingDegrees * 0.8f, rig.swingDegrees + 0.5f);
        else Assert.True(maxAngle < 0.01f, $"a standing person swung a leg by {maxAngle} degrees");

        // stopping eases the legs back to standing
        flags.On.Clear();
        w.RunFor(1f, 1f / 60f);
        Assert.True(rig.SwingWeight == 0f);
        Assert.True(Quaternion.Dot(rig.LegLeft.LocalRotation, Quaternion.Identity) > 0.9999f);
    }

    [Theory]
    [InlineData(1f, true, true)]
    [InlineData(0f, true, false)]    // speed 0 freezes the swing
    [InlineData(1f, false, false)]   // a switched-off animator shows no motion
    public void TheAnimatorDrivesTheWalk(float speed, bool enabled, bool swings)
    {
        using var w = new World();
        var p = w.CreateEntity("worker");
        var anim = p.AddComponent<Animator>();
        var rig = p.AddComponent<PersonRig>();
        anim.SetBool("walk", true);
        anim.Speed = speed;
        anim.Enabled = enabled;
        w.RunFor(0.5f, 1f / 60f);
        var q = rig.LegLeft.LocalRotation;
        float angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(q.W), 0f, 1f)) * MathUtil.Rad2Deg;
        // A single sample may catch the leg anywhere in its stride, so one degree is enough.
        if (swings) Assert.True(angle > 1f, $"leg at {angle} degrees");
        else Assert.True(angle < 0.01f, $"leg at {angle} degrees");
    }

    [Fact]
    public void ColoursSetFromCodeReachTheParts()
    {
        using var w = new World();
        var p = w.CreateEntity("worker");
        var rig = p.AddComponent<PersonRig>();
        rig.body = Color.Red;
        rig.height = 1.2f;
        w.Step(1f / 60f);
        var bodyShape = rig.Body.GetComponent<ShapeRenderer>();
        Assert.Equal(Color.Red, bodyShape.color);
        // Applying the new height and colour must not leave old parts beside new ones, so the
        // count stays the same.
        Assert.Equal(PersonRig.ShapeCount(0, false), p.GetComponentsInChildren<ShapeRenderer>().Length);
    }

    /// <summary>
    /// Allows for the rounding that builds up when float matrices are multiplied.
    /// </summary>
    private static void AssertNear(Vector3 want, Vector3 got) =>
        Assert.True(Vector3.Distance(want, got) < 1e-4f, $"want {want}, got {got}");
}
