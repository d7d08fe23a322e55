using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>The way back from the cleaning scenes to the farm level the player was on.</summary>
public class SceneReturn : Component
{
    /// <summary>The back button: loads the stored farm level.</summary>
    public void ToFarm() => Load(World);

    /// <summary>
    /// The scene of the stored farm level. Without a living director the first level is loaded instead: it brings
    /// the director, which then moves on to the stored level itself. A missing level scene also falls back to it.
    /// </summary>
    public static string FarmScene(World world)
    {
        var director = GamemanagerFarm.instance;
        if (!director || director.World != world) return GameSetup.FirstScene;
        int n = Math.Clamp(world.Settings.GetInt(SaveKeys.StoredLevel), 0, Math.Max(0, director.最大关id));
        var name = director.SceneNameFor(n);
        return world.Assets.SceneExists(name) ? name : GameSetup.FirstScene;
    }

    public static void Load(World world) => world.Scenes.Load(FarmScene(world));
}
