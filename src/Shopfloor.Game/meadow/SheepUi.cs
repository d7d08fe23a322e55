using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>Small interface helpers of the meadow: screen tests, placing labels on the canvas, short numbers.</summary>
public static class SheepUi
{
    /// <summary>Whether a screen point (origin top-left) lies over an interface element.</summary>
    public static bool IsOverUi(World world, Vector2 screen) => world.Get<UiCanvas>().IsPointerOverUi(screen);

    /// <summary>Canvas pixels (top-left origin, y down) of a world point seen by the main camera.</summary>
    public static Vector2 WorldToCanvas(World world, Vector3 p) =>
        WorldUiFarm.ToScreen(world, p, out var s) ? world.Get<UiCanvas>().ScreenToCanvas(s) : Vector2.Zero;

    /// <summary>Writes the first text of a label entity.</summary>
    public static void SetText(Entity e, string text)
    {
        var t = e ? e.GetComponentInChildren<UiText>(true) : null;
        if (t) t.text = text;
    }

    /// <summary>Centres a label on a canvas point.</summary>
    public static void PlaceOnCanvas(Entity e, Vector2 canvas)
    {
        var ui = e ? e.GetComponent<UiElement>() : null;
        if (ui) ui.SetScreenPosition(e.World.Get<UiCanvas>().CanvasToScreen(canvas));
    }

    public static string Short(BigInteger v) => SaveManagerFarm.NumDispose(v, 1);

    public static void Haptic(World world, int strength) => MultiHaptic.HapTic(strength);
}
