using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>A floating line of the upgrade panel: remembers how long and how fast it rises.</summary>
public class InfoSignFarm : Component
{
    public bool m_init;
    public float m_timer;
    public float m_time;
    public float m_speed;

    public void InitData(float time, float speed)
    {
        m_timer = 0;
        m_init = true;
        m_time = time;
        m_speed = speed;
    }
}

/// <summary>Tilts a world thing towards the camera, its heading kept at 0.</summary>
public class LookcameraFarm : Component
{
    public override void OnStep()
    {
        var cam = Camera.Main(World);
        if (cam == null) return;
        var dir = Entity.Position - cam.Entity.Position;
        if (dir.LengthSquared() < 1e-10f) return;
        var e = MathUtil.ToEuler(MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY));
        Entity.EulerAngles = new Vector3(e.X, 0, e.Z);
    }
}

/// <summary>Lays its rectangle out again every frame once its timer runs below one second.</summary>
public class SelfSuitRectFarm : Component
{
    public float timer;

    public override void OnStep()
    {
        timer -= DeltaTime;
        if (timer < 1f)
        {
            GetComponent<UiHorizontalLayout>()?.ForceRebuild();
            GetComponent<UiVerticalLayout>()?.ForceRebuild();
        }
    }
}

/// <summary>Marks a plot piece in station templates.</summary>
public class LandPieceFarm : Component { }
