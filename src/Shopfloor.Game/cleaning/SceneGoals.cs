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
    private UiText _cardCoins, _cardDiamonds, _cardToday;
    private UiImage _diamondIcon;

    /// <summary>The one line that tells the player what to do now.</summary>
    public abstract string Instruction { get; }

    /// <summary>The progress figure this goal shows itself, or null when the scene shows its own.</summary>
    public virtual string ProgressText => null;

    /// <summary>The job is done: the finish card shows.</summary>
    public abstract bool Done { get; }

    public abstract string FinishTitle { get; }
    public abstract string FinishLine { get; }

    /// <summary>The scene's name in the keys that count its diamonds of the day.</summary>
    public abstract string RewardKey { get; }

    /// <summary>The job is done and the card is about to show: the scene stops what is still going on.</summary>
    protected virtual void OnFinished() { }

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
        var card = UiKit.Image(_card, "Card", "ui/round", FarmScreen.Cream, new Vector2(0, 0), new Vector2(860, 900));
        card.raycastTarget = true;
        var header = UiKit.Image(card.Entity, "Header", "ui/round", FarmScreen.Green, Vector2.Zero, new Vector2(860, 150), anchor: new Vector2(0.5f, 0f));
        header.pivot = new Vector2(0.5f, 0f);
        header.raycastTarget = false;
        UiKit.Stretch(UiKit.Text(header.Entity, "Title", "Well done!", 66, Color.White, Vector2.Zero, Vector2.Zero, bold: true)).raycastTarget = false;
        UiKit.Image(card.Entity, "Tick", FarmPictures.Tick, Color.White, new Vector2(0, -185), new Vector2(150, 150)).raycastTarget = false;
        _cardTitle = UiKit.Text(card.Entity, "Done", "", 58, FarmScreen.Ink, new Vector2(0, -50), new Vector2(800, 80), bold: true);
        _cardLine = UiKit.Text(card.Entity, "Line", "", 38, FarmScreen.Soft, new Vector2(0, 15), new Vector2(800, 56));
        // what the job paid: coins, a diamond, and how many of today's diamonds this scene has paid
        UiKit.Image(card.Entity, "CoinIcon", "ui/coin", Color.White, new Vector2(-260, 105), new Vector2(84, 84)).raycastTarget = false;
        _cardCoins = UiKit.Text(card.Entity, "RewardCoins", "", 52, FarmScreen.Ink, new Vector2(-105, 105), new Vector2(230, 84), bold: true);
        _diamondIcon = UiKit.Image(card.Entity, "DiamondIcon", "ui/diamond", Color.White, new Vector2(100, 105), new Vector2(84, 84));
        _diamondIcon.raycastTarget = false;
        _cardDiamonds = UiKit.Text(card.Entity, "RewardDiamonds", "", 52, FarmScreen.Ink, new Vector2(210, 105), new Vector2(150, 84), bold: true);
        _cardToday = UiKit.Text(card.Entity, "RewardToday", "", 32, FarmScreen.Soft, new Vector2(0, 180), new Vector2(800, 50));
        foreach (var t in new[] { _cardTitle, _cardLine, _cardCoins, _cardDiamonds, _cardToday }) t.raycastTarget = false;
        var again = UiKit.Button(card.Entity, "FinishAgain", "Again", FarmPictures.ButtonPurple, new Vector2(-195, 320), new Vector2(340, 130), Again, fontSize: 56);
        again.pressedPicture = FarmPictures.ButtonPurplePressed;
        var back = UiKit.Button(card.Entity, "FinishBack", "Back", "ui/round", new Vector2(195, 320), new Vector2(340, 130), Back, fontSize: 56);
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
        OnFinished();
        _cardTitle.text = FinishTitle;
        _cardLine.text = FinishLine;
        var paid = CleaningReward.Pay(World, RewardKey);
        _cardCoins.text = "+" + SaveManagerFarm.NumDispose(paid.Coins, 1, World.Log);
        _cardDiamonds.text = "+" + paid.Diamonds.ToString(CultureInfo.InvariantCulture);
        _diamondIcon.color = paid.Diamonds > 0 ? Color.White : new Color(1f, 1f, 1f, 0.35f);
        _cardToday.text = paid.Diamonds > 0
            ? "Paid jobs here today: " + paid.PaidToday.ToString(CultureInfo.InvariantCulture) + " of " + CleaningReward.DiamondsPerDay.ToString(CultureInfo.InvariantCulture)
            : "No more pay from this job today (" + CleaningReward.DiamondsPerDay.ToString(CultureInfo.InvariantCulture) + " a day)";
        _instruction.Entity.Parent.SetActive(false);
        _card.SetActive(true);
        World.Get<SoundService>().Play("complete");
    }

    /// <summary>A share as the whole percent every figure of the scenes shows ("82%").</summary>
    public static string Percent(float share) => Whole(share).ToString(CultureInfo.InvariantCulture) + "%";

    private static int Whole(float share) => (int)MathF.Floor(Math.Clamp(share, 0f, 1f) * 100f);

    /// <summary>
    /// Puts "prefix N%" on a label that is looked at every step, the text made again only when the whole
    /// percent changes; <paramref name="shown"/> keeps the percent on it (-1: none yet).
    /// </summary>
    internal static void ShowPercent(UiText label, string prefix, float share, ref int shown)
    {
        int whole = Whole(share);
        if (whole == shown) return;
        shown = whole;
        label.text = prefix + Percent(share);
    }
}

/// <summary>The rug: unroll it, wipe it clean, press "All clean!"; done once the clean rug has rolled up.</summary>
public class RugGoal : SceneGoalFarm
{
    public Rug rug;
    public RugSceneControls controls;
    private float _wiped;

