using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>Makes a world ready for the game: its components known, its pictures registered.</summary>
public static class GameSetup
{
    private static bool _registered;

    public static void Register()
    {
        if (_registered) return;
        ComponentRegistry.Shared.RegisterAssembly(typeof(GameSetup).Assembly);
        CleaningPictures.Register(AssetStore.Default);
        _registered = true;
    }

    /// <summary>The scene a run starts in when no scene is named.</summary>
    public const string FirstScene = "level0Farm";

    /// <summary>Drops the static managers of the game (tests build worlds one after another).</summary>
    public static void ResetStatics()
    {
        GamemanagerFarm.instance = null;
        UIManagerFarm.instance = null;
        GuideCallFarm.instance = null;
        GamemanagerFarm.GuideSeam = null;
        SaveManagerFarm.instance = null;
        SaveManagerFarm.ResetEvents();
        LevelDataFarm.ResetFormulaEvents();
        OutlineRewardFarm.instance = null;
        LoadCall.instance = null;
        MultiHaptic.Detach();
        GameMenu.instance = null;
        GameMenu.CloseOpenPanel = null;
        ModeSheepControl.instance = null;
        LevelDataSheep.instance = null;
        UIManagerSheep.instance = null;
        SavemanagerSheep.instance = null;
    }
}
