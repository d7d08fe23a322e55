/*
 * Guards the tutorial hands against covering a price, by comparing screen rectangles in running
 * farm games. Each test brings the game into a state where a hand should be visible, then
 * NoHandOverAPrice collects the visible hands and price texts and checks them pairwise. The last
 * test covers the opposite case, where a step is open but its hand stays undrawn until a task can
 * be paid for.
 */
using System.Numerics;
using Shopfloor.Engine;
using Shopfloor.Game;
using Xunit;

namespace Shopfloor.Game.Tests;

/// <summary>The tutorial's hands point at what the player can do and never hide a price.</summary>
public class GuideClearTests
{
    /// <summary>
    /// The comparisons are strict, so rectangles that merely touch do not overlap: one spanning 0
    /// to 10 and one starting at 10 pass.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    /// <summary>Every hand drawn now against every price or amount shown now.</summary>
    private static void NoHandOverAPrice(TestGame g, string where)
    {
        var guide = GuideCallFarm.instance;
        // A hand can be active yet invisible through its alpha, so alpha is checked too. The
        // first-steps hand is kept apart from the array and has to be appended.
        var hands = guide.m_guide.Append(guide.m_firstSteps)
            .Where(h => h && h.ActiveInHierarchy && h.GetComponent<UiElement>().alpha > 0f)
            .Select(h => h.GetComponent<UiElement>()).ToList();
        // Without a visible hand the loops below would check nothing and the test would pass for
        // no reason.
        Assert.NotEmpty(hands);
        // Prices are recognised by entity name, "price" or "amount"; a price text under another
        // name would escape this check.
        var prices = g.World.FindObjectsOfType<UiText>()
            .Where(t => t.Entity.ActiveInHierarchy && !string.IsNullOrEmpty(t.text) && (t.Entity.Name is "price" or "amount"));
        foreach (var hand in hands)
            foreach (var price in prices)
                Assert.False(Overlap(hand.ScreenRect, price.LettersScreenRect), $"{where}: the hand {hand.Entity.Name} {hand.ScreenRect} covers the price \"{price.text}\" {price.LettersScreenRect}");
    }

    [Fact]
    public void TheFirstStepsHandLeavesThePricesInSight()
    {
        using var g = Meta.Start();
        var level = g.Level();
        var place = level.m_unlockFisrt.First(p => p.m_itemTypeId == 0);
        g.Step();
        NoHandOverAPrice(g, "over the plot's price tag");
        g.Tap(Camera.Main(g.World).WorldToScreenTopLeft(place.Entity.Position));
        g.Step();
        NoHandOverAPrice(g, "in the plot's panel");
    }

    [Fact]
    public void TheTaskHandLeavesTheRowsPriceInSight()
    {
        using var g = Meta.Start(Meta.WithWheatField());
        var ui = Meta.Ui;
        g.SetMoney(1000000);
        ui.OpenTaskPanel();
        g.RunFor(0.5f);
        Assert.True(GuideCallFarm.instance.IsDrawn(GuideStrFarm.firstClickTask));
        NoHandOverAPrice(g, "in the task list");
    }

    [Fact]
    public void TheTaskButtonsHandWaitsWhileNoTaskIsAffordable()
    {
        using var g = Meta.Start(Meta.WithWheatField());
        var guide = GuideCallFarm.instance;
        g.SetMoney(0);
        guide.SetGuide(GuideStrFarm.firstCanClickTask, Vector3.Zero, true);
        g.Step();
        Assert.True(guide.IsShowing(GuideStrFarm.firstCanClickTask), "the step is open");
        Assert.False(guide.IsDrawn(GuideStrFarm.firstCanClickTask), "nothing in the list can be paid for: no hand at Tasks");
        // Exactly the lowest price is enough to bring the hand back on the next step, with no new
        // SetGuide call.
        var cheapest = Meta.Ui.m_tasks.Min(t => t.m_needmoneynum);
        g.SetMoney(cheapest);
        g.Step();
        Assert.True(guide.IsDrawn(GuideStrFarm.firstCanClickTask));
    }
}
