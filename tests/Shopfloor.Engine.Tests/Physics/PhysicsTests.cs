/*
 * Tests the Physics service of a world: ray casts with reach and layer mask, sphere overlaps,
 * trigger contacts and pointer presses on colliders. Queries are asked directly of
 * w.Get<Physics>() on small scenes, mostly the row of shapes built by Lane, and compared with
 * distances worked out by hand. Contacts and presses instead arrive through World.Step, where
 * small nested components record the callbacks they receive. Ground stands in for a surface that
 * answers rays itself, without a collider.
 */
using System.Numerics;
using Shopfloor.Engine;
using Xunit;

namespace Shopfloor.Engine.Tests;

/// <summary>Ray casts, overlaps, trigger contacts and presses on colliders.</summary>
public class PhysicsTests
{
    /// <summary>
    /// An endless plane at height 0 that can be hit only from above. The distance is the origin's
    /// height over the downward part of the direction: from y 10 straight down, -10 / -1 = 10.
    /// </summary>
    private sealed class Ground : Component, IRaycastSurface
    {
        public bool Raycast(Ray ray, float max, out RaycastHit hit)
        {
            hit = default;
            // Level and rising rays leave here, which also keeps the division below away from
            // zero.
            if (ray.Direction.Y >= 0f) return false;
            float d = -ray.Origin.Y / ray.Direction.Y;
            // A negative distance means that the ray starts below the plane and the plane lies
            // behind it.
            if (d < 0 || d > max) return false;
            // Entity and Collider are left unset. The caller is expected to supply the entity, as
            // the ground test reads its name from the hit, while Collider stays null.
            hit = new RaycastHit { Point = ray.GetPoint(d), Normal = Vector3.UnitY, Distance = d };
            return true;
        }
    }

    /// <summary>Along +Z from the origin: a box on layer 0 at z 5, a sphere on layer 3 at z 10, a capsule on layer 5 at z 15.</summary>
    private static World Lane()
    {
        // The default sizes matter to the expected numbers: the unit box has its near face at z
        // 4.5, the ball of radius 1 begins at z 9, and the capsule of radius 0.5 at z 14.5.
        var w = new World();
        var box = w.CreateEntity("box");
        box.Position = new Vector3(0, 0, 5);
        box.AddComponent<BoxCollider>();
        var ball = w.CreateEntity("ball");
        ball.Position = new Vector3(0, 0, 10);
        ball.Layer = 3;
        ball.AddComponent<SphereCollider>().radius = 1f;
        var pole = w.CreateEntity("pole");
        pole.Position = new Vector3(0, 0, 15);
        pole.Layer = 5;
        pole.AddComponent<CapsuleCollider>();
        return w;
    }

