/*
 * Builds entities and UI components in code and stores the ones that change later in fields of
 * UIManagerFarm or of the row, sign and panel components. Build runs the one-time setup: it
 * registers the pictures, makes the main screen first and the panels after it, then binds the
 * tutorial pointers to GuideCallFarm. TaskRow, Star, InfoLine, PriceSign and UnlockPanel instead
 * return parentless entities that the caller must place. Nearly everything passes through Node and
 * Place, which put a widget at its parent's centre; Anchor then moves it to an edge or corner,
 * after which its position has to be set again. The class holds no mutable state of its own.
 */
using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>
/// Builds the farm's screen by code on the 1080 x 1920 canvas: the main screen (money, diamonds, the task
/// and level-up buttons), the upgrade panel, the task list, the level-up panel and the tutorial pointers,
/// and the small pieces made again and again (task rows, stars, info lines, placeholder panels and signs).
/// </summary>
public static class FarmScreen
{
    public static readonly Color Cream = Color.FromHex("#FFF8EC");
    public static readonly Color Paper = Color.FromHex("#FFFFFF");
    public static readonly Color Ink = Color.FromHex("#4A3426");
    public static readonly Color Soft = Color.FromHex("#8C7766");
    public static readonly Color Purple = Color.FromHex("#8A4FD8");
    public static readonly Color Green = Color.FromHex("#2E7D32");
    /// <summary>
    /// Translucent, so whatever lies behind a pill made with it shows through; two overlapping
    /// pieces in this colour would look darker where they meet.
    /// </summary>
    public static readonly Color Shade = new(0.16f, 0.1f, 0.06f, 0.55f);

    /// <summary>
    /// Indexed by the numeric value of WokerTypeFarm, so the order here has to follow the enum:
    /// value 0 gives "Wheat" and value 14 gives "Cotton".
    /// </summary>
    private static readonly string[] ProductNames =
    {
        "Wheat", "Tomato", "Corn", "Carrot", "Milk", "Pumpkin", "Egg", "Cabbage",
        "Juice", "Bread", "Cheese", "Strawberry", "Eggplant", "Honey", "Cotton",
    };

    /// <summary>
    /// The range check keeps a value outside the table from throwing: -1 or 15 gives "Station",
    /// which UnlockTitle then turns into "Unlock Station".
    /// </summary>
    public static string ProductName(WokerTypeFarm t) => (int)t >= 0 && (int)t < ProductNames.Length ? ProductNames[(int)t] : "Station";

    /// <summary>What a placeholder's panel says it unlocks.</summary>
    public static string UnlockTitle(bool worker, WokerTypeFarm t) => worker ? "Hire a worker" : "Unlock " + ProductName(t);

    // ---------------- element helpers ----------------

    public static Entity Node(World w, string name, Entity parent)
    {
        var e = w.CreateEntity(name, parent);
        return e;
    }

    /// <summary>
    /// Both anchors go to the same point, so size is the widget's real size and does not stretch
    /// with the parent. Widgets that must stretch set anchorMin and anchorMax apart afterwards, and
    /// size then counts as an addition to the stretched span.
    /// </summary>
    private static T Place<T>(T u, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size) where T : UiElement
    {
        u.anchorMin = u.anchorMax = anchor;
        u.pivot = pivot;
        u.anchoredPosition = pos;
        u.size = size;
        return u;
    }

    private static readonly Vector2 Mid = new(0.5f, 0.5f);

    /// <summary>A rect centred on its parent's centre, offset by pos (+y down).</summary>
    public static UiElement Rect(World w, string name, Entity parent, Vector2 pos, Vector2 size)
    {
        var u = Node(w, name, parent).AddComponent<UiElement>();
        // Used for grouping and as a floating origin, so it must not catch presses meant for what
        // lies behind it.
        u.raycastTarget = false;
        return Place(u, Mid, Mid, pos, size);
    }

    public static UiImage Image(World w, string name, Entity parent, string picture, Color color, Vector2 pos, Vector2 size,
        bool takesPresses = false)
    {
        var img = Node(w, name, parent).AddComponent<UiImage>();
        img.picture = picture;
        img.color = color;
        // Off unless asked for, so icons and decorations on a button leave the press to the
        // button. Cards and backdrops pass true to stop presses from reaching what is under them.
        img.raycastTarget = takesPresses;
        return Place(img, Mid, Mid, pos, size);
    }

    public static UiText Text(World w, string name, Entity parent, string text, float fontSize, Color color, Vector2 pos, Vector2 size,
        bool bold = false, UiTextAlign align = UiTextAlign.Center)
    {
        var t = Node(w, name, parent).AddComponent<UiText>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.bold = bold;
        t.align = align;
        // A caption lies on top of its button; if it took presses, the middle of the button would
        // stop responding.
        t.raycastTarget = false;
        return Place(t, Mid, Mid, pos, size);
    }

    /// <summary>A free-standing picture (no parent, no layout) that lets presses through: the root of a sign.</summary>
    private static UiImage LooseImage(World w, string name, string picture, Color color, Vector2 size)
    {
        // Anchors, pivot and position keep the component's defaults here, because the caller
        // decides where the sign goes once it has a parent.
        var img = Node(w, name, null).AddComponent<UiImage>();
        img.picture = picture;
        img.color = color;
        img.raycastTarget = false;
        img.size = size;
        return img;
    }

