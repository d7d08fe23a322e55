using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>
/// The start-up loader that stays for the whole run: it keeps the main game object and switches it on when a
/// level scene starts.
/// </summary>
public class LoadCall : Component
{
    // each world holds its own; this reads the world running on this thread
    public static LoadCall instance { get => WorldSlot<LoadCall>.Current; set => WorldSlot<LoadCall>.Current = value; }
    public Entity m_mainObj;

    public override void OnCreate()
    {
        World.TargetFrameRate = 120;
        // the loader of the first start stays; a start screen shown again brings no second one
        if (instance && !ReferenceEquals(instance, this) && instance.World == World)
        {
            Destroy(Entity);
            return;
        }
        World.SurviveSceneLoads(Entity);
        instance = this;
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void OpenMainObj()
    {
        if (m_mainObj) m_mainObj.SetActive(true);
    }
}