    private Rug R => rug ? rug : rug = World.FindObjectOfType<Rug>();
    private RugSceneControls C => controls ? controls : controls = World.FindObjectOfType<RugSceneControls>();

    public override string Instruction
    {
        get
        {
            var r = R;
            var c = C;
            if (!r || !c) return "";
            if (!r.rolling && !r.cleaning) return "Press \"Unroll the rug\" to lay it out";
            if (r.rolling) return "Here it comes...";
            if (c.Flat)
            {
                _wiped = r.WipeProgress;
                return c.CleanEnough ? "Spotless! Press \"All clean!\" to roll it up" : "Wipe the dirt off the whole rug with your finger";
            }
            return "Rolling up the clean rug";
        }
    }

    public override bool Done
    {
        get
        {
            var r = R;
            return r && C && r.cleaning && !r.finish && !C.Flat && r.rollValue <= Rug.RolledUp + 1e-4f;
        }
    }

    public override string FinishTitle => "The rug is clean!";
    public override string FinishLine => "You wiped " + Percent(_wiped) + " of it";
    public override string RewardKey => "RugCleaning";
}

/// <summary>
/// The car: foam it, rinse the foam with the washer, drag the floor scrubber over it; done once enough foam has
/// been cleared and next to none of the player's foam is left. The foam machine's own patch does not count: the
/// machine keeps its spot foamy whatever the player does.
/// </summary>
public class CarWashGoal : SceneGoalFarm
{
    /// <summary>Foam patches to clear before the car counts as washed.</summary>
    public int target = 15;
    /// <summary>Patches of the player's foam that may be left (one hidden under the cabin is not worth a search).</summary>
    public int leftOver = 1;

    public CarWashControls controls;

    private int _cleared, _left, _fresh;
    private long _countedFrame = -1;
    private readonly List<FoamReaction> _freshPatches = new(), _leftPatches = new();

    /// <summary>What the player is to do now.</summary>
    public enum WashStep { Foam, Rinse, Scrub, Finished }

    // the instruction, the figure and the finish all ask in the same frame: the foam is counted once
    private void Count()
    {
        if (_countedFrame == World.Time.FrameCount) return;
        _countedFrame = World.Time.FrameCount;
        _cleared = _left = _fresh = 0;
        _freshPatches.Clear();
        _leftPatches.Clear();
        // the world's list of foam patches, inactive ones (cleared) included: no search of the world each time
        var foam = World.ComponentsOf<FoamReaction>();
        for (int i = 0; i < foam.Count; i++)
        {
            var f = foam[i];
            if (f.IsDestroyed || f.fromMachine) continue;
            // a patch the scrubber has touched is on its way out: it counts as cleared at once
            if (!f.Entity.ActiveInHierarchy || f.endForm) { _cleared++; continue; }
            _left++;
            _leftPatches.Add(f);
            if (!f.IsFoaming) { _fresh++; _freshPatches.Add(f); }
        }
    }

    /// <summary>The player's foam still on the car, and the part of it not rinsed yet.</summary>
    public IReadOnlyList<FoamReaction> LeftPatches { get { Count(); return _leftPatches; } }
    public IReadOnlyList<FoamReaction> FreshPatches { get { Count(); return _freshPatches; } }

    /// <summary>How clean the car is, 0..1: the cleared foam out of all the foam to clear; 1 once it is done.</summary>
    public float Share
    {
        get
        {
            Count();
            return Math.Min(1f, (float)_cleared / Math.Max(target, _cleared + _left - leftOver));
        }
    }

    public WashStep Step
    {
        get
        {
            Count();
            if (_cleared >= target && _left <= leftOver) return WashStep.Finished;
            if (_cleared + _left < target) return WashStep.Foam;
            return _fresh > 0 ? WashStep.Rinse : WashStep.Scrub;
        }
    }

    private CarWashControls C => controls ? controls : controls = World.FindObjectOfType<CarWashControls>();

    public override string Instruction
    {
        get
        {
            var c = C;
            int inHand = c && c.manager ? c.manager.canControlIndex : 0;
            switch (Step)
            {
                case WashStep.Foam:
                    return inHand == 0 ? "Spray foam all over the car" : "Switch to the foam gun (arrow button) and foam the car";
                case WashStep.Rinse:
                    return inHand == 1
                        ? "Rinse the foam with the washer: " + Patches(_fresh) + " to go"
                        : "Switch to the washer (arrow button) and rinse the foam";
                case WashStep.Scrub:
                    return "Drag the yellow scrubber over the foam: " + Patches(ToScrub) + " to go";
                default:
                    return "";
            }
        }
    }

    // the patches still to clear: down to the few that may stay, and at least what the target still asks
    private int ToScrub => Math.Max(_left - leftOver, Math.Min(_left, target - _cleared));

    private static string Patches(int n) => n == 1 ? "1 patch" : n.ToString(CultureInfo.InvariantCulture) + " patches";

    public override string ProgressText => "Washed " + Percent(Share);

    public override bool Done => Step == WashStep.Finished;

    public override string FinishTitle => "Sparkling clean!";
    public override string FinishLine => _cleared.ToString(CultureInfo.InvariantCulture) + " patches of foam cleared";
    public override string RewardKey => "CarWash";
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

    protected override void OnFinished() { if (C) C.Finish(); }

    public override string FinishTitle => "The lawn is green!";
    public override string FinishLine => "Grown " + Percent(C ? C.ShownShare : 0f) + " of the lawn";
    public override string RewardKey => "WateredLawn";
}
