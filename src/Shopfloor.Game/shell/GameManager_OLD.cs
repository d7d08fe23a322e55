using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>An old helper: fixes the frame rate and, in development runs, restarts the scene on R.</summary>
public class GameManager_OLD : Component
{
    public override void OnCreate() => World.TargetFrameRate = 120;

    public override void OnStep()
    {
        if (!World.DevMode) return;
        if (World.Input.GetKeyDown(Key.R) && World.Scenes.ActiveSceneName != null)
        {
            World.Log.Info("R: reloading " + World.Scenes.ActiveSceneName);
            World.Scenes.Reload();
        }
    }
}
