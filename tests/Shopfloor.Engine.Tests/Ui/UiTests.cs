/*
 * Checks the interface toolkit through small worlds built in memory: each test makes a World, adds
 * elements with Add, sets their fields, then compares rects, events or draw commands with numbers
 * worked out by hand. Input tests queue pointer or touch samples first and then call Step, because
 * a queued sample shows its effect only once the world has stepped. Layout, placement and drawing
 * tests mostly read results straight after setting fields, with no step between. Expected numbers
 * rest on a 1080 x 1920 reference canvas, where one canvas pixel is one screen pixel; a 540 x 960
 * window halves them. ClickCounter is the target that scene files name in their click calls.
 */
using System.Numerics;
using Xunit;

namespace Shopfloor.Engine.Tests;

/// <summary>
/// Scene JSON names this type and its methods as text, as in "#mgr/ClickCounter.Hit", so renaming
/// the class or a method breaks those strings without a compile error.
/// </summary>
public sealed class ClickCounter : Component
{
    /// <summary>
    /// Sums both kinds of call: one Hit and one HitWith:5 leave it at 6.
    /// </summary>
    public int clicks;
    public string lastArg;
    public void Hit() => clicks++;
    /// <summary>
    /// Takes an int, so a binding must carry text after the colon that parses as one: "HitWith:5"
    /// works, while "HitWith" and "HitWith:lots" make the scene load fail.
    /// </summary>
    public void HitWith(int n) { clicks += n; lastArg = n.ToString(); }
}

/// <summary>The interface toolkit: placing rects, converting points, routing presses, laying out rows.</summary>
public sealed class UiTests
{
    /// <summary>
    /// The default size equals the reference canvas, so tests that pass no size can use canvas
    /// numbers as screen pixels.
    /// </summary>
    private static World NewWorld(int w = 1080, int h = 1920) => new(new WorldOptions { ScreenWidth = w, ScreenHeight = h, Log = GameLog.Memory() });

    /// <summary>
    /// Without a parent the element sits directly on the canvas. Siblings created later are drawn
    /// later and lie on top, so the order of Add calls matters in the press and draw list tests.
    /// </summary>
    private static T Add<T>(World w, string name, Entity parent = null) where T : UiElement, new() =>
        w.CreateEntity(name, parent).AddComponent<T>();

    // screen size, anchors, pivot, position, size -> expected screen rect
    public static TheoryData<int, int, Vector2, Vector2, Vector2, Vector2, Rect> PlacementCases => new()
    {
        // reference screen: canvas pixels are screen pixels
        { 1080, 1920, new(0.5f, 0.5f), new(0.5f, 0.5f), new(100, 0), new(200, 100), new Rect(540, 910, 200, 100) },
        { 1080, 1920, new(0, 0), new(0, 0), new(0, 0), new(200, 100), new Rect(0, 0, 200, 100) },
        { 1080, 1920, new(0, 0), new(0.5f, 0.5f), new(0, 0), new(200, 100), new Rect(-100, -50, 200, 100) },
        { 1080, 1920, new(1, 1), new(1, 1), new(-10, -20), new(100, 100), new Rect(970, 1800, 100, 100) },
        // stretched across the top with a 40 px inset on each side (size is added to the anchor box)
        { 1080, 1920, new(0, 0), new(0, 0), new(40, 0), new(-80, 120), new Rect(40, 0, 1000, 120) },
        // a half-size window: everything halves
        { 540, 960, new(0.5f, 0.5f), new(0.5f, 0.5f), new(100, 0), new(200, 100), new Rect(270, 455, 100, 50) },
        { 540, 960, new(1, 1), new(1, 1), new(-10, -20), new(100, 100), new Rect(485, 900, 50, 50) },
        // a landscape window (1000 x 600): the reference height fits (scale 0.3125), the width gets more room
        { 1000, 600, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(1080, 1920), new Rect(331.25f, 0, 337.5f, 600) },
        { 1000, 600, new(1, 1), new(1, 1), new(0, 0), new(160, 160), new Rect(950, 550, 50, 50) },
        // full screen 1280 x 1024 and a taller-than-usual phone shape: the whole reference canvas is on the screen
        { 1280, 1024, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(1080, 1920), new Rect(352, 0, 576, 1024) },
        { 540, 1200, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(1080, 1920), new Rect(0, 120, 540, 960) },
    };

