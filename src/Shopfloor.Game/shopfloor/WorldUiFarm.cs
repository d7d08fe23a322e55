using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>Where a point of the world shows on the screen, for labels that follow things.</summary>
public static class WorldUiFarm
{
    /// <summary>Screen pixels (origin top-left, y down) of a world point seen by the main camera; false without a camera.</summary>
    public static bool ToScreen(World world, Vector3 p, out Vector2 screen)
    {
        var cam = Camera.Main(world);
        if (cam == null) { screen = default; return false; }
        screen = cam.WorldToScreenTopLeft(p);
        return true;
    }

    /// <summary>Centres a label on the screen point of a world position.</summary>
    public static void Place(UiElement ui, Vector3 worldPoint)
    {
        if (!ui) return;
        ui.PlaceOverWorldPoint(worldPoint);
    }

    /// <summary>The shared placement of the floating labels: above the target in world mode, higher in screen mode.</summary>
    public static void Follow(UiElement ui, Entity target, bool isworld, Vector3 worldOffset)
    {
        if (!ui || !target) return;
        var p = isworld ? target.Position + worldOffset : target.Position + Vector3.UnitY * 3.6f;
        Place(ui, p);
    }
}
