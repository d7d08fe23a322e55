/*
 * Plays the rug, car wash and lawn scenes through TestGame and checks what the scene's goal
 * component shows: the instruction, the progress figure and the finishing card. The tests push a
 * scene forward by autoplay, by spawning and removing foam patches, or by direct water contacts on
 * the lawn. After a change they run the game for a short time before reading the goal, since its
 * texts and card follow the world as frames pass. Each test creates and disposes its own game.
 */
using System.Numerics;
using Shopfloor.Engine;
using Shopfloor.Game;
using Xunit;

namespace Shopfloor.Game.Tests;

/// <summary>Each cleaning scene says what to do, how far the player has come, and ends with a card.</summary>
public class SceneGoalTests
{
    /// <summary>
    /// Searches the scene that is loaded at the time of the call, so after a restart it must be
    /// called again; a goal fetched earlier is the old scene's.
    /// </summary>
    private static T Goal<T>(TestGame g) where T : SceneGoalFarm => g.World.FindObjectOfType<T>();

    /// <summary>
    /// First throws when no button has the name, so a card that was not built fails the test here.
    /// </summary>
    private static UiButton CardButton(TestGame g, string name) =>
        g.World.FindObjectsOfType<UiButton>().First(b => b.Name == name);

    [Fact]
    public void TheRugIsDoneWhenTheCleanRugHasRolledUp()
    {
        using var g = new TestGame("RugCleaning");
        g.RunFor(0.2f);
        var goal = Goal<RugGoal>(g);
        Assert.Contains("Unroll the rug", goal.InstructionShown);
        Assert.False(goal.CardShown);
        // Turned on only after the opening instruction is checked, because from here the rug gets
        // unrolled, wiped and rolled up without input.
        g.Host.Options.Autoplay = true;
        var rug = g.World.FindObjectOfType<Rug>();
        g.RunUntil(() => rug.cleaning && !rug.finish, 5f);
        g.RunFor(0.2f);
        Assert.StartsWith("Wipe the dirt off", goal.InstructionShown);
        var controls = g.World.FindObjectOfType<RugSceneControls>();
        g.RunUntil(() => controls.CleanEnough, 25f, () => $"wiped {rug.WipeProgress}");
        // Kept short: the text needs a moment to follow CleanEnough, but a long run could let
        // autoplay go on past the state being checked.
        g.RunFor(0.06f);
        Assert.Contains("\"All clean!\"", goal.InstructionShown);
        g.RunUntil(() => goal.CardShown, 25f, () => $"roll {rug.rollValue}, wiped {rug.WipeProgress}");
        Assert.StartsWith("You wiped ", g.World.FindObjectsOfType<UiText>().First(t => t.Name == "Line").text);
        Assert.Equal("The rug is clean!", goal.FinishTitle);
    }

    [Fact]
    public void TheCarIsDoneWhenEnoughFoamIsClearedAndAgainStartsOver()
    {
        using var g = new TestGame("CarWash");
        g.RunFor(0.2f);
        var goal = Goal<CarWashGoal>(g);
        Assert.Equal("Spray foam all over the car", goal.InstructionShown);
        Assert.Equal("Washed 0%", goal.ProgressShown);
        var pao = g.World.FindObjectOfType<VacuumMover>().efx_pao;
        var patches = new List<Entity>();
        for (int i = 0; i < goal.target; i++) patches.Add(g.World.Instantiate(pao, new Vector3(i * 0.1f, 1f, 0), Quaternion.Identity));
        g.RunFor(0.1f);
        Assert.Contains("washer", goal.InstructionShown);
        // Deactivating a patch counts as clearing it, so no tool has to be moved. All but three go
        // first, which leaves the goal just short of its end.
        foreach (var p in patches.Take(goal.target - 3)) p.SetActive(false);
        g.RunFor(0.1f);
        // the foam machine by the car keeps a patch of its own going
        int shown = int.Parse(goal.ProgressShown.Replace("Washed ", "").TrimEnd('%'));
        // The target is 15, as the texts in the next test show, so 12 cleared patches are 12 / 15
        // = 80%. The range leaves room below for one patch fewer, 11 / 15 = 73%.
        Assert.InRange(shown, 70, 80);
        Assert.False(goal.CardShown, "three patches are still on the car");
        foreach (var p in patches.Skip(goal.target - 3)) p.SetActive(false);
        g.RunFor(0.1f);
        Assert.True(goal.CardShown);
        Assert.Equal("Sparkling clean!", goal.FinishTitle);

        CardButton(g, "FinishAgain").Press();
        g.RunFor(0.3f);
        var fresh = Goal<CarWashGoal>(g);
        // A different object proves that the scene was built anew and not merely reset behind the
        // card.
        Assert.NotSame(goal, fresh);
        Assert.False(fresh.CardShown);
        Assert.Equal("Washed 0%", fresh.ProgressShown);
    }

