using System.Globalization;
using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>
/// What a cleaning scene asks and when it is done: a one-line instruction under the title, a progress figure
/// where the scene has none of its own, and once the job is done a card that says so with "Again" (the scene
/// from the start) and "Back" (to the farm).
/// </summary>
public abstract class SceneGoalFarm : Component
{
    private UiText _instruction;
    private UiText _progress;
    private Entity _card;
    private UiText _cardTitle;
    private UiText _cardLine;

    /// <summary>The one line that tells the player what to do now.</summary>
    public abstract string Instruction { get; }

    /// <summary>The progress figure this goal shows itself, or null when the scene shows its own.</summary>
    public virtual string ProgressText => null;

    /// <summary>The job is done: the finish card shows.</summary>
    public abstract bool Done { get; }

    public abstract string FinishTitle { get; }
    public abstract string FinishLine { get; }

    public bool CardShown => _card && _card.ActiveSelf;
    public string InstructionShown => _instruction ? _instruction.text : "";
    public string ProgressShown => _progress && _progress.Entity.ActiveSelf ? _progress.text : null;

    public override void OnFirstFrame() => Build();

    private void Build()
    {
        if (_instruction) return;
        FarmPictures.Register(World.Assets);
        var root = World.CreateEntity("Goal");
        var rootEl = root.AddComponent<UiElement>();
        rootEl.anchorMin = Vector2.Zero;
        rootEl.anchorMax = Vector2.One;
        rootEl.size = Vector2.Zero;
        rootEl.raycastTarget = false;

        var pill = UiKit.Image(root, "Instruction", "ui/round", new Color(1f, 0.97f, 0.92f, 0.9f), new Vector2(0, 215), new Vector2(940, 84),
            anchor: new Vector2(0.5f, 0f));
        pill.raycastTarget = false;
        _instruction = UiKit.Stretch(UiKit.Text(pill.Entity, "Text", "", 38, FarmScreen.Ink, Vector2.Zero, Vector2.Zero, bold: true));
        _instruction.raycastTarget = false;
        _progress = UiKit.Text(root, "Progress", "", 52, Color.White, new Vector2(0, 300), new Vector2(700, 70), anchor: new Vector2(0.5f, 0f), bold: true);
        _progress.outline = new Color(0f, 0f, 0f, 0.45f);
        _progress.raycastTarget = false;
        _progress.Entity.SetActive(false);

        // the finish card, over a dim backdrop that keeps presses from the scene
        _card = World.CreateEntity("Finish", root);
        var cardRoot = _card.AddComponent<UiElement>();
        cardRoot.anchorMin = Vector2.Zero;
        cardRoot.anchorMax = Vector2.One;
        cardRoot.size = Vector2.Zero;
        cardRoot.raycastTarget = false;
        UiKit.Shade(_card, "Backdrop", FarmScreen.Shade);
        var card = UiKit.Image(_card, "Card", "ui/round", FarmScreen.Cream, new Vector2(0, 0), new Vector2(860, 760));
        card.raycastTarget = true;
        var header = UiKit.Image(card.Entity, "Header", "ui/round", FarmScreen.Green, Vector2.Zero, new Vector2(860, 150), anchor: new Vector2(0.5f, 0f));
        header.pivot = new Vector2(0.5f, 0f);
        header.raycastTarget = false;
        UiKit.Stretch(UiKit.Text(header.Entity, "Title", "Well done!", 66, Color.White, Vector2.Zero, Vector2.Zero, bold: true)).raycastTarget = false;
        UiKit.Image(card.Entity, "Tick", FarmPictures.Tick, Color.White, new Vector2(0, -120), new Vector2(170, 170)).raycastTarget = false;
        _cardTitle = UiKit.Text(card.Entity, "Done", "", 58, FarmScreen.Ink, new Vector2(0, 40), new Vector2(800, 80), bold: true);
        _cardLine = UiKit.Text(card.Entity, "Line", "", 38, FarmScreen.Soft, new Vector2(0, 110), new Vector2(800, 56));
        var again = UiKit.Button(card.Entity, "FinishAgain", "Again", FarmPictures.ButtonPurple, new Vector2(-195, 250), new Vector2(340, 130), Again, fontSize: 56);
        again.pressedPicture = FarmPictures.ButtonPurplePressed;
        var back = UiKit.Button(card.Entity, "FinishBack", "Back", "ui/round", new Vector2(195, 250), new Vector2(340, 130), Back, fontSize: 56);
        back.color = FarmScreen.Green;
        _card.SetActive(false);
        foreach (var b in new[] { again, back }) b.Clicked += () => World.Get<SoundService>().Play("click");
    }

    /// <summary>The card's "Again": the scene from the start.</summary>
    public void Again() => World.Scenes.Load(World.Scenes.ActiveSceneName);

    /// <summary>The card's "Back": to the farm level the player was on.</summary>
    public void Back() => SceneReturn.Load(World);

