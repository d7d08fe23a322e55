using System.Collections;
using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>
/// What the farm's station panel and the meadow's pen panel do alike: the closing touch outside the panel, the
/// star row of a milestone band and the milestone lines that rise inside the panel.
/// </summary>
public static class UpgradePanelParts
{
    /// <summary>True when the first touch has just begun outside the panel's body and its extra rectangle.</summary>
    public static bool TouchBeganOutside(InputState input, UiElement body, UiElement extra = null)
    {
        if (input.TouchCount < 1) return false;
        var t = input.GetTouch(0);
        if (t.Phase != TouchPhase.Began) return false;
        if (body && body.ContainsScreenPoint(t.Position)) return false;
        if (extra && extra.ContainsScreenPoint(t.Position)) return false;
        return true;
    }

    /// <summary>
    /// The star row of a milestone band: up to five stars with the first <paramref name="band"/> purple, past the
    /// fifth band the stars beyond five with the reached ones green. newStar makes one unlit star (or null).
    /// </summary>
    public static void LightStars(int band, int stars, Func<UiImage> newStar, Color purple, Color green)
    {
        if (band <= 5)
        {
            for (int k = 0; k < Math.Min(stars, 5); k++)
            {
                var img = newStar();
                if (img && k < band) img.color = purple;
            }
        }
        else
        {
            for (int k = 0; k < stars - 5; k++)
            {
                var img = newStar();
                if (img && k <= band - 6) img.color = green;
            }
        }
    }

    /// <summary>
    /// A milestone line already in the panel pops in at the bottom slot, pushes the older lines up, stays a
    /// moment and goes.
    /// </summary>
    public static IEnumerator RiseInfoLine(Component owner, List<Entity> lines, Entity line)
    {
        line.LocalPosition = new Vector3(0, 340, 0);
        line.LocalScale = Vector3.Zero;
        line.DoScale(Vector3.One, 0.2f);
        lines.Add(line);
        var sign = line.GetComponent<InfoSignFarm>();
        if (sign) sign.InitData(1.4f, 100f);
        int n = lines.Count;
        for (int i = 0; i < n; i++)
        {
            var e = lines[i];
            if (!e) continue;
            float slot = 340f + 95f * (n - 1 - i);
            if (e.LocalPosition.Y < slot) e.LocalPosition = new Vector3(0, slot, 0);
        }
        yield return new WaitSeconds(1.5f);
        lines.Remove(line);
        if (!line) yield break;
        line.DoScale(Vector3.Zero, 0.2f);
        owner.Destroy(line, 1f);
    }
}

/// <summary>
/// A held upgrade button buys again and again, quicker the longer it is held: the first repeat after
/// <see cref="FirstDelay"/>, then at intervals that shrink by <see cref="SpeedUp"/> down to <see cref="Fastest"/>.
/// A short press buys once, when it is let go, as any button does; a hold that has bought by repeating buys
/// nothing more when it is let go.
/// </summary>
public sealed class HoldRepeat
{
    public const float FirstDelay = 0.45f;
    public const float FirstInterval = 0.25f;
    public const float SpeedUp = 0.8f;
    public const float Fastest = 0.05f;

    private bool _wasHeld;
    private float _wait;
    private int _count;

    /// <summary>The wait before repeat number n (0 = the first repeat).</summary>
    public static float Interval(int n) => n <= 0 ? FirstDelay : MathF.Max(Fastest, FirstInterval * MathF.Pow(SpeedUp, n - 1));

    /// <summary>How many purchases the hold makes in this frame.</summary>
    public int Step(bool held, float dt)
    {
        if (!held)
        {
            _wasHeld = false;
            return 0;
        }
        if (!_wasHeld)
        {
            // a new press: its click at the release is its own again
            _wasHeld = true;
            _count = 0;
            _wait = Interval(0);
        }
        int n = 0;
        _wait -= dt;
        while (_wait <= 0f && n < 8)
        {
            n++;
            _count++;
            _wait += Interval(_count);
        }
        return n;
    }

    /// <summary>The release's click: true when the hold already bought by repeating, so the click buys nothing.</summary>
    public bool SwallowClick()
    {
        bool swallow = _count > 0;
        _count = 0;
        return swallow;
    }

    /// <summary>Whether a button is held down by a finger that is still over it, and may act.</summary>
    public static bool HeldOver(UiButton b, InputState input) =>
        b && b.IsHeld && b.CanPress && b.ContainsScreenPoint(input.PointerPosition);
}