    /// <summary>
    /// Makes a centred button that plays the click sound on a press. With a null onClick the sound
    /// is the only reaction until someone else subscribes, which is how TaskRow and UnlockPanel use
    /// it before handing the button to BindButton.
    /// </summary>
    public static UiButton Button(World w, string name, Entity parent, string picture, Vector2 pos, Vector2 size, Action onClick = null)
    {
        var b = Node(w, name, parent).AddComponent<UiButton>();
        b.picture = picture;
        b.raycastTarget = true;
        Place(b, Mid, Mid, pos, size);
        // Subscribed before onClick, so the sound starts before a handler that may hide the panel.
        // The sound service is looked up at the press, not while the screen is being built.
        b.Clicked += () => w.Get<SoundService>().Play("click");
        if (onClick != null) b.Clicked += onClick;
        return b;
    }

    /// <summary>
    /// Changes only the reference points; anchoredPosition and size keep their numbers. An offset
    /// given earlier from the parent's centre is now measured from the new anchor, so callers set
    /// anchoredPosition after this call, not before.
    /// </summary>
    private static void Anchor(UiElement u, Vector2 anchor, Vector2 pivot)
    {
        u.anchorMin = u.anchorMax = anchor;
        u.pivot = pivot;
    }

    /// <summary>A pointer hand that bobs towards what it points at: up (above it), or right (left of it).</summary>
    public static Entity Pointer(World w, string name, Entity parent, Vector2 pos, float size = 130f, bool pointsRight = false)
    {
        var img = Image(w, name, parent, "ui/hand", Color.White, pos, new Vector2(size, size));
        var e = img.Entity;
        // The hand picture points up, so a turn of -90 degrees makes it point right. The bob below
        // then has to run along x instead of y to stay in line with the finger.
        if (pointsRight) e.LocalEulerAngles = new Vector3(0, 0, -90);
        // the entity's local offset is added to its place, so the bob never moves the pointer's slot
        var seq = e.NewSequence();
        if (pointsRight)
        {
            seq.Append(e.DoLocalMoveX(22f, 0.45f).SetEase(Ease.InOutSine));
            seq.Append(e.DoLocalMoveX(0f, 0.45f).SetEase(Ease.InOutSine));
        }
        else
        {
            seq.Append(e.DoLocalMoveY(22f, 0.45f).SetEase(Ease.InOutSine));
            seq.Append(e.DoLocalMoveY(0f, 0.45f).SetEase(Ease.InOutSine));
        }
        // Repeats without end. One round is 22 units out and back in 0.9 seconds, and it finishes
        // at offset 0, so the next round starts without a jump.
        seq.SetLoops(-1);
        return e;
    }

    /// <summary>A layer over the whole canvas that takes no presses itself.</summary>
    private static Entity Layer(World w, string name, Entity parent)
    {
        var el = Node(w, name, parent).AddComponent<UiElement>();
        // Anchors at opposite corners with a zero size give exactly the parent's rectangle,
        // whatever the window's shape.
        el.anchorMin = Vector2.Zero;
        el.anchorMax = Vector2.One;
        el.size = Vector2.Zero;
        el.raycastTarget = false;
        return el.Entity;
    }

