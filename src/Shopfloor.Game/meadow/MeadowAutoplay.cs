using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>
/// The meadow's autoplay: every little while it taps what a player would, through synthetic touches on the same
/// buttons and boxes: the opening panel, revealed boxes, the pen's sign and its upgrade button, affordable tasks.
/// It stays in the meadow (it never presses the way back to the farm).
/// </summary>
public class MeadowAutoplay : Component
{
    /// <summary>Game seconds between two decisions.</summary>
    public float interval = 0.7f;
    public int Taps { get; private set; }

    private float _timer = 1f;
    private bool _release;
    private Vector2 _at;

    public static bool Wanted(World world) => world.GetService<GameServices>()?.Options?.Autoplay == true;

    public override void OnStep()
    {
        var input = World.Input;
        if (_release)
        {
            input.QueuePointer(_at, false);
            _release = false;
            return;
        }
        _timer -= DeltaTime;
        if (_timer > 0) return;
        _timer = interval;
        if (Decide(out var p)) Tap(p);
    }

    private void Tap(Vector2 screen)
    {
        _at = screen;
        World.Input.QueuePointer(screen, true);
        _release = true;
        Taps++;
    }

    private static bool Centre(UiElement e, out Vector2 p)
    {
        p = default;
        if (!e || !e.IsActiveAndEnabled) return false;
        var r = e.ScreenRect;
        p = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        return true;
    }

    private static bool Pressable(UiButton b, out Vector2 p)
    {
        p = default;
        return b && b.CanPress && Centre(b, out p);
    }

    private bool OnScreen(Vector3 world, out Vector2 p)
    {
        p = default;
        var cam = Camera.Main(World);
        if (cam == null) return false;
        p = cam.WorldToScreenTopLeft(world, out bool front);
        var s = World.Screen.Size;
        // clear of the main screen's corner buttons and the top bar
        return front && p.X > s.X * 0.05f && p.X < s.X * 0.95f && p.Y > s.Y * 0.12f && p.Y < s.Y * 0.82f
               && !World.Get<UiCanvas>().IsPointerOverUi(p);
    }

    private bool Decide(out Vector2 p)
    {
        p = default;
        var ui = UIManagerSheep.instance;
        var level = LevelDataSheep.instance;
        if (!ui || !level) return false;
        // the opening panel first
        if (ui.m_openPanel && ui.m_openPanel.ActiveInHierarchy)
        {
            var start = ui.m_openPanel.GetComponentsInChildren<UiButton>().FirstOrDefault();
            return Pressable(start, out p);
        }
        // an open task list: buy what is affordable, else close it
        if (ui.m_taskPanel && ui.m_taskPanel.ActiveInHierarchy)
        {
            foreach (var row in ui.m_tasks)
                if (row && Pressable(row.m_btnimage, out p)) return true;
            var close = ui.m_taskPanel.GetComponentsInChildren<UiButton>().FirstOrDefault(b => !ui.m_tasks.Any(t => t && t.m_btnimage == b));
            return Pressable(close, out p);
        }
        // an open upgrade panel: upgrade while affordable, else tap the meadow to close it
        if (ui.m_upgradePanel && ui.m_upgradePanel.ActiveInHierarchy)
        {
            if (Pressable(ui.m_upgradeBtn, out p)) return true;
            if (!ui.m_canhide) return false;
            p = new Vector2(World.Screen.Width * 0.5f, World.Screen.Height * 0.2f);
            return true;
        }
        // revealed boxes wait to be opened
        foreach (var box in Boxes(level))
            if (box && box.Entity.ActiveInHierarchy && !box.m_create && OnScreen(box.Position + new Vector3(0, 0.5f, 0), out p)) return true;
        // an affordable task
        if (ui.m_redDotTask && ui.m_redDotTask.ActiveInHierarchy)
        {
            var taskBtn = ui.m_redDotTask.Parent?.GetComponent<UiButton>();
            if (Pressable(taskBtn, out p)) return true;
        }
        // the pen's sign shows an affordable grade
        foreach (var pen in level.m_machineObjs)
            if (pen && pen.m_upgradeUI && pen.m_upgradeUI.ActiveInHierarchy && Pressable(pen.m_upgradeUI.GetComponent<UiButton>(), out p)) return true;
        return false;
    }

    private static IEnumerable<SheepBox> Boxes(LevelDataSheep level)
    {
        if (level.m_yangShe) yield return level.m_yangShe;
        foreach (var b in level.m_allLocksP) yield return b;
        foreach (var b in level.m_allwokerBox) yield return b;
    }
}