    /// <summary>
    /// The scale is the smaller of width / 1080 and height / 1920, so the whole reference canvas
    /// fits. For 1000 x 600 that is min(0.926, 0.3125) = 0.3125: a 1080 wide element becomes 337.5
    /// wide and starts at (1000 - 337.5) / 2 = 331.25.
    /// </summary>
    [Theory, MemberData(nameof(PlacementCases))]
    public void AnchorsAndPivotPlaceTheRectOnTheScreen(int sw, int sh, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size, Rect want)
    {
        using var w = NewWorld(sw, sh);
        var e = Add<UiImage>(w, "panel");
        // The case table has one anchor column, so the stretched row is recognised by its position
        // and negative width. Its right anchor then moves to 1, and the width is 1080 - 80 = 1000
        // starting at x = 40. Another row with the same position and a negative width would be
        // stretched too.
        bool stretch = pos == new Vector2(40, 0) && size.X < 0;
        e.anchorMin = anchor;
        e.anchorMax = stretch ? new Vector2(1, 0) : anchor;
        e.pivot = pivot; e.anchoredPosition = pos; e.size = size;
        var r = e.ScreenRect;
        Assert.Equal(want.X, r.X, 2); Assert.Equal(want.Y, r.Y, 2);
        Assert.Equal(want.Width, r.Width, 2); Assert.Equal(want.Height, r.Height, 2);
    }

    /// <summary>
    /// Runs at scale 1 and at scale 0.5, so a conversion that forgets the canvas scale passes the
    /// first row and fails the second.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    public void ScreenToLocalAndSetScreenPositionRoundTripThroughParentAndScale(int sw, int sh)
    {
        using var w = NewWorld(sw, sh);
        var panel = Add<UiImage>(w, "panel");
        panel.size = new(600, 400);
        panel.anchoredPosition = new(50, -100);
        // Scales the panel about its pivot, here its centre, so 600 x 400 covers 1200 x 800 canvas
        // pixels and the top-left corner moves outwards.
        panel.Entity.LocalScale = new Vector3(2, 2, 1);
        var child = Add<UiImage>(w, "child", panel.Entity);
        // Anchors and pivot at zero pin the child's own top-left corner to the panel's top-left,
        // which lets the child's rect reveal where that corner landed.
        child.anchorMin = child.anchorMax = Vector2.Zero;
        child.pivot = Vector2.Zero;
        child.size = new(10, 10);
        float s = w.Get<UiCanvas>().Scale;

        // the child's top-left sits on the panel's top-left, which the scale moved away from the pivot
        var centre = new Vector2(540 + 50, 960 - 100) * s;
        // In canvas pixels the centre is (590, 860), so the corner is (-10, 460), left of the
        // screen edge. At half scale that is (-5, 230).
        var panelTopLeft = centre - new Vector2(600, 400) * s; // half size times the scale of 2
        var cr = child.ScreenRect;
        Assert.Equal(panelTopLeft.X, cr.X, 1);
        Assert.Equal(panelTopLeft.Y, cr.Y, 1);
        // The child is 10 wide and inherits the panel's scale of 2, hence 20 canvas pixels.
        Assert.Equal(20 * s, cr.Width, 1);

        // the panel's pivot is local (0,0); a screen step of 2 canvas px is 1 local px under scale 2
        var local = panel.ScreenToLocal(centre + new Vector2(40, -20) * s);
        // The screen step of (40, -20) canvas pixels is divided by the panel's scale of 2, giving
        // (20, -10).
        Assert.Equal(20, local.X, 2);
        Assert.Equal(-10, local.Y, 2);
        Assert.True(panel.ContainsScreenPoint(centre));
        // The scaled panel reaches 600 canvas pixels to the right of its centre, so 601 is just
        // outside. A hit test that ignored the scale would already fail at 301, but the centre
        // check alone would not show it.
        Assert.False(panel.ContainsScreenPoint(centre + new Vector2(601, 0) * s));

        var target = new Vector2(sw * 0.25f, sh * 0.75f);
        // The child's pivot is its top-left corner, so the target can be compared with the rect's
        // X and Y directly. The call has to undo both the panel's scale and the canvas scale to
        // land there.
        child.SetScreenPosition(target);
        Assert.Equal(target.X, child.ScreenRect.X, 1);
        Assert.Equal(target.Y, child.ScreenRect.Y, 1);
    }

    /// <summary>
    /// The button is centred and covers 390..690 by 900..1020 on the reference screen, so (540,
    /// 960) hits it and (100, 100) misses. The caller owns the returned world and must dispose it.
    /// </summary>
    private static (World w, UiButton button, Pressed world) ButtonScene()
    {
        var w = NewWorld();
        var b = Add<UiButton>(w, "button");
        b.size = new(300, 120);
        var behind = w.CreateEntity("behind").AddComponent<Pressed>();
        return (w, b, behind);
    }