    /// <summary>A full-screen modal layer: a dim backdrop that closes it on a press, and a rounded card.</summary>
    private static (Entity root, UiImage card) Modal(World w, string name, Entity parent, Vector2 cardSize, string title, Action close)
    {
        var root = Layer(w, name, parent);
        // Created before the card, so the card lies over it. Its zero size is meant for the
        // stretched anchors set next: together they make it cover the whole layer.
        var dim = Button(w, "backdrop", root, "ui/white", Vector2.Zero, Vector2.Zero, close);
        dim.anchorMin = Vector2.Zero;
        dim.anchorMax = Vector2.One;
        dim.color = new Color(0.08f, 0.05f, 0.03f, 0.55f);
        // Keeps the backdrop a plain dim sheet while it is held down, rather than showing a
        // button's pressed look across the screen.
        dim.pressedPicture = "ui/white";
        // Takes presses so that a tap on an empty part of the card stops there instead of reaching
        // the backdrop, which would close the panel.
        var card = Image(w, "card", root, "ui/round", Cream, new Vector2(0, 40), cardSize, takesPresses: true);
        var header = Image(w, "header", card.Entity, "ui/round", Purple, Vector2.Zero, new Vector2(cardSize.X, 150));
        Anchor(header, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        Text(w, "title", header.Entity, title, 72, Color.White, new Vector2(0, 0), new Vector2(cardSize.X - 240, 120), bold: true);
        var x = Button(w, "close", card.Entity, FarmPictures.Close, new Vector2(-10, 10), new Vector2(110, 110), close);
        Anchor(x, new Vector2(1f, 0f), new Vector2(0.5f, 0.5f));
        // Set again because Anchor moved the reference to the card's top-right corner. The centre
        // is 40 in from the right and 30 down, so the 110-unit button sticks out 15 past the side
        // and 25 above the top.
        x.anchoredPosition = new Vector2(-40, 30);
        return (root, card);
    }

    // ---------------- the whole screen ----------------

    /// <summary>Builds every widget of the interface under the controller's entity and hands them to it.</summary>
    public static void Build(UIManagerFarm ui)
    {
        var w = ui.World;
        // Comes before any widget that names one of these pictures. The piece builders that use
        // FarmPictures call it again, since they can be used apart from this method, so Register
        // has to stand being called repeatedly.
        FarmPictures.Register(w.Assets);
        var root = ui.Entity;

        // the main screen
        var hud = Node(w, "MainScreen", root);
        ui.m_mainScreen = hud;
        BuildCounters(w, hud, ui);
        var taskBtn = HudButton(w, hud, "TaskButton", FarmPictures.Clipboard, "Tasks", 190, ui.OpenTaskPanel, out var taskDot);
        var nextBtn = HudButton(w, hud, "LevelUpButton", FarmPictures.LevelUp, "Next", 430, ui.OpenNextLevelPanel, out var nextDot);
        ui.m_redDotTask = taskDot;
        ui.m_redDot = nextDot;

        BuildUpgradePanel(w, root, ui);
        BuildOpeningPanel(w, root, ui);
        var firstTaskPointer = BuildTaskPanel(w, root, ui);
        var levelPointer = BuildLevelPanel(w, root, ui);
        BuildCelebration(w, root, ui);
        BuildFarmComplete(w, root, ui);

        // tutorial pointers over the main screen (the panels' own pointers live in their cards)
        var p0 = Pointer(w, "GuideTaskButton", hud, Vector2.Zero, pointsRight: true);
        LeftOfButton(p0.GetComponent<UiElement>(), 190);
        var p2 = Pointer(w, "GuideLevelUpButton", hud, Vector2.Zero, pointsRight: true);
        LeftOfButton(p2.GetComponent<UiElement>(), 430);
        // Stands in the same place as p2, beside the same button; they are separate entities so
        // the guide can switch each one on its own.
        var p3 = Pointer(w, "GuideLevelUpReady", hud, Vector2.Zero, pointsRight: true);
        LeftOfButton(p3.GetComponent<UiElement>(), 430);
        // the hands over the floor point down at what they stand over
        var p5 = Pointer(w, "GuideWorkerBox", root, Vector2.Zero);
        // Turned half round after Pointer has built it, so the hand points down instead of up.
        p5.LocalEulerAngles = new Vector3(0, 0, 180);
        var first = Pointer(w, "GuideFirstSteps", root, Vector2.Zero);
        // Reuses a guide component already on the controller's entity, so there is no second one
        // driving the same pointers.
        var guide = root.GetComponent<GuideCallFarm>() ?? root.AddComponent<GuideCallFarm>();
        // The array's order is part of the contract with the guide. The pointers built inside the
        // cards fill slots 1 and 4, the gaps left by the names p0, p2, p3 and p5; reordering would
        // show a hand at the wrong step.
        guide.Bind(taskBtn.Entity, nextBtn.Entity, new[] { p0, firstTaskPointer, p2, p3, levelPointer, p5 });
        guide.m_firstSteps = first;
        first.SetActive(false);
    }

    /// <summary>Beside a main-screen button (its top at y), pointing at it.</summary>
    private static void LeftOfButton(UiElement u, float y)
    {
        Anchor(u, new Vector2(1f, 0f), Mid);
        // The button is 200 high, so y + 100 is its middle. Its left edge is 104 + 88 = 192 from
        // the right side of the screen; a 130-unit hand centred at 296 ends at 231, leaving 39
        // units, enough for the 22-unit bob.
        u.anchoredPosition = new Vector2(-296, y + 100);
    }

    /// <summary>
    /// Hangs an element from the top edge, measured from the right: pos.X goes to its horizontal
    /// middle and pos.Y to its top side, so y grows downwards from the top of the screen.
    /// </summary>
    private static void TopRight(UiElement u, Vector2 pos)
    {
        Anchor(u, new Vector2(1f, 0f), new Vector2(0.5f, 0f));
        u.anchoredPosition = pos;
    }

    private static void BuildCounters(World w, Entity hud, UIManagerFarm ui)
    {
        // The pills share one row: money covers x 30 to 460, and diamonds start at 490 and end at
        // 790. That stays left of the main-screen buttons, which begin at 888 on a 1080-wide
        // canvas, so a wider pill must be checked against both.
        ui.m_moneyText = Counter(w, hud, "Money", "coin", "ui/coin", 430, 96, 30, 300);
        ui.m_diamondText = Counter(w, hud, "Diamond", "diamond", "ui/diamond", 300, 88, 490, 180);
        // from the second season on, a small badge under the money says what every sale is worth
        var badge = SeasonBadgeFarm.Build(hud, "SeasonBadge", Vector2.Zero, new Vector2(300, 64), 38);
        var bu = badge.Entity.GetComponent<UiElement>();
        Anchor(bu, Vector2.Zero, Vector2.Zero);
        // The pills run from y 50 to 162, so 174 leaves 12 units between them and the badge.
        bu.anchoredPosition = new Vector2(30, 174);
        badge.m_hideWhole = true;
        ui.m_seasonBadge = badge;
        // Called last, once the hide flag is set, so the badge's first state already follows that
        // flag.
        badge.Refresh();
    }

    /// <summary>A dark pill at the bottom-left corner row with its icon at the left and the amount beside it.</summary>
    private static UiText Counter(World w, Entity hud, string name, string iconName, string iconPicture, float width, float iconSize,
        float x, float textWidth)
    {
        var pill = Image(w, name, hud, "ui/round", Shade, Vector2.Zero, new Vector2(width, 112));
        Anchor(pill, Vector2.Zero, Vector2.Zero);
        pill.anchoredPosition = new Vector2(x, 50);
        var icon = Image(w, iconName, pill.Entity, iconPicture, Color.White, Vector2.Zero, new Vector2(iconSize, iconSize));
        Anchor(icon, new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f));
        icon.anchoredPosition = new Vector2(56, 0);
        // Left-aligned so the first digit stays put while the amount grows. In the 430-wide money
        // pill the box starts at 215 + 50 - 150 = 115, just past the icon's right edge at 56 + 48
        // = 104.
        return Text(w, "amount", pill.Entity, "0", 64, Color.White, new Vector2(50, 0), new Vector2(textWidth, 96), bold: true, align: UiTextAlign.Left);
    }

