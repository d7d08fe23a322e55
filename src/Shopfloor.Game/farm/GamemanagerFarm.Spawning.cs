using System.Collections;
using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

// Stations, workers and worker boxes come from the director's templates with a short pop-in;
// an opened box leaves a puff where it stood.
public partial class GamemanagerFarm
{
    /// <summary>A new station of the type at the place (on the floor), facing the given way, registered with the level.</summary>
    public void CreateMachine(WokerTypeFarm type, Vector3 position, MachineDirFarm dir, 升级面板偏移Farm side)
    {
        int slot = (int)type >= 1 && (int)type <= 14 ? (int)type : 0;
        if (slot >= m_machinePres.Length || m_machinePres[slot] == null)
        {
            World.Log.Warning($"No station template for slot {slot}; nothing built.");
            return;
        }
        var e = Instantiate(m_machinePres[slot]);
        e.Position = new Vector3(position.X, 0, position.Z);
        switch (dir)
        {
            case MachineDirFarm.up: e.LookAt(e.Position + Vector3.UnitZ); break;
            case MachineDirFarm.down: e.LookAt(e.Position - Vector3.UnitZ); break;
            case MachineDirFarm.right: e.LookAt(e.Position + Vector3.UnitX); break;
            case MachineDirFarm.left: e.LookAt(e.Position - Vector3.UnitX); break;
        }
        ShakeScale(e, 1);
        var st = e.GetComponent<ItemIDFarm>();
        if (st == null)
        {
            World.Log.Warning($"Station template {m_machinePres[slot]} has no ItemIDFarm.");
            return;
        }
        st.m_type = type;
        st.m_itemTypeId = slot;
        st.m_offsetType = side;
        var level = CurrentLevel();
        level?.AddMachine(st);
        st.InitUI();
    }

    private Template PickWorkerTemplate() =>
        m_wokerPres.Length == 0 ? null : m_wokerPres[World.Random.Range(0, m_wokerPres.Length)];

    /// <summary>
    /// A worker made from one of the templates, with the level's first free idle spot; none (and nothing left
    /// behind) when there is no template, no free spot or no worker on the template.
    /// </summary>
    private WokerAIFarm NewWorker(out LineposFarm idle)
    {
        idle = null;
        var pre = PickWorkerTemplate();
        if (pre == null) return null;
        var e = Instantiate(pre);
        var level = CurrentLevel();
        idle = level != null ? level.GetDoctorIdlePos() : null;
        var w = e.GetComponent<WokerAIFarm>();
        if (!idle || w == null)
        {
            World.DestroyImmediate(e);
            return null;
        }
        return w;
    }

    /// <summary>A worker hired at a box: it walks from there to the first free idle spot.</summary>
    public void CreateWoker(WokerTypeFarm type, Vector3 position)
    {
        var w = NewWorker(out var idle);
        if (w == null) return;
        var e = w.Entity;
        e.Position = position;
        e.GetComponent<NavAgent>()?.Warp(position);
        w.InitWoker(type, idle);
        ShakeScale(e, 1);
        m_wokers.Add(w);
    }

    /// <summary>A worker restored at level start, placed straight on the first free idle spot.</summary>
    public IEnumerator CreateWoker2(WokerTypeFarm type)
    {
        yield return new WaitSeconds(0.5f);
        var w = NewWorker(out var idle);
        if (w == null) yield break;
        var e = w.Entity;
        e.Position = idle.Entity.Position;
        e.GetComponent<NavAgent>()?.Warp(idle.Entity.Position);
        idle.m_haveman = true;
        w.InitWoker(type, idle);
        ShakeScale(e, 1);
        m_wokers.Add(w);
    }

    private UnlockBoxFarm PlaceWorkerBox(LineposFarm spot)
    {
        var e = Instantiate(m_boxpre);
        var p = spot.Entity.Position;
        e.Position = new Vector3(p.X, e.Position.Y, p.Z);
        spot.m_haveman = true;
        var box = e.GetComponent<UnlockBoxFarm>();
        if (box)
        {
            box.m_linepos = spot;
            box.m_isDoctor = true;
        }
        ShakeScale(e, 1);
        return box;
    }

    /// <summary>A worker box for a task, on the first free idle spot; none when every spot is taken.</summary>
    public UnlockBoxFarm CreateBox()
    {
        var level = CurrentLevel();
        var idle = level != null ? level.GetDoctorIdlePos() : null;
        if (!idle || m_boxpre == null) return null;
        var box = PlaceWorkerBox(idle);
        if (box) box.m_sitIndex = level.GetDoctorIdlePos3(idle);
        if (box) GuideSeam?.Invoke(GuideStrFarm.taskFirstWokerBox, box.Entity.Position, true);
        return box;
    }

    /// <summary>Shows or hides a tutorial pointer; set by the tutorial when it is there.</summary>
    public static Action<GuideStrFarm, Vector3, bool> GuideSeam { get => GameEvents.CurrentOrNone?.GuideSeam; set => GameEvents.Current.GuideSeam = value; }

    /// <summary>Brings back the worker boxes and the workers that tasks placed on this level in earlier runs.</summary>
    public void InitAllWoker(int levelId)
    {
        var s = World.Settings;
        var level = CurrentLevel();
        _restoring.RemoveAll(r => r.Finished);
        int n = s.GetInt(SaveKeys.TotalWorkerNum(levelId));
        for (int w = 0; w < n; w++)
        {
            var key = SaveKeys.AddWorkerUnlockBox(levelId, w);
            if (!s.HasKey(key) || s.GetInt(key) != 0 || m_boxpre == null || level == null) continue;
            var spot = level.GetDoctorIdlePos2(s.GetInt(SaveKeys.AddWorkerShowIndex(levelId, w)));
            if (!spot) continue;
            var box = PlaceWorkerBox(spot);
            if (box) box.m_addindex = w;
        }
        // the restored workers come half a second later; they belong to this level, so they are owned by its root
        // (gone with its scene) and stopped when the level is left, in case the next level comes sooner
        for (int w = 0; w < n; w++)
            if (s.GetInt(SaveKeys.AddWorkerUnlockBox(levelId, w)) == 1)
                _restoring.Add(level ? level.StartRoutine(CreateWoker2(WokerTypeFarm.m_wt1)) : StartRoutine(CreateWoker2(WokerTypeFarm.m_wt1)));
    }

    private readonly List<Routine> _restoring = new();

    /// <summary>Restored workers not made yet are not made any more: their level is being left.</summary>
    private void StopRestoringWorkers()
    {
        foreach (var r in _restoring) StopRoutine(r);
        _restoring.Clear();
    }
}
