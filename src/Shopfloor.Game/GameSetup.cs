using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>Makes a world ready for the game: its components known, its pictures registered.</summary>
public static class GameSetup
{
    private static readonly object RegisterLock = new();
    private static bool _registered;

    // once per process, before the first world; worlds made side by side wait for it
    public static void Register()
    {
        lock (RegisterLock)
        {
            if (_registered) return;
            ComponentRegistry.Shared.RegisterAssembly(typeof(GameSetup).Assembly);
            CleaningPictures.Register(AssetStore.Default);
            _registered = true;
        }
    }

    /// <summary>The scene a run starts in when no scene is named.</summary>
    public const string FirstScene = "level0Farm";
}