    /// <summary>
    /// Makes one of the buttons at the right edge and returns its notice dot through redDot,
    /// hidden, for the controller to switch on. The buttons are 200 high, so tops at 190 and 430
    /// leave a gap of 40; LeftOfButton relies on the same height.
    /// </summary>
    private static UiButton HudButton(World w, Entity hud, string name, string icon, string label, float y, Action click, out Entity redDot)
    {
        // close to the right edge, so the top row of the floor stays clear of them
        var b = Button(w, name, hud, "ui/round", Vector2.Zero, new Vector2(176, 200), click);
        b.color = Cream;
        TopRight(b, new Vector2(-104, y));
        Image(w, "icon", b.Entity, icon, Color.White, new Vector2(0, -22), new Vector2(116, 116));
        Text(w, "label", b.Entity, label, 42, Ink, new Vector2(0, 66), new Vector2(170, 56), bold: true);
        var dot = Image(w, "reddot", b.Entity, "ui/reddot", Color.White, Vector2.Zero, new Vector2(60, 60));
        Anchor(dot, new Vector2(1f, 0f), new Vector2(0.5f, 0.5f));
        // Centred 14 units inside the top-right corner, so the 60-unit dot hangs 16 units over
        // both edges.
        dot.anchoredPosition = new Vector2(-14, 14);
        redDot = dot.Entity;
        redDot.SetActive(false);
        return b;
    }

    // ---------------- the station upgrade panel ----------------

    private static void BuildUpgradePanel(World w, Entity root, UIManagerFarm ui)
    {
        // A tiny rect that serves as the panel's origin: whoever moves it moves body, lines and
        // arrow together, and the children are placed around its centre.
        var panel = Rect(w, "UpgradePanel", root, Vector2.Zero, new Vector2(10, 10));
        ui.m_upgradePanel = panel.Entity;
        // the body and the milestone lines over it move together out of the main screen's way; the arrow stays
        var content = Rect(w, "content", panel.Entity, Vector2.Zero, new Vector2(10, 10));
        ui.m_panelContent = content;
        // Reaches from y -310 to 120 around the origin, so most of it stands above the target. It
        // takes presses so that taps on the panel do not fall through to the floor.
        var body = Image(w, "body", content.Entity, "ui/round", Cream, new Vector2(0, -95), new Vector2(720, 430), takesPresses: true);
        ui.m_panelRect = body;
        var arrow = Image(w, "pointer", panel.Entity, FarmPictures.PointerDown, Cream, Vector2.Zero, new Vector2(70, 52));
        ui.zhishi = arrow;
        ui.m_btnRect = arrow;
        // Placed by the entity's local offset, where y grows upwards, so -140 is below the origin.
        // The arrow's top is then at 114, tucked 6 units under the body's lower edge at 120 so
        // that no gap shows.
        arrow.Entity.LocalPosition = new Vector3(0, -140, 0);
        var b = body.Entity;
        // the milestone lines rise over the body, above it in drawing order
        ui.m_infoLines = Rect(w, "milestones", content.Entity, Vector2.Zero, new Vector2(10, 10));

        ui.m_stationIcon = Image(w, "product", b, "ui/coin", Color.White, new Vector2(-290, -168), new Vector2(76, 76));
        ui.m_stationIcon.preserveAspect = true;
        ui.m_stationName = Text(w, "name", b, "", 52, Ink, Vector2.Zero, new Vector2(320, 70), bold: true, align: UiTextAlign.Left);
        // The left pivot makes the name grow to the right from x -240, clear of the icon that ends
        // at -252. The level text below does the opposite and grows left from x 320.
        Anchor(ui.m_stationName, Mid, new Vector2(0f, 0.5f));
        ui.m_stationName.anchoredPosition = new Vector2(-240, -168);
        ui.m_levelText = Text(w, "level", b, "Level 1", 50, Purple, Vector2.Zero, new Vector2(300, 70), bold: true, align: UiTextAlign.Right);
        Anchor(ui.m_levelText, Mid, new Vector2(1f, 0.5f));
        ui.m_levelText.anchoredPosition = new Vector2(320, -168);
        var stars = Node(w, "stars", b).AddComponent<UiHorizontalLayout>();
        Place(stars, Mid, Mid, new Vector2(0, -108), new Vector2(600, 58));
        stars.spacing = 10;
        stars.align = UiTextAlign.Center;
        stars.raycastTarget = false;
        ui.m_xingContent = stars.Entity;

        Image(w, "barBack", b, "ui/bar_bg", Color.White, new Vector2(0, -62), new Vector2(600, 32));
        var fill = Image(w, "barFill", b, "ui/bar_fill", Color.White, new Vector2(0, -62), new Vector2(600, 32));
        fill.fillMethod = UiFillMethod.Horizontal;
        // Starts empty over a back bar of the same place and size; the controller shows progress
        // by changing fillAmount, not the size.
        fill.fillAmount = 0;
        ui.m_rateImg = fill;

        Figure(w, b, "income", "ui/coin", "Income", new Vector2(-165, 14), out ui.m_profitNum);
        Figure(w, b, "time", FarmPictures.Clock, "Time", new Vector2(165, 14), out ui.m_needTime);

        var btn = Button(w, "upgrade", b, FarmPictures.ButtonPurple, new Vector2(0, 138), new Vector2(460, 124), ui.OnUpgradeClick);
        ui.m_upgradeBtn = btn;
        Text(w, "caption", btn.Entity, "Upgrade", 34, Color.White, new Vector2(0, -30), new Vector2(420, 44), bold: true);
        Image(w, "coin", btn.Entity, "ui/coin", Color.White, new Vector2(-110, 16), new Vector2(52, 52));
        ui.m_needMoney = Text(w, "price", btn.Entity, "0", 52, Color.White, new Vector2(40, 16), new Vector2(260, 60), bold: true);
        // Hidden only after everything is built; the controller keeps the references and shows the
        // panel when it is needed.
        panel.Entity.SetActive(false);
    }

