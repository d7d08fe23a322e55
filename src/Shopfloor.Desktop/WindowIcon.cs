/*
 * Gives the window its icon from the assets folder, and returns without one when the picture
 * cannot be had.
 */
using Raylib_cs;
using Shopfloor.Engine;

namespace Shopfloor.Desktop;

/// <summary>The window's icon: the game's own picture, assets/icon/shopfloor.png (drawn by tools/iconpic.py).</summary>
internal static class WindowIcon
{
    public const string RelativePath = "icon/shopfloor.png";

    public static void Set(GameLog log)
    {
        string path;
        // AssetStore.Default throws when no assets folder is found; the icon is then skipped
        // silently.
        try { path = Path.Combine(AssetStore.Default.Root, RelativePath); }
        catch (Exception) { return; }
        if (!File.Exists(path)) { log?.Warning($"No window icon: {path} is missing."); return; }
        var img = Raylib.LoadImage(path);
        try
        {
            // Raylib reports a failed load as an empty image, not an exception.
            if (img.Width == 0) { log?.Warning($"No window icon: {path} could not be read."); return; }
            // SetWindowIcon requires 32-bit RGBA pixels.
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            Raylib.SetWindowIcon(img);
        }
        finally { Raylib.UnloadImage(img); }
    }
}
