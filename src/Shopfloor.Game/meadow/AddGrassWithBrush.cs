using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>
/// A sprinkler: paints grass into the terrain's grass layer around itself in bursts of growth while its head
/// spins and sprays. Without the sprinkler flag the component only clears the meadow on its first frame.
/// </summary>
public class AddGrassWithBrush : Component
{
    /// <summary>Below this grown share of its disc a sprinkler starts a new burst.</summary>
    public const float RestartShare = 0.3f;
    /// <summary>Seconds between painting steps during a burst.</summary>
    public const float PaintInterval = 0.05f;

    public bool 洒水机;
    public int 喷头id;
    public Terrain terrain;
    public int detailIndex;
    public float brushRadius = 3f;
    public float opacity = 1f;
    public float targetStrength = 1f;
    public float 完成度;
    public bool canRotate = true;
    public float growTime = 8f;
    public float m_timer;
    public float m_timerGrow;
    public Rotator rotator;

    /// <summary>Radius and spray scale per sprinkler grade; other grades change nothing.</summary>
    public static bool GradeFigures(int grade, out float radius, out float sprayScale)
    {
        switch (grade)
        {
            case 1: radius = 3f; sprayScale = 0.6f; return true;
            case 2: radius = 4.5f; sprayScale = 0.8f; return true;
            case 3: radius = 6f; sprayScale = 1f; return true;
            default: radius = 0; sprayScale = 0; return false;
        }
    }

    public override void OnCreate()
    {
        var key = SaveKeys.PentouGradeOf(喷头id);
        if (!World.Settings.HasKey(key)) World.Settings.SetInt(key, 1);
    }

    // the meadows whose grass a sprinkler has already cleared at its start
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Terrain, object> Cleared = new();

    public override void OnFirstFrame()
    {
        // the meadow starts bare once: a sprinkler opened later keeps the grass the others have grown
        if (terrain && !Cleared.TryGetValue(terrain, out _))
        {
            Cleared.Add(terrain, terrain);
            ClearGrass();
        }
        if (洒水机) StartGrow();
    }

    public override void OnStep()
    {
        if (!洒水机) return;
        if (canRotate)
        {
            if (rotator)
            {
                rotator.canRotate = true;
                rotator.CloseParticle(false);
            }
            m_timer += DeltaTime;
            m_timerGrow += DeltaTime;
            if (m_timerGrow > PaintInterval)
            {
                m_timerGrow = 0f;
                AddGrassNow();
            }
            if (m_timer > growTime) StopGrow();
        }
        if (World.DevMode)
        {
            if (World.Input.GetKey(Key.Alpha2)) UpgradeRadio(2);
            if (World.Input.GetKey(Key.Alpha3)) UpgradeRadio(3);
        }
    }

    public void StartGrow()
    {
        m_timer = 0f;
        m_timerGrow = 0f;
        canRotate = true;
    }

    public void StopGrow()
    {
        if (rotator)
        {
            rotator.canRotate = false;
            rotator.CloseParticle(true);
        }
        canRotate = false;
        m_timer = 0f;
        m_timerGrow = 0f;
    }

    /// <summary>Starts a burst when too little of the disc is grown.</summary>
    public void CheckStart()
    {
        if (CheckIfStartRotate()) StartGrow();
    }

    /// <summary>Measures grass layer 0 in the disc; true when less than 30 % of it is grown. An empty disc never asks.</summary>
    public bool CheckIfStartRotate()
    {
        if (!terrain) return false;
        var count = GrassBrush.Measure(terrain, 0, Position, brushRadius);
        完成度 = count.Share;
        return count.HasCells && count.Share < RestartShare;
    }

    /// <summary>One painting step.</summary>
    public void AddGrassNow()
    {
        if (!terrain) return;
        GrassBrush.Paint(terrain, detailIndex, Position, brushRadius, opacity, targetStrength, World.Random);
    }

    /// <summary>Applies a sprinkler grade (radius and spray size), then starts a burst whatever the grade.</summary>
    public void UpgradeRadio(int grade)
    {
        if (GradeFigures(grade, out var radius, out var scale))
        {
            brushRadius = radius;
            if (rotator) rotator.SetEFScale(new Vector3(scale));
        }
        StartGrow();
    }

    /// <summary>Bare ground on every grass layer of the terrain.</summary>
    public void ClearGrass()
    {
        if (terrain) GrassBrush.ClearAll(terrain);
    }

    /// <summary>Repeated painting without bursts: first after 0.9-1.2 s, then every 0.2-0.3 s (drawn once).</summary>
    public void StartGropGrass()
    {
        float first = World.Random.Range(0.9f, 1.2f);
        float every = World.Random.Range(0.2f, 0.3f);
        InvokeRepeating(nameof(AddGrassNow), first, every);
    }
}