    /// <summary>Stands in for the world behind the interface: counts presses no widget took.</summary>
    private sealed class Pressed : Component
    {
        public int presses;
        /// <summary>
        /// Counts a press only in the step where it begins and only if nothing has consumed it, so
        /// the interface must have handled the pointer before this runs in the same step.
        /// </summary>
        public override void OnStep() { if (World.Input.PointerPressed && !World.Input.PressConsumed) presses++; }
    }

    [Theory]
    // press at, release at, interactable, clicks expected, world presses expected
    [InlineData(540f, 960f, 540f, 960f, true, 1, 0)]    // press and release on the button
    [InlineData(540f, 960f, 900f, 200f, true, 0, 0)]    // dragged off before letting go: no click, still not the world's
    [InlineData(540f, 960f, 540f, 960f, false, 0, 0)]   // disabled: no click, and the press still stops here
    [InlineData(100f, 100f, 100f, 100f, true, 0, 1)]    // beside the button: the world gets it
    public void APressOnAButtonFiresOnReleaseAndNeverReachesTheWorld(float px, float py, float rx, float ry, bool interactable, int clicks, int worldPresses)
    {
        var (w, b, behind) = ButtonScene();
        // A deconstructed variable cannot be declared with using, so a second variable takes over
        // disposing the world when the test ends.
        using var _ = w;
        b.interactable = interactable;
        int fired = 0;
        b.Clicked += () => fired++;
        w.Input.QueuePointer(new(px, py), true);
        w.Step(1 / 60f);
        // True for the first two rows and false for the rest. The second half of the condition
        // covers the row that is dragged off: it expects no click, yet the button is held after
        // the press.
        Assert.Equal(interactable && clicks > 0 || (interactable && px == 540f), b.IsHeld);
        Assert.Equal(0, fired); // nothing fires while held
        w.Input.QueuePointer(new(rx, ry), false);
        w.Step(1 / 60f);
        // Read after the release step, since a click depends on where the pointer is let go: (900,
        // 200) lies outside the button and gives none.
        Assert.Equal(clicks, fired);
        // The disabled row expects 0 here as well: a button that cannot be clicked still consumes
        // the press.
        Assert.Equal(worldPresses, behind.presses);
        Assert.False(b.IsHeld);
    }

    [Fact]
    public void AButtonShowsItsPressedPictureWhileHeldOverItAndItsDisabledOne()
    {
        var (w, b, _) = ButtonScene();
        using var __ = w;
        b.picture = "ui/button_purple"; b.pressedPicture = "ui/button_gray"; b.disabledPicture = "ui/white";
        // Builds a new list on each call, so it reflects the button's state at that moment. The
        // button is the scene's only element, which makes its picture the first command.
        string Shown() { var l = new UiDrawList(); w.Get<UiCanvas>().BuildDrawList(l); return l.Commands[0].Picture.Name; }
        Assert.Equal("ui/button_purple", Shown());
        w.Input.QueuePointer(new(540, 960), true); w.Step(0.02f);
        Assert.Equal("ui/button_gray", Shown());
        // The pointer is still down but off the button, so the normal picture returns before any
        // release.
        w.Input.QueuePointer(new(10, 10), true); w.Step(0.02f);
        Assert.Equal("ui/button_purple", Shown());
        w.Input.QueuePointer(new(10, 10), false); w.Step(0.02f);
        b.interactable = false;
        // No step lies between the change and this check: the draw list reads interactable when it
        // is built.
        Assert.Equal("ui/white", Shown());
    }