    /// <summary>
    /// Builds a small box with an icon, a fixed label and an empty value below it. The value comes
    /// back through the out parameter, so the caller can put it straight into a field of the
    /// controller.
    /// </summary>
    private static void Figure(World w, Entity body, string name, string icon, string label, Vector2 pos, out UiText value)
    {
        var box = Image(w, name, body, "ui/round", Paper, pos, new Vector2(310, 120));
        Image(w, "icon", box.Entity, icon, Color.White, new Vector2(-100, 0), new Vector2(76, 76));
        Text(w, "label", box.Entity, label, 32, Soft, new Vector2(45, -26), new Vector2(200, 40));
        value = Text(w, "value", box.Entity, "", 52, Ink, new Vector2(45, 20), new Vector2(200, 60), bold: true);
    }

    // ---------------- the task list ----------------

    private static Entity BuildTaskPanel(World w, Entity root, UIManagerFarm ui)
    {
        var (panel, card) = Modal(w, "TaskPanel", root, new Vector2(1010, 1600), "Tasks", ui.CloseTaskPanel);
        ui.m_taskPanel = panel;
        // Modal does not register its card, so its callers do. StillCard does this itself, and
        // adding its card again would list it twice.
        ui.m_cards.Add(card);
        var list = Node(w, "rows", card.Entity).AddComponent<UiVerticalLayout>();
        list.anchorMin = new Vector2(0f, 0f);
        list.anchorMax = new Vector2(1f, 0f);
        list.pivot = new Vector2(0.5f, 0f);
        list.anchoredPosition = new Vector2(0, 170);
        // The anchors span the card's width, so -40 means 1010 - 40 = 970, the width of a TaskRow.
        // The height holds eight rows: 8 x 162 + 7 x 12 = 1380 of 1410.
        list.size = new Vector2(-40, 1410);
        list.spacing = 12;
        list.padding = 0;
        list.childControlWidth = true;
        list.raycastTarget = false;
        ui.m_taskcontent = list.Entity;
        var done = Rect(w, "allDone", card.Entity, new Vector2(0, 40), new Vector2(900, 300));
        Image(w, "tick", done.Entity, FarmPictures.Tick, Color.White, new Vector2(0, -70), new Vector2(130, 130));
        Text(w, "title", done.Entity, "All tasks done!", 56, Ink, new Vector2(0, 50), new Vector2(880, 70), bold: true);
        Text(w, "line", done.Entity, "New tasks come with the next level.", 38, Soft, new Vector2(0, 115), new Vector2(880, 56));
        ui.m_allTasksDone = done.Entity;
        done.Entity.SetActive(false);
        // the first row's buy button, for the tutorial
        var pointer = Pointer(w, "GuideFirstTask", card.Entity, Vector2.Zero, 120);
        var pu = pointer.GetComponent<UiElement>();
        Anchor(pu, new Vector2(1f, 0f), new Vector2(0.5f, 0f));
        // The first row starts at 170, so its 120-high buy button reaches from 191 to 311. A hand
        // whose top is at 290 touches the button's lower edge from below. Changes to the row or
        // list measures have to be carried over here.
        pu.anchoredPosition = new Vector2(-155, 290);
        panel.SetActive(false);
        return pointer;
    }