    /// <summary>
    /// The mask holds one bit per layer: -1 selects all of them, 1 &lt;&lt; 3 only the ball's, and
    /// 0 none. Reach is inclusive, so 4.5 still hits the box and 4.4 doesn't.
    /// </summary>
    [Theory]
    [InlineData(-1, float.PositiveInfinity, "box", 4.5f)]
    [InlineData(1 << 3, float.PositiveInfinity, "ball", 9f)]
    [InlineData(1 << 5, float.PositiveInfinity, "pole", 14.5f)]
    [InlineData((1 << 3) | (1 << 5), float.PositiveInfinity, "ball", 9f)]
    [InlineData(-1, 4.4f, null, 0f)]          // short of the box
    [InlineData(-1, 4.5f, "box", 4.5f)]       // exactly reaching it
    [InlineData(1 << 3, 8.9f, null, 0f)]
    [InlineData(1 << 7, float.PositiveInfinity, null, 0f)]
    [InlineData(0, float.PositiveInfinity, null, 0f)]
    public void RaycastTakesTheNearestHitOnTheMaskWithinReach(int mask, float max, string expected, float distance)
    {
        using var w = Lane();
        var p = w.Get<Physics>();
        bool hit = p.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var h, max, mask);
        Assert.Equal(expected != null, hit);
        // On a miss only the return value counts; nothing is asked of the hit.
        if (expected == null) return;
        Assert.Equal(expected, h.Entity.Name);
        Assert.Same(h.Entity, h.Collider.Entity);
        Assert.Equal(distance, h.Distance, 4);
        Assert.True(Vector3.Distance(new Vector3(0, 0, distance), h.Point) < 1e-4f);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, h.Normal) < 1e-4f);
    }

    [Fact]
    public void RaycastAllListsHitsNearestFirstAndSkipsInactiveOnes()
    {
        using var w = Lane();
        var p = w.Get<Physics>();
        // the lane read from the far end
        var names = p.RaycastAll(new Ray(new Vector3(0, 0, 30), -Vector3.UnitZ)).Select(h => h.Entity.Name);
        Assert.Equal(new[] { "pole", "ball", "box" }, names);
        // Two ways of taking a collider out, tried together: switching off the whole entity and
        // disabling just the component. Rays must skip both.
        w.Find("ball").SetActive(false);
        w.Find("box").GetComponent<BoxCollider>().Enabled = false;
        Assert.Equal(new[] { "pole" }, p.RaycastAll(new Ray(new Vector3(0, 0, 30), -Vector3.UnitZ)).Select(h => h.Entity.Name));
        // The pole begins at 14.5, beyond the reach of 12, and the two nearer shapes are switched
        // off, so the result is empty.
        Assert.Empty(p.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ), 12f));
    }

    /// <summary>
    /// An expected 0 stands for a miss. The half sizes in the world are 1, 2 and 3: unturned, the
    /// near face is at 10 - 3 = 7; after a quarter turn it is at 10 - 1 = 9, and the box then
    /// reaches 3 sideways, so x 2.5 hits.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 7f)]     // scaled box (2 x 4 x 6 in the world): near face at z 7
    [InlineData(0f, 90f, 9f)]    // turned a quarter: its 2-wide side now faces the ray
    [InlineData(1.5f, 0f, 0f)]   // passes beside it
    [InlineData(2.5f, 90f, 9f)]  // turned, it reaches 3 to each side
    [InlineData(2.5f, 0f, 0f)]
    [InlineData(0.9f, 0f, 7f)]
    public void BoxesFollowTheirEntitysTurnAndScale(float x, float yaw, float expected)
    {
        using var w = new World();
        var e = w.CreateEntity("crate");
        e.Position = new Vector3(0, 0, 10);
        e.LocalScale = new Vector3(2, 4, 6);
        e.LocalEulerAngles = new Vector3(0, yaw, 0);
        e.AddComponent<BoxCollider>().size = new Vector3(1, 1, 1);
        var p = w.Get<Physics>();
        bool hit = p.Raycast(new Ray(new Vector3(x, 0, 0), Vector3.UnitZ), out var h);
        Assert.Equal(expected > 0, hit);
        if (hit) Assert.Equal(expected, h.Distance, 3);
    }

    /// <summary>
    /// Direction picks the axis: 0 for x, 1 for y, 2 for z. Lying along x, the end's centre is at x
    /// 0.5; a ray at 0.8 passes 0.3 from it and meets the curve sqrt(0.25 - 0.09) = 0.4 early, at
    /// 4.6. The tip reaches 1 from the middle, so x 1.1 misses.
    /// </summary>
    [Theory]
    [InlineData(1, 0f, 4.5f)]    // standing: its side
    [InlineData(1, 0.6f, 0f)]    // beside it
    [InlineData(0, 0.8f, 4.6f)]  // lying along x: the rounded end (0.3 from the end's centre)
    [InlineData(0, 1.1f, 0f)]    // past its end
    [InlineData(2, 0f, 4f)]      // lying along z: its far-reaching tip
    public void CapsulesHaveRoundedEndsAlongTheirAxis(int direction, float x, float expected)
    {
        using var w = new World();
        var e = w.CreateEntity("capsule");
        e.Position = new Vector3(0, 0, 5);
        var c = e.AddComponent<CapsuleCollider>();
        c.direction = direction;
        bool hit = w.Get<Physics>().Raycast(new Ray(new Vector3(x, 0, 0), Vector3.UnitZ), out var h);
        Assert.Equal(expected > 0, hit);
        if (hit) Assert.Equal(expected, h.Distance, 3);
    }

    [Fact]
    public void ARayStartingInsideAColliderDoesNotHitIt()
    {
        using var w = Lane();
        // The ray starts at the centre of the box, whose far face must not count as a hit either,
        // so the next thing along is the ball.
        Assert.True(w.Get<Physics>().Raycast(new Ray(new Vector3(0, 0, 5), Vector3.UnitZ), out var h));
        Assert.Equal("ball", h.Entity.Name);
    }

    [Fact]
    public void SurfacesSuchAsTheGroundAreHitWhenNothingIsInFront()
    {
        using var w = Lane();
        var ground = w.CreateEntity("ground");
        ground.Layer = 8;
        ground.AddComponent<Ground>();
        var p = w.Get<Physics>();
        var down = new Ray(new Vector3(0, 10, 5), -Vector3.UnitY);
        // The box top at y 0.5 is 9.5 from the start and the ground 10, so colliders and surfaces
        // have to be compared by distance in one query.
        Assert.True(p.Raycast(down, out var h));
        Assert.Equal("box", h.Entity.Name);            // the box top is above the ground
        // The mask leaves out the box and lets the ground through, which shows that layers apply
        // to surfaces as well; with layer 9 below even the ground is missed.
        Assert.True(p.Raycast(down, out h, 100f, 1 << 8));
        Assert.Equal("ground", h.Entity.Name);
        Assert.Null(h.Collider);
        Assert.Equal(10f, h.Distance, 4);
        Assert.False(p.Raycast(down, out _, 100f, 1 << 9));
    }

    /// <summary>
    /// The span starts at the entity's position, so x -1 lies outside it. With a surface on the
    /// same entity, that surface answers in place of the flat span.
    /// </summary>
    [Theory]
    [InlineData(10f, 10f, false, true)]   // flat terrain: inside its span
    [InlineData(-1f, 10f, false, false)]  // outside it
    [InlineData(60f, 10f, true, true)]    // the terrain's own surface decides (here: endless ground)
    public void TerrainCollidersAreHitOnce(float x, float z, bool withSurface, bool expected)
    {
        using var w = new World();
        var t = w.CreateEntity("meadow");
        t.AddComponent<TerrainCollider>();
        if (withSurface) t.AddComponent<Ground>();
        var p = w.Get<Physics>();
        var down = new Ray(new Vector3(x, 5, z), -Vector3.UnitY);
        Assert.Equal(expected, p.Raycast(down, out var h));
        // A terrain collider and a surface on one entity must give a single hit, not one from
        // each.
        Assert.Equal(expected ? 1 : 0, p.RaycastAll(down).Length);
        if (expected) Assert.Equal(new Vector3(x, 0, z), h.Point);
    }

    /// <summary>
    /// The sphere at z 7.5 spans 5.9 to 9.1 with radius 1.6, touching only the ball at 9; radius
    /// 2.1 stretches it to 5.4 and the box, whose far face is at 5.5. In the row beside the
    /// capsule's top, the offset from the cap's centre is about 0.79, more than the two radii
    /// together (0.6).
    /// </summary>
    [Theory]
    [InlineData(0, 0, 3.9f, 1f, new[] { "box" })]
    [InlineData(0, 0, 7.5f, 1.6f, new[] { "ball" })]
    [InlineData(0, 0, 7.5f, 2.1f, new[] { "box", "ball" })]
    [InlineData(0, 1.05f, 15f, 0.1f, new[] { "pole" })]   // the capsule's rounded top
    [InlineData(0.4f, 1.05f, 15.4f, 0.1f, new string[0])] // beside the rounded top, where a box corner would be
    [InlineData(0, 3, 15f, 0.4f, new string[0])]
    public void OverlapSphereFindsTouchingColliders(float x, float y, float z, float r, string[] expected)
    {
        using var w = Lane();
        var found = w.Get<Physics>().OverlapSphere(new Vector3(x, y, z), r).Select(c => c.Entity.Name).OrderBy(n => n);
        // Both sides are sorted by name, as the order in which overlaps are returned is not part
        // of the test.
        Assert.Equal(expected.OrderBy(n => n), found);
    }

    /// <summary>
    /// Records contacts in the order they arrive, with the other side's name, so a repeated or
    /// missing callback shows up in the list. The exit callback reads the other entity's name too,
    /// so that must still work once the entity is destroyed.
    /// </summary>
    private sealed class ContactLog : Component, ITriggerHandler
    {
        public readonly List<string> Log = new();
        public void OnTriggerEnter(Collider other) => Log.Add("enter " + other.Entity.Name);
        public void OnTriggerExit(Collider other) => Log.Add("exit " + other.Entity.Name);
    }

    public static IEnumerable<object[]> ContactCases()
    {
        // shape of the moving thing, is it a trigger
        foreach (var shape in new[] { "sphere", "box", "capsule" })
            foreach (var trigger in new[] { true, false })
                yield return new object[] { shape, trigger };
    }

    [Theory]
    [MemberData(nameof(ContactCases))]
    public void TriggerContactsBeginOnceAndEndOnce(string shape, bool otherIsTrigger)
    {
        using var w = new World();
        var zone = w.CreateEntity("zone");
        zone.Position = new Vector3(10, 0, 0);
        zone.LocalEulerAngles = new Vector3(0, 30, 0);
        // The zone is a trigger in all six cases, and one trigger in a pair is enough for
        // contacts, whether the mover is solid or not.
        zone.AddComponent<BoxCollider>().isTrigger = true;
        var zoneLog = zone.AddComponent<ContactLog>();
        var mover = w.CreateEntity("mover");
        Collider c = shape switch
        {
            "sphere" => mover.AddComponent<SphereCollider>(),
            "box" => mover.AddComponent<BoxCollider>(),
            _ => mover.AddComponent<CapsuleCollider>(),
        };
        c.isTrigger = otherIsTrigger;
        var moverLog = mover.AddComponent<ContactLog>();
        // The mover goes from x 0 to x 20 in steps of 0.5, right through the zone at 10. Its
        // centre is inside the zone at 9.5, 10 and 10.5, so the contact lasts several steps and
        // must still be reported just once.
        for (int i = 0; i <= 40; i++) { mover.Position = new Vector3(i * 0.5f, 0, 0); w.Step(0.1f); }
        Assert.Equal(new[] { "enter mover", "exit mover" }, zoneLog.Log);
        Assert.Equal(new[] { "enter zone", "exit zone" }, moverLog.Log);
        // Once the mover has left, the pair must also be gone from the count of current contacts,
        // not merely reported as ended.
        Assert.Equal(0, w.Get<Physics>().ContactCount);
    }

    [Fact]
    public void TwoSolidCollidersMakeNoContactAndADestroyedOneEndsIts()
    {
        using var w = new World();
        // All three spheres of this test stay at the origin and overlap throughout, so only the
        // trigger flag decides who makes contact.
        var a = w.CreateEntity("a"); a.AddComponent<SphereCollider>(); var aLog = a.AddComponent<ContactLog>();
        var b = w.CreateEntity("b"); b.AddComponent<SphereCollider>();
        w.Step(0.1f);
        Assert.Empty(aLog.Log);
        var t = w.CreateEntity("t"); t.AddComponent<SphereCollider>().isTrigger = true;
        w.Step(0.1f);
        Assert.Equal(new[] { "enter t" }, aLog.Log);
        // The trigger vanishes without moving away, so the exit has to come from its removal and
        // not from a change in overlap.
        w.DestroyImmediate(t);
        w.Step(0.1f);
        Assert.Equal(new[] { "enter t", "exit t" }, aLog.Log);
    }

    private sealed class Pressable : Component, IPointerPressHandler, IPointerReleaseHandler
    {
        public int Presses, Releases;
        public void OnPointerPress() => Presses++;
        public void OnPointerRelease() => Releases++;
    }

    /// <summary>A camera 10 back from a unit box at the origin; the box fills the middle of the screen.</summary>
    private static (World w, Pressable box) PressScene()
    {
        var w = new World();
        // The result is dropped on purpose: the press test never asks for physics itself, and this
        // call makes sure that the service is there before the world steps.
        w.Get<Physics>();
        var cam = w.CreateEntity("camera");
        cam.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        var box = w.CreateEntity("box");
        // The scale of 2 puts the near face at z -1, 9 in front of the camera.
        box.LocalScale = new Vector3(2);
        box.AddComponent<BoxCollider>();
        return (w, box.AddComponent<Pressable>());
    }

    [Theory]
    [InlineData(540f, 960f, false, 1)]   // the middle of the screen
    [InlineData(540f, 1000f, false, 1)]  // a little lower, still on the box
    [InlineData(540f, 960f, true, 0)]    // an interface widget took the press
    [InlineData(50f, 100f, false, 0)]    // a corner: nothing there
    public void APressOnAColliderReachesItsHandlers(float x, float y, bool consumed, int expected)
    {
        var (w, box) = PressScene();
        using var _ = w;
        // The hook runs after input has been read and marks the press as taken, so physics must
        // look at PressConsumed before it calls any handler.
        if (consumed) w.AddHook(FramePhase.AfterInput, () => { if (w.Input.PointerPressed) w.Input.PressConsumed = true; });
        w.Input.QueuePointer(new Vector2(x, y), true);
        w.Step(0.1f);
        w.Step(0.1f); // held: no second press
        Assert.Equal(expected, box.Presses);
        w.Input.QueuePointer(new Vector2(900, 1800), false); // let go elsewhere: the pressed one hears it
        w.Step(0.1f);
        // Releases match presses: the box that was pressed hears the release wherever the pointer
        // is by then, and one that never got the press hears nothing.
        Assert.Equal(expected, box.Releases);
    }

    [Fact]
    public void ThePointerRayCountsScreenRowsFromTheTop()
    {
        var (w, _) = PressScene();
        using var __ = w;
        // Row 0 is the top of the screen while world Y points up, so the ray has to flip the
        // vertical axis; otherwise this direction would point down.
        Assert.True(w.Get<Physics>().PointerRay(new Vector2(540, 0), out var top));
        Assert.True(top.Direction.Y > 0.1f); // the top row of the screen looks upwards
    }
}