    [Fact]
    public void AButtonUnderAHoveringMouseLightsUpAndGrowsAndOnlyThen()
    {
        var (w, b, _) = ButtonScene();
        using var __ = w;
        b.picture = "ui/button_purple";
        var canvas = w.Get<UiCanvas>();
        List<UiCommand> Drawn() { var l = new UiDrawList(); canvas.BuildDrawList(l); return l.Commands; }
        UiCommand Look() => Drawn()[0];
        // Taken before any pointer input, as the reference for both the larger hover rect and the
        // return to normal at the end.
        var plain = Look();
        Assert.Single(Drawn());
        // over it with a mouse: lighter and a little larger
        w.Input.PointerHovers = true;
        // False means the button is up: the pointer only moves here, which is what hovering needs.
        w.Input.QueuePointer(new(540, 960), false); w.Step(0.02f);
        Assert.Same(b, canvas.HoveredButton);
        var hover = Drawn();
        Assert.Equal(2, hover.Count);
        // The glow is a second, additive command with the same picture and rect, so it grows
        // together with the button.
        Assert.True(hover[1].Additive && hover[1].Picture == hover[0].Picture && hover[1].Rect == hover[0].Rect, "no glow over the picture");
        // Rect is laid out as x, y, width, height, so Z is the width.
        Assert.True(hover[0].Rect.Z > plain.Rect.Z);
        // beside it, over it without a mouse (a finger), while held, and when it cannot be pressed: as it is
        w.Input.QueuePointer(new(10, 10), false); w.Step(0.02f);
        Assert.Null(canvas.HoveredButton);
        // Same position with PointerHovers off, as for a finger: being over the button is not
        // enough to light it up.
        w.Input.PointerHovers = false;
        w.Input.QueuePointer(new(540, 960), false); w.Step(0.02f);
        Assert.Null(canvas.HoveredButton);
        w.Input.PointerHovers = true;
        w.Input.QueuePointer(new(540, 960), true); w.Step(0.02f);
        Assert.Null(canvas.HoveredButton);
        // Lets go over the button before disabling it, so that the next check fails only because
        // of interactable and not because the button is still held.
        w.Input.QueuePointer(new(540, 960), false); w.Step(0.02f);
        b.interactable = false; w.Step(0.02f);
        Assert.Null(canvas.HoveredButton);
        Assert.Equal(plain.Rect, Look().Rect);
        Assert.Single(Drawn());
    }

    [Fact]
    public void TheTopmostElementTakesThePressAndAChildBubblesToItsButton()
    {
        using var w = NewWorld();
        var under = Add<UiButton>(w, "under");
        under.size = new(400, 400);
        var over = Add<UiButton>(w, "over");
        over.size = new(200, 200);
        var icon = Add<UiImage>(w, "icon", over.Entity);
        icon.size = new(50, 50);
        int u = 0, o = 0;
        under.Clicked += () => u++;
        over.Clicked += () => o++;
        var canvas = w.Get<UiCanvas>();
        // The hit test returns the deepest topmost element, the icon. ButtonAt starts from the
        // same point and climbs to the button that owns it.
        Assert.Same(icon, canvas.ElementAt(new(540, 960)));
        Assert.Same(over, canvas.ButtonAt(new(540, 960)));
        w.Input.QueuePointer(new(540, 960), true); w.Step(0.02f);
        w.Input.QueuePointer(new(540, 960), false); w.Step(0.02f);
        // The press lands on the icon, yet its parent button fires, and the larger button beneath
        // hears nothing.
        Assert.Equal((0, 1), (u, o));
        // only the uncovered one can be pressed at its centre
        Assert.Equal(new[] { over }, canvas.PressableButtons());
        // hidden: the one below takes it
        over.Entity.SetActive(false);
        // Deactivating takes effect at once, without a step, and takes the icon child out of the
        // hit test along with its button.
        Assert.Same(under, canvas.ElementAt(new(540, 960)));
        Assert.Equal(new[] { under }, canvas.PressableButtons());
    }

    [Fact]
    public void IsPointerOverUiForThePointerAndForAFinger()
    {
        using var w = NewWorld();
        var panel = Add<UiImage>(w, "panel");
        panel.size = new(200, 200);
        var canvas = w.Get<UiCanvas>();
        w.Input.QueuePointer(new(540, 960), true);
        // A finger with id 3 is down at the same time, away from the panel, so asking by id has to
        // give a different answer from the pointer's.
        w.Input.QueueTouch(3, new(10, 10), true);
        w.Step(0.02f);
        Assert.True(canvas.IsPointerOverUi());
        // Id 0 gives the pointer's answer here, the same as the call without an id.
        Assert.True(canvas.IsPointerOverUi(0));
        Assert.False(canvas.IsPointerOverUi(3));
        Assert.False(canvas.IsPointerOverUi(7)); // no such finger
        // The panel stays visible, but without raycastTarget it no longer counts as interface
        // under the pointer, even before another step.
        panel.raycastTarget = false;
        Assert.False(canvas.IsPointerOverUi());
    }