    public override void OnStep()
    {
        if (!_instruction) Build();
        if (CardShown) return;
        if (World.Time.FrameCount % 6 != 0 && _instruction.text.Length > 0) return;
        var line = Instruction ?? "";
        if (_instruction.text != line) _instruction.text = line;
        _instruction.Entity.Parent.SetActive(line.Length > 0);
        var progress = ProgressText;
        _progress.Entity.SetActive(progress != null);
        if (progress != null && _progress.text != progress) _progress.text = progress;
        if (!Done) return;
        _cardTitle.text = FinishTitle;
        _cardLine.text = FinishLine;
        _instruction.Entity.Parent.SetActive(false);
        _card.SetActive(true);
        World.Get<SoundService>().Play("complete");
    }

    protected static string Percent(float share) =>
        ((int)MathF.Floor(Math.Clamp(share, 0f, 1f) * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
}

/// <summary>The rug: unroll it, wipe it, press "All clean!"; done once the clean rug has rolled up.</summary>
public class RugGoal : SceneGoalFarm
{
    public Rug rug;
    private float _wiped;

    private Rug R => rug ? rug : rug = World.FindObjectOfType<Rug>();

    private bool Flat
    {
        get
        {
            var r = R;
            return r && r.cleaning && !r.finish && r.真正擦除模型 && r.真正擦除模型.ActiveSelf;
        }
    }

    public override string Instruction
    {
        get
        {
            var r = R;
            if (!r) return "";
            if (!r.rolling && !r.cleaning) return "Press \"Unroll the rug\" to lay it out";
            if (r.rolling) return "Here it comes...";
            if (Flat)
            {
                _wiped = r.WipeProgress;
                return "Wipe the dirt away, then press \"All clean!\"";
            }
            return "Rolling up the clean rug";
        }
    }

    public override bool Done
    {
        get
        {
            var r = R;
            return r && r.cleaning && !r.finish && !Flat && r.rollValue <= Rug.RolledUp + 1e-4f;
        }
    }

    public override string FinishTitle => "The rug is clean!";
    public override string FinishLine => "You wiped " + Percent(_wiped) + " of it";
}

/// <summary>
/// The car: foam it, rinse the foam with the washer, drag the floor scrubber past; done once enough foam has been
/// cleared and next to none is left on the car.
/// </summary>
public class CarWashGoal : SceneGoalFarm
{
    /// <summary>Foam patches to clear before the car counts as washed.</summary>
    public int target = 15;
    /// <summary>Patches that may be left (the foam machine keeps one spot foamy).</summary>
    public int leftOver = 2;

    public CarWashControls controls;

    private int _cleared, _left, _foaming;
    private long _countedFrame = -1;

    // the instruction, the figure and the finish all ask in the same frame: the foam is counted once
    private void Count()
    {
        if (_countedFrame == World.Time.FrameCount) return;
        _countedFrame = World.Time.FrameCount;
        _cleared = _left = _foaming = 0;
        // the world's list of foam patches, inactive ones (cleared) included: no search of the world each time
        var foam = World.ComponentsOf<FoamReaction>();
        for (int i = 0; i < foam.Count; i++)
        {
            var f = foam[i];
            if (f.IsDestroyed) continue;
            if (!f.Entity.ActiveInHierarchy) _cleared++;
            else
            {
                _left++;
                if (f.IsFoaming) _foaming++;
            }
        }
    }

    /// <summary>How clean the car is, 0..1: the cleared foam out of all foam made, and never more than the target allows.</summary>
    public float Share
    {
        get
        {
            Count();
            return (float)_cleared / Math.Max(target, _cleared + _left);
        }
    }

    public override string Instruction
    {
        get
        {
            Count();
            var c = controls ? controls : controls = World.FindObjectOfType<CarWashControls>();
            bool gun = c && c.manager && c.manager.canControlIndex == 0;
            if (_left + _cleared < target) return gun ? "Spray foam all over the car" : "Switch to the foam gun (arrow button) and foam the car";
            if (_foaming < _left / 2 && _left > leftOver) return gun ? "Switch to the washer (arrow button) and rinse the foam" : "Rinse the foam with the washer";
            return "Drag the yellow scrubber past the foam to clear it";
        }
    }

    public override string ProgressText => "Washed " + Percent(Share);

    public override bool Done
    {
        get
        {
            Count();
            return _cleared >= target && _left <= leftOver;
        }
    }

    public override string FinishTitle => "Sparkling clean!";
    public override string FinishLine => _cleared.ToString(CultureInfo.InvariantCulture) + " patches of foam cleared";
}

/// <summary>The lawn: water it with the can; done once most of it has grown.</summary>
public class LawnGoal : SceneGoalFarm
{
    /// <summary>Share of the lawn that must have grown.</summary>
    public float goal = 0.75f;

    public LawnControls controls;

    private LawnControls C => controls ? controls : controls = World.FindObjectOfType<LawnControls>();

    public override string Instruction =>
        "Drag the watering can over the lawn to grow " + Percent(goal) + " of it";

    public override bool Done => C && C.GrownShare >= goal;

    public override string FinishTitle => "The lawn is green!";
    public override string FinishLine => "Grown " + Percent(C ? C.GrownShare : 0f) + " of the lawn";
}