    /// <summary>One task row, as the director's row template would make it.</summary>
    public static Entity TaskRow(World w)
    {
        FarmPictures.Register(w.Assets);
        var row = Node(w, "TaskRow", null).AddComponent<UiImage>();
        row.picture = "ui/round";
        row.color = Paper;
        row.raycastTarget = true;
        // The row is laid out for this width: the texts begin at 178 and end at 678, and the buy
        // button begins at 970 - 22 - 250 = 698. Wider texts would run under the button.
        row.size = new Vector2(970, 162);
        var e = row.Entity;
        var task = e.AddComponent<OneTaskFarm>();

        var iconBack = Image(w, "iconBack", e, "ui/circle", Color.FromHex("#FCEBD2"), Vector2.Zero, new Vector2(136, 136));
        Anchor(iconBack, new Vector2(0f, 0.5f), Mid);
        iconBack.anchoredPosition = new Vector2(90, 0);
        task.m_tyimage = Image(w, "icon", iconBack.Entity, FarmPictures.Coins, Color.White, Vector2.Zero, new Vector2(104, 104));
        task.m_tyimage.preserveAspect = true;

        task.m_taskName = Text(w, "name", e, "", 44, Ink, Vector2.Zero, new Vector2(500, 60), bold: true, align: UiTextAlign.Left);
        Anchor(task.m_taskName, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f));
        task.m_taskName.anchoredPosition = new Vector2(178, -30);
        task.m_taskState = Text(w, "description", e, "", 30, Soft, Vector2.Zero, new Vector2(500, 46), align: UiTextAlign.Left);
        Anchor(task.m_taskState, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f));
        task.m_taskState.anchoredPosition = new Vector2(178, 32);

        var btn = Button(w, "buy", e, FarmPictures.ButtonPurple, Vector2.Zero, new Vector2(250, 120));
        Anchor(btn, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f));
        btn.anchoredPosition = new Vector2(-22, 0);
        Image(w, "coin", btn.Entity, "ui/coin", Color.White, new Vector2(-78, -4), new Vector2(56, 56));
        task.m_taskNeedNum = Text(w, "price", btn.Entity, "0", 48, Color.White, new Vector2(30, -4), new Vector2(170, 60), bold: true);
        // The button was made without a handler, so the row's own component receives it here to
        // react to the purchase.
        task.BindButton(btn);
        task.m_btn = btn;
        return e;
    }

    // ---------------- the level-up panel ----------------

    private static Entity BuildLevelPanel(World w, Entity root, UIManagerFarm ui)
    {
        var (panel, card) = Modal(w, "LevelUpPanel", root, new Vector2(960, 1120), "Next Level", ui.CloseNextLevelPanel);
        ui.m_nextlevelPanel = panel;
        ui.m_cards.Add(card);
        var c = card.Entity;
        ui.m_nowLevel = Image(w, "now", c, FarmPictures.LevelPicture(0), Color.White, new Vector2(-230, -170), new Vector2(330, 330));
        ui.m_nowLevel.preserveAspect = true;
        ui.m_nextLevel = Image(w, "next", c, FarmPictures.LevelPicture(1), Color.White, new Vector2(230, -170), new Vector2(330, 330));
        ui.m_nextLevel.preserveAspect = true;
        var arrow = Image(w, "arrow", c, FarmPictures.LevelUp, Color.White, new Vector2(0, -170), new Vector2(100, 100));
        // The picture points up; turned by -90 degrees it points right, from the current level to
        // the next one.
        arrow.Entity.LocalEulerAngles = new Vector3(0, 0, -90);
        ui.m_nowText = Text(w, "nowLabel", c, "Level 1", 44, Ink, new Vector2(-230, 30), new Vector2(330, 60), bold: true);
        ui.m_nextText = Text(w, "nextLabel", c, "Level 2", 44, Ink, new Vector2(230, 30), new Vector2(330, 60), bold: true);
        ui.m_nextLevelSgin = Text(w, "requirement", c, "", 42, Ink, new Vector2(0, 118), new Vector2(880, 60), bold: true);
        // what is still missing can be a long line: it goes on over a second one
        ui.m_nextLevelDetail = Text(w, "missing", c, "", 36, Soft, new Vector2(0, 192), new Vector2(880, 96));
        ui.m_nextLevelDetail.wrap = true;

        var btn = Button(w, "levelUp", c, FarmPictures.ButtonGray, new Vector2(0, 330), new Vector2(560, 170), ui.OnUpdateNextLevel);
        ui.m_upgraedLevelBtn = btn;
        // Caption and price group take up the same spot on the button, so just one of them may be
        // visible at a time. The group starts hidden and the caption shows.
        ui.m_upgraedLevelBtnText = Text(w, "caption", btn.Entity, "Upgrade", 66, Color.White, new Vector2(0, -6), new Vector2(520, 90), bold: true);
        var group = Rect(w, "price", btn.Entity, new Vector2(0, -6), new Vector2(520, 90));
        Image(w, "coin", group.Entity, "ui/coin", Color.White, new Vector2(-150, 0), new Vector2(76, 76));
        ui.m_upgraedLevelNeedText = Text(w, "amount", group.Entity, "0", 66, Color.White, new Vector2(40, 0), new Vector2(360, 90), bold: true);
        group.Entity.SetActive(false);

        // The button ends at y 330 + 85 = 415 and the 120-unit hand begins at 400, so it points up
        // at the button's lower edge, to the right of the middle.
        var pointer = Pointer(w, "GuideLevelUp", c, new Vector2(170, 460), 120);
        panel.SetActive(false);
        return pointer;
    }

    // ---------------- the celebration of a finished level ----------------

    private static void BuildCelebration(World w, Entity root, UIManagerFarm ui)
    {
        // the card goes on through its button
        var (panel, card) = StillCard(w, "CelebrationPanel", root, ui, 0.6f, 1080, Green, "Well done!");
        var stars = Node(w, "stars", card.Entity).AddComponent<UiHorizontalLayout>();
        Place(stars, Mid, Mid, new Vector2(0, -335), new Vector2(600, 80));
        stars.spacing = 14;
        stars.align = UiTextAlign.Center;
        stars.raycastTarget = false;
        // The layout spaces the stars, so they are created at zero. Five of 78 with four gaps of
        // 14 take 446 of the row's 600 units.
        for (int i = 0; i < 5; i++)
        {
            var star = Image(w, "star" + i, stars.Entity, FarmPictures.Star, UiKit.Gold, Vector2.Zero, new Vector2(78, 78));
            star.Entity.LocalScale = Vector3.One;
        }
        ui.m_celebrationPicture = Image(w, "farm", card.Entity, FarmPictures.LevelPicture(1), Color.White, new Vector2(0, -110), new Vector2(330, 330));
        ui.m_celebrationPicture.preserveAspect = true;
        ui.m_celebrationTitle = Text(w, "level", card.Entity, "", 62, Ink, new Vector2(0, 110), new Vector2(840, 80), bold: true);
        ui.m_celebrationStations = Text(w, "stations", card.Entity, "", 40, Soft, new Vector2(0, 180), new Vector2(840, 56));
        ui.m_celebrationNext = Text(w, "next", card.Entity, "", 40, Soft, new Vector2(0, 236), new Vector2(840, 56));
        var btn = Button(w, "next", card.Entity, FarmPictures.ButtonPurple, new Vector2(0, 390), new Vector2(540, 150), ui.OnCelebrationNext);
        btn.pressedPicture = FarmPictures.ButtonPurplePressed;
        Text(w, "caption", btn.Entity, "Next level", 64, Color.White, new Vector2(0, -6), new Vector2(500, 90), bold: true);
        ui.m_celebration = panel;
        panel.SetActive(false);
    }

    // ---------------- the farm complete: the end of a season ----------------

    private static void BuildFarmComplete(World w, Entity root, UIManagerFarm ui)
    {
        var (panel, card) = StillCard(w, "FarmCompletePanel", root, ui, 0.65f, 1240, UiKit.Gold, "Farm complete!");
        var c = card.Entity;
        ui.m_farmCompletePicture = Image(w, "farm", c, FarmPictures.LevelPicture(6), Color.White, new Vector2(0, -300), new Vector2(300, 300));
        ui.m_farmCompletePicture.preserveAspect = true;
        ui.m_farmCompleteTitle = Text(w, "title", c, "", 62, Ink, new Vector2(0, -95), new Vector2(840, 80), bold: true);
        ui.m_farmCompleteBuilt = Text(w, "built", c, "", 36, Soft, new Vector2(0, -20), new Vector2(840, 52));
        ui.m_farmCompleteTime = Text(w, "time", c, "", 36, Soft, new Vector2(0, 36), new Vector2(840, 52));
        ui.m_farmCompleteEarned = Text(w, "earned", c, "", 36, Soft, new Vector2(0, 92), new Vector2(840, 52));
        ui.m_farmCompleteNext = Text(w, "next", c, "", 42, Purple, new Vector2(0, 170), new Vector2(840, 60), bold: true);
        var btn = Button(w, "newSeason", c, FarmPictures.ButtonPurple, new Vector2(0, 330), new Vector2(660, 150), ui.OnStartNewSeason);
        btn.pressedPicture = FarmPictures.ButtonPurplePressed;
        Text(w, "caption", btn.Entity, "Start a new season", 58, Color.White, new Vector2(0, -6), new Vector2(620, 90), bold: true);
        ui.m_newSeasonBtn = btn;
        // The way out without starting a season: it closes the panel, while the button above goes
        // to OnStartNewSeason. It is smaller and plain white so that the purple one stays the main
        // choice.
        var later = Button(w, "notNow", c, "ui/round", new Vector2(0, 490), new Vector2(320, 90), ui.CloseFarmComplete);
        later.color = Paper;
        Text(w, "caption", later.Entity, "Not now", 40, Ink, Vector2.Zero, new Vector2(300, 70), bold: true);
        ui.m_farmComplete = panel;
        panel.SetActive(false);
    }

    /// <summary>
    /// A full-screen card that closes only through its own button: a dim backdrop that keeps presses from the
    /// floor, the card (fitted to the window with the others) and its coloured header.
    /// </summary>
    private static (Entity panel, UiImage card) StillCard(World w, string name, Entity root, UIManagerFarm ui, float dimAlpha,
        float height, Color headerColor, string title)
    {
        var panel = Layer(w, name, root);
        // An image and not a button: it stops the press, yet nothing is subscribed to it, so
        // tapping beside the card neither closes the panel nor makes a sound.
        var dim = Image(w, "backdrop", panel, "ui/white", new Color(0.08f, 0.05f, 0.03f, dimAlpha), Vector2.Zero, Vector2.Zero, takesPresses: true);
        dim.anchorMin = Vector2.Zero;
        dim.anchorMax = Vector2.One;
        var card = Image(w, "card", panel, "ui/round", Cream, new Vector2(0, 20), new Vector2(900, height), takesPresses: true);
        // Every card made here joins the controller's list at once, so callers must not add it
        // again.
        ui.m_cards.Add(card);
        var header = Image(w, "header", card.Entity, "ui/round", headerColor, Vector2.Zero, new Vector2(900, 150));
        Anchor(header, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        Text(w, "title", header.Entity, title, 72, Color.White, Vector2.Zero, new Vector2(800, 120), bold: true);
        return (panel, card);
    }

    // ---------------- the opening panel of a level ----------------

    private static void BuildOpeningPanel(World w, Entity root, UIManagerFarm ui)
    {
        // the panel closes through its button
        var (panel, card) = StillCard(w, "OpeningPanel", root, ui, 0.55f, 1040, Purple, "Welcome!");
        var opening = panel.AddComponent<OpeningPanelFarm>();
        opening.m_picture = Image(w, "farm", card.Entity, FarmPictures.LevelPicture(0), Color.White, new Vector2(0, -140), new Vector2(400, 400));
        opening.m_picture.preserveAspect = true;
        opening.m_title = Text(w, "level", card.Entity, "Level 1", 64, Ink, new Vector2(0, 115), new Vector2(800, 80), bold: true);
        SeasonBadgeFarm.Build(card.Entity, "SeasonBadge", new Vector2(0, -370), new Vector2(300, 64), 38);
        Text(w, "line1", card.Entity, "Serve every customer, grow your fields", 38, Soft, new Vector2(0, 190), new Vector2(840, 56));
        Text(w, "line2", card.Entity, "and reach the top grade to move on.", 38, Soft, new Vector2(0, 240), new Vector2(840, 56));
        // The manager is looked up when the button is pressed, so it need not exist while the
        // screen is built. If there is none at that moment, the press only plays the click.
        var btn = Button(w, "start", card.Entity, FarmPictures.ButtonPurple, new Vector2(0, 380), new Vector2(500, 150),
            () => GamemanagerFarm.instance?.OnOpenPanel());
        btn.pressedPicture = FarmPictures.ButtonPurplePressed;
        Text(w, "caption", btn.Entity, "Start", 68, Color.White, new Vector2(0, -6), new Vector2(460, 90), bold: true);
        ui.m_openPanel = panel;
        panel.SetActive(false);
    }

    // ---------------- small pieces ----------------

    /// <summary>
    /// Slides a floating panel's body sideways so it stays on the canvas, its pointer still at the target.
    /// </summary>
    public static void KeepOnCanvas(UiElement panel, UiElement body, float margin = 16f)
    {
        // A missing panel or body leaves the layout as it is. Otherwise the panel has to be on a
        // canvas, since the limits come from there.
        if (!panel || !body) return;
        var canvas = panel.Canvas;
        float width = canvas.CanvasSize.X;
        var pr = panel.CanvasRect;
        // Measured from the panel, which this method never moves, and not from the body. Repeated
        // calls therefore give the same shift instead of adding up. It assumes the body is centred
        // on the panel when its x is 0.
        float centre = pr.X + pr.Width * 0.5f;
        float half = body.size.X * 0.5f;
        float shift = 0f;
        // On a 1080-wide canvas with a 720-wide body and a margin of 16, a centre at 200 puts the
        // left side at -160, so the shift is 176. A centre at 1000 puts the right side at 1360,
        // past 1064, so the shift is -296. A body too wide for both margins is lined up on the
        // left when that side crosses its margin.
        if (centre - half < margin) shift = margin - (centre - half);
        else if (centre + half > width - margin) shift = (width - margin) - (centre + half);
        // Replaces x rather than adding to it, so a panel that has come back to the middle gets
        // shift 0 and its body is centred again. The height is kept.
        body.anchoredPosition = new Vector2(shift, body.anchoredPosition.Y);
    }

    /// <summary>A star of the upgrade panel's row (white, tinted by the panel).</summary>
    public static Entity Star(World w)
    {
        FarmPictures.Register(w.Assets);
        // White leaves a tint unchanged, so the colour the panel sets later appears exactly as
        // given.
        var img = LooseImage(w, "Star", FarmPictures.Star, Color.White, new Vector2(66, 66));
        return img.Entity;
    }

    /// <summary>A floating info line: a green pill; its third child is the text.</summary>
    public static Entity InfoLine(World w)
    {
        var pill = LooseImage(w, "InfoLine", "ui/round", Green, new Vector2(460, 86));
        var e = pill.Entity;
        // The order of these three children matters: the text is found as the third one, so a new
        // child has to be added after it.
        Image(w, "shine", e, "ui/round", new Color(1, 1, 1, 0.18f), new Vector2(0, -20), new Vector2(430, 30));
        Image(w, "icon", e, "ui/arrow", Color.White, new Vector2(-180, 0), new Vector2(56, 56));
        Text(w, "text", e, "", 48, Color.White, new Vector2(24, 0), new Vector2(380, 70), bold: true);
        e.AddComponent<InfoSignFarm>();
        return e;
    }

    /// <summary>The price sign over a placeholder: a dark pill with a coin and the price.</summary>
    public static Entity PriceSign(World w)
    {
        var pill = LooseImage(w, "PriceSign", "ui/round", Shade, new Vector2(210, 84));
        var e = pill.Entity;
        // a tag hanging over its plot: the little point under the pill marks the plot it prices
        FarmPictures.Register(w.Assets);
        // The point begins at 55 - 13 = 42, exactly where the 84-high pill ends. They touch
        // without overlapping, which keeps the translucent colour even.
        Image(w, "point", e, FarmPictures.PointerDown, Shade, new Vector2(0, 55), new Vector2(40, 26));
        Image(w, "coin", e, "ui/coin", Color.White, new Vector2(-64, 0), new Vector2(62, 62));
        var text = Text(w, "price", e, "", 46, Color.White, new Vector2(30, 0), new Vector2(130, 70), bold: true);
        var sign = e.AddComponent<SignUIFarm>();
        sign.m_text = text;
        return e;
    }

    /// <summary>The confirmation panel of a placeholder: what it unlocks and a buy button with the price.</summary>
    public static Entity UnlockPanel(World w)
    {
        FarmPictures.Register(w.Assets);
        var root = Node(w, "UnlockPanel", null).AddComponent<UiElement>();
        // As with the upgrade panel, the root is only a small origin to be placed at the target;
        // the body hangs above it and the arrow below.
        root.size = new Vector2(10, 10);
        root.raycastTarget = false;
        var e = root.Entity;
        var panel = e.AddComponent<UnlockPanelFarm>();
        var body = Image(w, "body", e, "ui/round", Cream, new Vector2(0, -84), new Vector2(500, 270), takesPresses: true);
        panel.m_panelRect = body;
        panel.m_title = Text(w, "title", body.Entity, "", 44, Ink, new Vector2(0, -72), new Vector2(460, 60), bold: true);
        var btn = Button(w, "buy", body.Entity, FarmPictures.ButtonPurple, new Vector2(0, 40), new Vector2(400, 130));
        Image(w, "coin", btn.Entity, "ui/coin", Color.White, new Vector2(-110, -4), new Vector2(62, 62));
        panel.m_text = Text(w, "price", btn.Entity, "", 56, Color.White, new Vector2(30, -4), new Vector2(250, 70), bold: true);
        // No handler was passed to Button, so the panel's component takes over the press here.
        panel.BindButton(btn);
        var arrow = Image(w, "pointer", e, FarmPictures.PointerDown, Cream, Vector2.Zero, new Vector2(64, 48));
        // The body ends 51 units below the origin. The arrow's middle is 77 below and its height
        // 48, so it starts at 53, right under the body.
        arrow.Entity.LocalPosition = new Vector3(0, -77, 0);
        panel.m_zhishi = arrow;
        return e;
    }
}