    [Fact]
    public void SceneFilesBindClickCallsAndRejectBadOnes()
    {
        // Must come before loading: the scene files give component types by name, and ClickCounter
        // lives in this test assembly.
        ComponentRegistry.Shared.RegisterAssembly(typeof(ClickCounter).Assembly);
        // A fresh GUID keeps runs that overlap from sharing, or deleting, each other's folder.
        var root = Path.Combine(Path.GetTempPath(), "sf-ui-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        try
        {
            File.WriteAllText(Path.Combine(root, "scenes", "ok.json"), """
            {"entities":[
              {"id":"mgr","name":"mgr","components":[{"type":"ClickCounter"}]},
              {"id":"btn","name":"btn","components":[{"type":"UiButton","picture":"ui/button_purple",
                 "onClick":["#mgr/ClickCounter.Hit","#mgr/ClickCounter.HitWith:5","#panel/Entity.SetActive:false"]}]},
              {"id":"panel","name":"panel"}
            ]}
            """);
            // Declared inside the try block, so the world is disposed before the finally clause
            // deletes the folder it reads from.
            using var w = new World(new WorldOptions { Assets = new AssetStore(root), Log = GameLog.Memory() });
            w.Scenes.LoadNow("ok");
            var b = w.Find("btn").GetComponent<UiButton>();
            // Presses from code, with no pointer and no step. All three calls run: Hit adds 1,
            // HitWith adds 5, and the last one deactivates the panel.
            b.Press();
            Assert.Equal(6, w.Find("mgr").GetComponent<ClickCounter>().clicks);
            // Find passes over inactive entities, so null shows that SetActive:false was bound and
            // run.
            Assert.Null(w.Find("panel"));
            // a bad call fails the load with a message naming what is wrong
            (string call, string says)[] bad =
            {
                ("#btn/UiButton.NoSuchThing", "no public method 'NoSuchThing'"),
                ("#nobody/ClickCounter.Hit", "no entity with id 'nobody'"),
                ("#btn/ClickCounter.Hit", "has no ClickCounter"),
                ("#btn/Nonsense.Hit", "unknown component type"),
                ("#mgr/ClickCounter.HitWith", "needs an argument"),
                ("#mgr/ClickCounter.HitWith:lots", "argument 'lots'"),
                ("ClickCounter.Hit", "is not a call"),
            };
            foreach (var (call, says) in bad)
            {
                // Overwrites the same scene name for each case, so the load has to read the file
                // again each time; a kept copy would repeat the first message.
                File.WriteAllText(Path.Combine(root, "scenes", "bad.json"),
                    "{\"entities\":[{\"id\":\"mgr\",\"components\":[{\"type\":\"ClickCounter\"}]},{\"id\":\"btn\",\"components\":[{\"type\":\"UiButton\",\"onClick\":[\"" + call + "\"]}]}]}");
                // Accepts any exception type. What is fixed is the message, which must give the
                // specific fault and also the field, onClick.
                var ex = Assert.ThrowsAny<Exception>(() => w.Scenes.LoadNow("bad"));
                Assert.Contains(says, ex.Message);
                Assert.Contains("onClick", ex.Message);
            }
        }
        finally { Directory.Delete(root, true); }
    }

    /// <summary>
    /// Centre: the content is 100 + 10 + 200 = 310 wide, so it starts at (1000 - 310) / 2 = 345.
    /// Right: 1000 - 300 = 700. Controlled width: (1000 - 2 * 10 - 20) / 2 = 480 each, so the
    /// second child starts at 10 + 480 + 20 = 510.
    /// </summary>
    [Theory]
    // children widths, spacing, padding, align, control width, expected left edges (canvas px inside the row)
    [InlineData(new float[] { 100, 200 }, 10f, 20f, UiTextAlign.Left, false, new float[] { 20, 130 })]
    [InlineData(new float[] { 100, 200 }, 10f, 0f, UiTextAlign.Center, false, new float[] { 345, 455 })]
    [InlineData(new float[] { 100, 100, 100 }, 0f, 0f, UiTextAlign.Right, false, new float[] { 700, 800, 900 })]
    [InlineData(new float[] { 50, 50 }, 20f, 10f, UiTextAlign.Left, true, new float[] { 10, 510 })]
    public void AHorizontalRowPlacesItsChildrenOnRebuild(float[] widths, float spacing, float padding, UiTextAlign align, bool control, float[] lefts)
    {
        using var w = NewWorld();
        var row = Add<UiHorizontalLayout>(w, "row");
        // Puts the row's top-left at the canvas origin, so a child's CanvasRect reads directly as
        // its place inside the row.
        row.anchorMin = Vector2.Zero; row.anchorMax = Vector2.Zero; row.pivot = Vector2.Zero;
        row.size = new(1000, 100);
        row.spacing = spacing; row.padding = padding; row.align = align; row.childControlWidth = control;
        var kids = widths.Select((wd, i) => { var k = Add<UiImage>(w, "k" + i, row.Entity); k.size = new(wd, 40); return k; }).ToArray();
        var hidden = Add<UiImage>(w, "hidden", row.Entity);
        hidden.Entity.SetActive(false); // inactive children take no slot
        row.ForceRebuild();
        for (int i = 0; i < kids.Length; i++)
        {
            Assert.Equal(lefts[i], kids[i].CanvasRect.X, 2);
            // The children are 40 high in a row of 100: (100 - 40) / 2 = 30.
            Assert.Equal(30f, kids[i].CanvasRect.Y, 2); // centred across
        }
        if (control) Assert.Equal(480f, kids[0].CanvasRect.Width, 2);
    }

    /// <summary>
    /// Align works along the column: Left packs to the top and Right to the bottom, 1000 - 200 =
    /// 800. With controlled height two children share 1000, so the second starts at 500 whatever
    /// its own height.
    /// </summary>
    [Theory]
    // heights, spacing, padding, align, control height, expected top edges
    [InlineData(new float[] { 100, 50 }, 10f, 20f, UiTextAlign.Left, false, new float[] { 20, 130 })]
    [InlineData(new float[] { 100, 100 }, 0f, 0f, UiTextAlign.Right, false, new float[] { 800, 900 })]
    [InlineData(new float[] { 10, 10 }, 0f, 0f, UiTextAlign.Left, true, new float[] { 0, 500 })]
    public void AVerticalColumnStacksItsChildrenFromTheTop(float[] heights, float spacing, float padding, UiTextAlign align, bool control, float[] tops)
    {
        // The half-size window changes none of the expected numbers, because CanvasRect is in
        // canvas pixels and not screen pixels.
        using var w = NewWorld(540, 960);
        var col = Add<UiVerticalLayout>(w, "col");
        col.anchorMin = col.anchorMax = col.pivot = Vector2.Zero;
        col.size = new(300, 1000);
        col.spacing = spacing; col.padding = padding; col.align = align; col.childControlHeight = control;
        var kids = heights.Select((h, i) => { var k = Add<UiImage>(w, "k" + i, col.Entity); k.size = new(100, h); return k; }).ToArray();
        col.ForceRebuild();
        for (int i = 0; i < kids.Length; i++)
        {
            Assert.Equal(tops[i], kids[i].CanvasRect.Y, 2);
            Assert.Equal(100f, kids[i].CanvasRect.X, 2); // centred across
        }
    }

    [Fact]
    public void ALabelFollowsAPointOfTheWorld()
    {
        using var w = NewWorld(540, 960);
        var cam = w.CreateEntity("cam");
        // The camera looks along +z from here, so the world origin falls on the centre of the
        // screen.
        cam.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        var label = Add<UiImage>(w, "label");
        Assert.True(label.SetWorldPosition(Vector3.Zero));
        Assert.Equal(new Vector2(270, 480), label.ScreenRect.Center);
        // a point above the middle shows higher up the screen (smaller y), offsets are canvas pixels
        Assert.True(label.SetWorldPosition(new Vector3(0, 1, 0), new Vector2(0, -20)));
        Assert.True(label.ScreenRect.Center.Y < 480 - 10);
        var before = label.anchoredPosition;
        Assert.False(label.SetWorldPosition(new Vector3(0, 0, -20))); // behind the camera
        // A point behind the camera returns false and leaves the label where it was, so the caller
        // has to decide what to do with it, such as hiding it.
        Assert.Equal(before, label.anchoredPosition);
    }

    /// <summary>
    /// Each row changes one thing that feeds into the label's position. The test places the label
    /// before and after the change, then compares the second result with a projection done from
    /// scratch.
    /// </summary>
    [Theory]
    [InlineData("nothing")]
    [InlineData("camera moves")]
    [InlineData("camera turns")]
    [InlineData("lens")]
    [InlineData("screen")]
    [InlineData("parent moves")]
    [InlineData("parent scales")]
    [InlineData("label tweened")]
    [InlineData("label moved by hand")]
    [InlineData("point moves")]
    [InlineData("grandparent moves")]
    [InlineData("grandparent resized")]
    [InlineData("moved to another parent")]
    [InlineData("parent loses its rect")]
    public void APlacedLabelLandsWhereAFreshProjectionPutsItWhateverChanged(string change)
    {
        using var w = NewWorld(540, 960);
        var cam = w.CreateEntity("cam");
        cam.Position = new Vector3(0, 2, -10);
        var camera = cam.AddComponent<Camera>();
        var frame = Add<UiElement>(w, "frame");
        frame.anchorMin = Vector2.Zero; frame.anchorMax = Vector2.One; frame.size = Vector2.Zero;
        var holder = Add<UiElement>(w, "holder", frame.Entity);
        holder.anchorMin = Vector2.Zero; holder.anchorMax = Vector2.One; holder.size = Vector2.Zero;
        var other = Add<UiElement>(w, "other");
        other.anchorMin = other.anchorMax = Vector2.Zero; other.anchoredPosition = new Vector2(100, 50);
        var label = Add<UiImage>(w, "label", holder.Entity);
        var point = new Vector3(1, 1, 3);
        // Placing once before the change is essential: anything kept from this call is out of date
        // afterwards and would show up as a wrong second result.
        Assert.True(label.PlaceOverWorldPoint(point));
        switch (change)
        {
            case "camera moves": cam.Position += new Vector3(0.5f, 0, 1); break;
            case "camera turns": cam.LocalEulerAngles = new Vector3(10, 5, 0); break;
            case "lens": camera.fieldOfView = 60; break;
            case "screen": w.Screen.Width = 720; break;
            case "parent moves": holder.anchoredPosition = new Vector2(30, -40); break;
            case "parent scales": holder.Entity.LocalScale = new Vector3(1.5f, 1.5f, 1); break;
            case "label tweened": label.Entity.LocalPosition = new Vector3(5, 7, 0); break;
            case "label moved by hand": label.anchoredPosition = new Vector2(-200, 300); break;
            case "point moves": point += new Vector3(0.2f, 0.3f, 0); break;
            case "grandparent moves": frame.anchoredPosition = new Vector2(-25, 60); break;
            case "grandparent resized": frame.anchorMax = new Vector2(0.5f, 0.5f); frame.size = new Vector2(300, 200); break;
            case "moved to another parent": label.Entity.SetParent(other.Entity, false); break;
            // Steps once with the moved holder in effect, then removes only its UiElement. The
            // entity stays as the label's parent, now without a rect.
            case "parent loses its rect": holder.anchoredPosition = new Vector2(40, 40); w.Step(1f / 60); w.DestroyComponent(holder); break;
        }
        Assert.True(label.PlaceOverWorldPoint(point));
        var placed = label.anchoredPosition;
        // Moves the label far away, so the comparison below cannot pass merely because
        // SetScreenPosition left the placed value standing.
        label.anchoredPosition = new Vector2(999, 999);
        label.SetScreenPosition(camera.WorldToScreenTopLeft(point));
        Assert.Equal(label.anchoredPosition.X, placed.X, 3);
        Assert.Equal(label.anchoredPosition.Y, placed.Y, 3);
    }

    [Fact]
    public void TheDrawListFollowsHierarchyAndSiblingOrderAndSkipsHiddenOnes()
    {
        using var w = NewWorld(540, 960);
        var a = Add<UiImage>(w, "a"); a.picture = "ui/round";
        var a1 = Add<UiText>(w, "a1", a.Entity); a1.text = "hello"; a1.size = new(300, 100);
        a.alpha = 0.5f; // fades its children with it
        var b = Add<UiImage>(w, "b"); b.fillMethod = UiFillMethod.Horizontal; b.fillAmount = 0.25f;
        var gone = Add<UiImage>(w, "gone"); gone.Entity.SetActive(false);
        var list = new UiDrawList();
        w.Get<UiCanvas>().BuildDrawList(list);
        // A child comes straight after its parent and before the parent's next sibling, hence a,
        // a1, b. An image with no picture becomes a plain Rect command, and the inactive one adds
        // nothing.
        Assert.Equal(new[] { UiCommandKind.Image, UiCommandKind.Text, UiCommandKind.Rect }, list.Commands.Select(c => c.Kind));
        Assert.NotNull(list.Commands[0].Picture);
        Assert.Equal(20f, list.Commands[1].FontSize, 2); // 40 canvas px at half scale
        Assert.Equal(0.5f, list.Commands[1].Color.A, 3);
        Assert.Equal(0.25f, list.Commands[2].FillAmount);
        // bottom-left window pixels: a centred 100 px box at half scale
        Assert.Equal(new Vector4(245, 455, 50, 50), list.Commands[0].Rect);
    }

    /// <summary>
    /// At size 40 a narrow letter is 22 wide: "aaaa bbbb" takes 9 * 22 = 198 of 200, so the third
    /// word wraps. A wide character is 40, so two fit in 100 and a third does not. Ten letters in
    /// 110 fit at 110 / (10 * 0.55) = 20, which is why that range ends just above 20.
    /// </summary>
    [Theory]
    // text, rect width, wrap, best fit -> text drawn, font size range (estimated glyph widths: 0.55 em, wide ones 1 em)
    [InlineData("aaaa bbbb cccc", 200f, true, false, "aaaa bbbb\ncccc", 40f, 40f)]
    [InlineData("你好世界", 100f, true, false, "你好\n世界", 40f, 40f)]
    [InlineData("aaaaaaaaaa", 110f, false, true, "aaaaaaaaaa", 18f, 20.1f)]
    [InlineData("short", 400f, true, true, "short", 40f, 40f)]
    public void LongTextsWrapAndShrinkToFitTheirRect(string text, float width, bool wrap, bool fit, string want, float minSize, float maxSize)
    {
        using var w = NewWorld();
        var t = Add<UiText>(w, "t");
        t.text = text; t.wrap = wrap; t.bestFit = fit; t.size = new(width, 60);
        var (shown, size) = t.LaidOut(width, 60);
        Assert.Equal(want, shown);
        Assert.InRange(size, minSize, maxSize);
    }

    [Fact]
    public void StockPicturesAreMadeWithSoftEdges()
    {
        using var w = NewWorld();
        w.Get<UiCanvas>();
        foreach (var name in UiPictures.Names)
        {
            var p = w.Assets.GetPicture(name);
            Assert.True(p.Width >= 8 && p.Height >= 8, name);
        }
        var circle = w.Assets.GetPicture("ui/circle");
        Assert.Equal(0f, circle.GetPixel(0, 0).A);
        // The picture is 128 x 128, so (64, 64) is its middle and fully opaque, while the corner
        // lies outside the circle.
        Assert.Equal(1f, circle.GetPixel(64, 64).A);
        // somewhere along the rim a pixel is partly covered
        bool soft = Enumerable.Range(0, 128 * 128).Any(i => circle.GetPixel(i % 128, i / 128).A is > 0.05f and < 0.95f);
        Assert.True(soft);
    }

    [Fact]
    public void ASliderFollowsThePointerInStepsAndTakesATapShorterThanAFrame()
    {
        using var w = NewWorld();
        var s = Add<UiSlider>(w, "slider");
        s.raycastTarget = true;
        s.anchoredPosition = Vector2.Zero; s.size = new Vector2(400, 40);   // 340..740 across the reference screen
        // Ten steps make values multiples of 0.1, so a tap at 0.33 of the width gives 0.3.
        s.steps = 10;
        var knob = Add<UiImage>(w, "knob", s.Entity);
        s.knob = knob;
        var heard = new List<float>();
        s.ValueChanged += heard.Add;
        var r = s.ScreenRect;
        // a tap: down and up before the next frame
        w.Input.QueuePointer(new(r.X + r.Width * 0.33f, r.Center.Y), true);
        // Both samples are queued before any step. If only the latest one were looked at, the
        // press would be lost.
        w.Input.QueuePointer(new(r.X + r.Width * 0.33f, r.Center.Y), false);
        w.Step(0.02f);
        w.Step(0.02f);
        Assert.Equal(0.3f, s.value, 4);
        // held and dragged past the right end: stepped, clamped, and the knob goes along
        w.Input.QueuePointer(new(r.X + r.Width * 0.5f, r.Center.Y), true); w.Step(0.02f);
        w.Input.QueuePointer(new(r.X + r.Width + 100, r.Center.Y + 300), true); w.Step(0.02f);
        w.Input.QueuePointer(new(r.X + r.Width + 100, r.Center.Y + 300), false); w.Step(0.02f);
        // The drag goes 100 pixels past the end and 300 below the slider, yet still counts: once
        // held, the slider follows the pointer outside its rect and clamps to 1.
        Assert.Equal(1f, s.value);
        // The knob's offset is the value times the slider's width: 1 * 400.
        Assert.Equal(400f, knob.anchoredPosition.X, 3);
        // One event per new value: the release at the far end repeats 1 and adds none. Rounding
        // hides float error in the stepped values.
        Assert.Equal(new[] { 0.3f, 0.5f, 1f }, heard.Select(v => MathF.Round(v, 4)));
        // set from code: no event
        s.SetValue(0.04f);
        // SetValue snaps too: 0.04 * 10 = 0.4 rounds to step 0.
        Assert.Equal(0f, s.value);
        Assert.Equal(3, heard.Count);
    }
}
