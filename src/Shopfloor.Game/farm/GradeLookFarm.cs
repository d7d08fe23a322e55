using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>
/// A station wears its grade: from grade 25 a trim runs round its foot and a post stands at a corner, one more
/// post at 50, 75 and 100, and trim and posts go from bronze to silver, gold and purple. Below 25 it looks as built.
/// </summary>
public class GradeLookFarm : Component
{
    /// <summary>The grades at which the look steps up.</summary>
    public static readonly int[] Bands = { 25, 50, 75, 100 };

    public static readonly Color[] BandColors =
    {
        Color.FromHex("#C27C3E"), Color.FromHex("#D8DDE3"), Color.FromHex("#F2C230"), Color.FromHex("#9B5DE5"),
    };

    /// <summary>Half the width of the station's square foot.</summary>
    public float half = 1.05f;

    private ItemIDFarm _station;
    private Entity _look;
    private readonly List<ShapeRenderer> _trim = new();
    private readonly List<Entity> _posts = new();
    private readonly List<ShapeRenderer> _flags = new();

    /// <summary>The band shown now: 0 below 25, 1 from 25, 2 from 50, 3 from 75, 4 from 100.</summary>
    public int Band { get; private set; }

    public static int BandOf(int grade)
    {
        int b = 0;
        foreach (var g in Bands)
            if (grade >= g) b++;
        return b;
    }

    public override void OnCreate()
    {
        LevelDataFarm.StationUpgraded += OnUpgraded;
    }

    public override void OnDestroy() => LevelDataFarm.StationUpgraded -= OnUpgraded;

    public override void OnFirstFrame() => Refresh();

    private float _sinceCheck;

    // grades also change without an upgrade press (a level start, the development keys): a look now and then
    public override void OnStep()
    {
        _sinceCheck += DeltaTime;
        if (_sinceCheck < 1f) return;
        _sinceCheck = 0f;
        Refresh();
    }

    private void OnUpgraded(LevelDataFarm level)
    {
        if (Entity != null && !Entity.IsDestroyed) Refresh();
    }

    /// <summary>Reads the station's grade and dresses it for its band.</summary>
    public void Refresh()
    {
        if (!_station) _station = GetComponent<ItemIDFarm>();
        var level = LevelDataFarm.Loaded(World);
        if (!_station || !level) return;
        int band = BandOf((int)level.GetInfo2(_station, InfoFarm.m_level));
        if (band == Band && (band == 0 || _look)) return;
        Band = band;
        if (band == 0)
        {
            if (_look) _look.SetActive(false);
            return;
        }
        Build();
        _look.SetActive(true);
        var col = BandColors[band - 1];
        foreach (var t in _trim) t.color = col;
        for (int i = 0; i < _posts.Count; i++)
        {
            _posts[i].SetActive(i < band);
            _flags[i].color = col;
        }
    }

    private void Build()
    {
        if (_look) return;
        _look = World.CreateEntity("gradeLook", Entity);
        float h = half, t = 0.14f;
        // the trim: four low bars round the foot
        AddTrim(new Vector3(0, 0, -h), new Vector3(2 * h + t, 0.16f, t));
        AddTrim(new Vector3(0, 0, h), new Vector3(2 * h + t, 0.16f, t));
        AddTrim(new Vector3(-h, 0, 0), new Vector3(t, 0.16f, 2 * h + t));
        AddTrim(new Vector3(h, 0, 0), new Vector3(t, 0.16f, 2 * h + t));
        // corner posts, one more for every band: seen from above as coloured squares with a gold knob
        var corners = new[] { new Vector3(-h, 0, h), new Vector3(h, 0, h), new Vector3(h, 0, -h), new Vector3(-h, 0, -h) };
        foreach (var c in corners)
        {
            var p = World.CreateEntity("post", _look);
            p.LocalPosition = c;
            var flag = World.CreateEntity("flag", p).AddComponent<ShapeRenderer>();
            flag.shape = ShapeKind.Box;
            flag.size = new Vector3(0.3f, 0.42f, 0.3f);
            flag.offset = new Vector3(0, 0.21f, 0);
            var knob = World.CreateEntity("knob", p).AddComponent<ShapeRenderer>();
            knob.shape = ShapeKind.Sphere;
            knob.color = Color.FromHex("#F2C230");
            knob.size = new Vector3(0.2f);
            knob.offset = new Vector3(0, 0.5f, 0);
            knob.castShadow = false;
            _posts.Add(p);
            _flags.Add(flag);
        }
    }

    private void AddTrim(Vector3 at, Vector3 size)
    {
        var e = World.CreateEntity("trim", _look);
        e.LocalPosition = at;
        var r = e.AddComponent<ShapeRenderer>();
        r.shape = ShapeKind.Box;
        r.size = size;
        r.offset = new Vector3(0, size.Y * 0.5f, 0);
        r.castShadow = false;
        _trim.Add(r);
    }
}
