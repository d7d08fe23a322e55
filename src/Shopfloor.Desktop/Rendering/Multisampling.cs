using Shopfloor.Engine;

namespace Shopfloor.Desktop;

/// <summary>
/// Smooth edges by multisampling where a graphics card draws. It must be asked for before the window opens,
/// when the renderer is not known yet, so the save keeps what the last run drew on ("GraphicsCard": 1 a
/// card, 0 software GL): a machine with a card gets it from its second start on. Software GL (llvmpipe and
/// the like) pays more for it than for the whole scene and goes without. SHOPFLOOR_MSAA=on or =off overrides.
/// With multisampling every frame is drawn in full: the still layer is a picture of one sample a pixel, and a
/// graphics card draws the whole floor without it.
/// </summary>
internal static class Multisampling
{
    public const string GraphicsCardKey = "GraphicsCard";

    public static bool Wanted(ISettingsStore settings, string env)
    {
        if (string.Equals(env, "on", StringComparison.OrdinalIgnoreCase)) return true;
        if (string.Equals(env, "off", StringComparison.OrdinalIgnoreCase)) return false;
        return settings.GetInt(GraphicsCardKey, 0) == 1;
    }

    /// <summary>Keeps for the next start whether this run's renderer is a graphics card.</summary>
    public static void Remember(ISettingsStore settings, bool software) => settings.SetInt(GraphicsCardKey, software ? 0 : 1);
}
