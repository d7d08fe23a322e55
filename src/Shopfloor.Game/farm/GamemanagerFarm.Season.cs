using Shopfloor.Engine;

namespace Shopfloor.Game;

// Seasons: the time a season takes is counted while a farm level runs, and a complete farm starts over.
public partial class GamemanagerFarm
{
    private float _seasonSeconds;

    // whole seconds reach the save every two seconds, with the offline stamp's rhythm
    private void CountSeasonTime(float dt)
    {
        _seasonSeconds += dt;
        if (_seasonSeconds < 2f) return;
        int whole = (int)_seasonSeconds;
        _seasonSeconds -= whole;
        FarmSeason.Played(World.Settings, whole);
    }

    /// <summary>
    /// Starts the next season: the save gets a new farm (see <see cref="FarmSeason.WriteNextSeason"/>) and the first
    /// level opens with its starting money. Only from the complete last level.
    /// </summary>
    public void StartNewSeason()
    {
        var level = CurrentLevel();
        if (level == null || level.关卡id < 最大关id || !level.CheckIfAllMax()) return;
        string first = SceneNameFor(0);
        if (!World.Assets.SceneExists(first))
        {
            World.Log.Error($"A new season cannot start: this build has no scene {first}.");
            return;
        }
        // the first level's scene is read before the save turns to the new season (the switch comes next frame):
        // a damaged one leaves the save and the floor on the complete farm
        try { World.Scenes.Load(first); }
        catch (SceneLoadException ex)
        {
            World.Log.Error($"A new season cannot start: {ex.Message}");
            return;
        }
        var start = 初始金额.Length > 0 ? 初始金额[0] : 0;
        FarmSeason.WriteNextSeason(World.Settings, 最大关id, start);
        World.Log.Info($"Season {FarmSeason.Current(World.Settings)} begins");
        ClearData();
        UIManagerFarm.instance?.ClearData();
    }
}