    [Fact]
    public void TheCarWashSaysWhatIsLeftStepByStep()
    {
        using var g = new TestGame("CarWash");
        g.RunFor(0.2f);
        var goal = Goal<CarWashGoal>(g);
        var manager = g.World.FindObjectOfType<WashCarManager>();
        // Every call also moves the game on by 0.1 s, so the text returned already reflects the
        // change made just before it.
        string Said() { g.RunFor(0.1f); return goal.InstructionShown; }
        Assert.Equal("Spray foam all over the car", Said());
        var pao = g.World.Assets.GetTemplate("@templates/efx_pao");
        var foam = Enumerable.Range(0, goal.target)
            .Select(i => g.World.Instantiate(pao, new Vector3(i * 0.1f, 1f, 0), Quaternion.Identity).GetComponent<FoamReaction>()).ToList();
        Assert.Equal("Switch to the washer (arrow button) and rinse the foam", Said());
        // The counting text depends on the tool in hand: with enough foam but the wrong tool the
        // line only asks for the switch.
        manager.NextTool();
        Assert.Equal("Rinse the foam with the washer: 15 patches to go", Said());
        // Rinsing is counted by activated foam: 10 of 15 leaves 5. Once all 15 are activated the
        // count starts again at 15, now for patches to be scrubbed away.
        foreach (var f in foam.Take(10)) f.ActivateFoam();
        Assert.Equal("Rinse the foam with the washer: 5 patches to go", Said());
        foreach (var f in foam.Skip(10)) f.ActivateFoam();
        Assert.Equal("Drag the yellow scrubber over the foam: 15 patches to go", Said());
        foreach (var f in foam.Take(13)) f.Entity.SetActive(false);
        Assert.Equal("Drag the yellow scrubber over the foam: 2 patches to go", Said());
        // one patch short of the target: the figure says so and so does the line, whatever the machine does
        foam[13].StopForm();
        // StopForm takes the fourteenth patch off the count just as deactivating does, and the
        // noun turns singular at 1.
        Assert.Equal("Drag the yellow scrubber over the foam: 1 patch to go", Said());
        // 14 / 15 is 93.3%, shown without decimals.
        Assert.Equal("Washed 93%", goal.ProgressShown);
        Assert.False(goal.CardShown);
        // Checked together with the next line: the machine's patch must exist in the scene, or its
        // absence from LeftPatches would prove nothing.
        Assert.Contains(g.World.FindObjectsOfType<FoamReaction>(), f => f.fromMachine);
        Assert.DoesNotContain(goal.LeftPatches, f => f.fromMachine);
        foam[14].Entity.SetActive(false);
        g.RunFor(0.1f);
        Assert.True(goal.CardShown);
        Assert.Equal("Washed 100%", goal.ProgressShown);
    }

    [Fact]
    public void TheLawnShowsOneFigureAndTheCanStopsAtTheCard()
    {
        using var g = new TestGame("WateredLawn");
        g.RunFor(0.2f);
        var goal = Goal<LawnGoal>(g);
        var lawn = g.World.FindObjectOfType<GrowGrass>();
        var can = g.World.Find("Watering can").GetComponent<Drag2Move>();
        var cam = Camera.Main(g.World);
        // A press on the can followed by a second pressed position makes a drag; the pointer is
        // not released anywhere in this test.
        g.World.Input.QueuePointer(cam.WorldToScreenTopLeft(can.Position + new Vector3(0, 0.3f, 0)), true);
        g.RunFor(0.1f);
        g.World.Input.QueuePointer(cam.WorldToScreenTopLeft(Vector3.Zero), true);
        g.RunFor(1.5f);
        Assert.True(can.isDragging);
        Assert.True(lawn.Contacts > 0, "the can waters the lawn");
        // most of the lawn grown while the finger still holds the can
        var t = lawn.terrain;
        // The steps are fractions of the lawn's size, turned into world points for WaterImpact. x
        // ends at 0.82 and z at 0.94, so the card has to come without contacts from this loop on
        // the far edges.
        for (float x = 0.02f; x < 0.85f; x += 0.04f)
            for (float z = 0.02f; z < 0.95f; z += 0.04f)
                lawn.WaterImpact(t.Entity.Position + new Vector3(x * t.size.X, 0, z * t.size.Z), 1f, false);
        g.RunFor(0.1f);
        Assert.True(goal.CardShown);
        // The finger is still down, so it is the end of the scene that makes the can let go.
        Assert.False(can.isDragging);
        // Find by name has to include inactive entities here, as the water is expected to be
        // switched off.
        Assert.False(g.World.FindIncludingInactive("Water").ActiveInHierarchy);
        string label = g.World.Find("Progress").GetComponent<UiText>().text;
        string card = g.World.FindObjectsOfType<UiText>().First(x => x.Name == "Line").text;
        Assert.StartsWith("Lawn grown ", label);
        // For example, "Lawn grown 85%" on the label must read "Grown 85% of the lawn" on the
        // card, so both come to the same figure.
        Assert.Equal(label.Replace("Lawn grown ", "Grown ") + " of the lawn", card);
        // nothing more is watered behind the card, and the figures stay as they are
        int contacts = lawn.Contacts;
        g.World.Input.QueuePointer(cam.WorldToScreenTopLeft(new Vector3(3, 0, 3)), true);
        g.RunFor(2f);
        Assert.Equal(contacts, lawn.Contacts);
        Assert.Equal(label, g.World.Find("Progress").GetComponent<UiText>().text);
    }

    [Fact]
    public void TheLawnIsDoneOnceMostOfItHasGrownAndBackGoesToTheFarm()
    {
        using var g = new TestGame("WateredLawn");
        g.RunFor(0.2f);
        var goal = Goal<LawnGoal>(g);
        Assert.StartsWith("Drag the watering can", goal.InstructionShown);
        // Null, not "0%": the goal offers no figure of its own here.
        Assert.Null(goal.ProgressShown);
        var lawn = g.World.FindObjectOfType<GrowGrass>();
        var t = lawn.terrain;
        // Both axes run from 0.02 to 0.98 in 25 steps, so the contacts cover the whole lawn.
        for (float x = 0.02f; x < 1f; x += 0.04f)
            for (float z = 0.02f; z < 1f; z += 0.04f)
                lawn.WaterImpact(t.Entity.Position + new Vector3(x * t.size.X, 0, z * t.size.Z), 1f, false);
        g.RunFor(0.1f);
        Assert.True(goal.CardShown);
        CardButton(g, "FinishBack").Press();
        g.RunFor(0.5f);
        Assert.StartsWith("level", g.World.Scenes.ActiveSceneName);
    }
}
