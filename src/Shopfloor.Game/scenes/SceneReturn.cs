using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>The way back from the cleaning scenes to the farm level the player was on.</summary>
public class SceneReturn : Component
{
    /// <summary>The back button: loads the stored farm level.</summary>
    public void ToFarm() => Load(World);

    /// <summary>The scene of the stored farm level, or the first level when that scene is missing.</summary>
    public static string FarmScene(World world)
    {
        var director = GamemanagerFarm.instance;
        int max = director ? director.最大关id : 6;
        int n = Math.Clamp(world.Settings.GetInt(SaveKeys.StoredLevel), 0, Math.Max(0, max));
        var name = director ? director.SceneNameFor(n) : GamemanagerFarm.SceneNameFor(n, false);
        return world.Assets.SceneExists(name) ? name : GameSetup.FirstScene;
    }

    public static void Load(World world) => world.Scenes.Load(FarmScene(world));
}
