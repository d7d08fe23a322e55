using System.Collections;
using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>
/// The motion of an item passed from hand to hand: a parabolic hop in the receiving hand's space
/// onto the top of its stack, while the item's rotation settles to the hand's.
/// </summary>
public static class HandOverFarm
{
    /// <summary>How high an item hops above the straight line, in the hand's local units.</summary>
    public const float ArcHeight = 0.5f;

    /// <summary>Point on the arc: straight line clamped to its ends, lifted by a parabola through both ends.</summary>
    public static Vector3 Throw(Vector3 start, Vector3 end, float height, float t)
    {
        float c = Math.Clamp(t, 0f, 1f);
        var p = start + (end - start) * c;
        float lift = (height * t - height * t * t) * 4f;
        p.Y += lift;
        return p;
    }

    /// <summary>Starts the hop of an item (already parented to the hand) to a local end point.</summary>
    public static void ThrowAnim(Entity item, Vector3 end, float duration)
    {
        if (!item) return;
        item.DoLocalRotate(Vector3.Zero, duration);
        var p1 = item.LocalPosition;
        Tweens.Float(item, 0f, 1f, duration, v =>
        {
            if (item) item.LocalPosition = Throw(p1, end, ArcHeight, v);
        }).SetEase(Ease.Linear);
    }

    /// <summary>One item into a hand: it joins the held items and hops onto the top of their stack (which may start below the hand).</summary>
    public static void IntoHand(Entity item, List<Entity> held, Entity hand, float stackStep, float below = 0f)
    {
        int n = held.Count;
        held.Add(item);
        item.SetParent(hand, true);
        ThrowAnim(item, new Vector3(0, n * stackStep - below, 0), 0.3f);
    }

    /// <summary>The items of a list into the hand one every 0.1 s, the last one first; the list is emptied at the end.</summary>
    public static IEnumerator IntoHandOneByOne(List<Entity> items, List<Entity> held, Func<Entity> hand, float stackStep)
    {
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[items.Count - 1 - i];
            if (item) IntoHand(item, held, hand(), stackStep);
            yield return new WaitSeconds(0.1f);
        }
        items.Clear();
    }
}
