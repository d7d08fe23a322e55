using Shopfloor.Engine;
using Shopfloor.Game;
using Xunit;

namespace Shopfloor.Game.Tests;

/// <summary>The customers' need bubbles stay inside the window and never lie over one another; nor do the signs over things.</summary>
public class BubbleRoomTests
{
    private static readonly DateTime Evening = new(2026, 11, 20, 19, 0, 0);

    /// <summary>A later level with several stations open and as many customers as its service spots take.</summary>
    private static void BusyLevel(ISettingsStore s, int level)
    {
        s.SetInt("Farmlevel", level);
        s.SetString("FarmMoney", "1000");
        foreach (var l in new[] { 0, level })
        {
            s.SetInt("Farmlevel_initmoney" + l, 1);
            s.SetInt("Farmopen" + l, 1);
            for (int p = 0; p < 6; p++) { s.SetInt($"Farmfirstlock_show{l}{p}", 1); s.SetInt($"Farmfirstlock{l}{p}", 1); }
            for (int b = 0; b < 8; b++) { s.SetInt($"Farmboxlock_show{l}{b}", 1); s.SetInt($"Farmboxlock{l}{b}", 1); }
            s.SetInt("Farmtatal_incomerate" + l, 1);
            s.SetInt("Farmtatal_maxcustomernum" + l, 20);
        }
    }

    public static TheoryData<int, int, int, bool> Cases()
    {
        var d = new TheoryData<int, int, int, bool>();
        foreach (var (w, h) in new[] { (540, 960), (960, 540), (1920, 1080) })
            foreach (int level in new[] { 3, 6 })
                foreach (bool far in new[] { false, true })
                    d.Add(w, h, level, far);
        return d;
    }

    [Theory, MemberData(nameof(Cases))]
    public void NeedBubblesStayInsideTheWindowAndApart(int width, int height, int level, bool cameraFar)
    {
        using var p = new PlayerSession(Evening);
        p.WriteSave(s => BusyLevel(s, level));
        p.Launch();
        p.World.Screen.Width = width;
        p.World.Screen.Height = height;
        p.WaitForLevel(level);
        var canvas = p.World.Get<UiCanvas>();
        // the camera at one end of its way along the floor: the service spots at the window's edge
        var cam = PlayerSession.Director.m_camera;
        p.RunFor(1f);
        var at = cam.Entity.Position;
        cam.Entity.Position = new System.Numerics.Vector3(at.X, at.Y, cameraFar ? cam.m_limitmax - 0.01f : cam.m_limitmin + 0.01f);
        int seen = 0, most = 0;
        var problems = new List<string>();
        for (int sample = 0; sample < 60; sample++)
        {
            // half way the camera goes to the other end: the bubbles that showed out of sight come into it
            if (sample == 30)
            {
                at = cam.Entity.Position;
                cam.Entity.Position = new System.Numerics.Vector3(at.X, at.Y, cameraFar ? cam.m_limitmin + 0.01f : cam.m_limitmax - 0.01f);
            }
            p.RunFor(1f);
            var shown = p.World.FindObjectsOfType<CustomerBubble>()
                .Where(b => b.Entity.ActiveInHierarchy && b.Entity.LocalScale.X >= 0.59f * b.m_orgscale.X)
                .Select(b => b.GetComponent<UiElement>().CanvasRect).ToList();
            seen += shown.Count;
            most = Math.Max(most, shown.Count);
            var size = canvas.CanvasSize;
            // a bubble is whole in the window, or wholly outside it with its customer out of sight; never cut by the edge
            foreach (var r in shown)
            {
                bool outside = r.XMax <= 0 || r.YMax <= 0 || r.X >= size.X || r.Y >= size.Y;
                if (!outside && (r.X < 0 || r.Y < 0 || r.XMax > size.X || r.YMax > size.Y)) problems.Add($"at {sample} s a bubble {r} is cut by the window's edge {size}");
            }
            shown.RemoveAll(r => r.XMax <= 0 || r.YMax <= 0 || r.X >= size.X || r.Y >= size.Y);
            for (int i = 0; i < shown.Count; i++)
                for (int j = i + 1; j < shown.Count; j++)
                {
                    var a = shown[i]; var b = shown[j];
                    if (a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax) problems.Add($"at {sample} s bubbles {a} and {b} overlap");
                }
        }
        Assert.True(most >= 3, $"at most {most} bubbles showed at once; customers {p.World.FindObjectsOfType<CustomerFarm>().Length}, stations {string.Join(",", PlayerSession.Director.m_leveldata.m_machineObjs.Select(l => l?.Count ?? 0))}");
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct().Take(30)));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1366, 700)]
    [InlineData(417, 743)]
    public void SignsOverThingsStandApart(int width, int height)
    {
        // the last level with all its placeholders waiting: two prices side by side over the aisle would touch
        using var p = new PlayerSession(Evening);
        const int level = 6;
        p.WriteSave(s =>
        {
            s.SetInt("Farmlevel", level);
            s.SetString("FarmMoney", "1" + new string('0', 40));
            foreach (var l in new[] { 0, level })
            {
                s.SetInt("Farmlevel_initmoney" + l, 1);
                s.SetInt("Farmopen" + l, 1);
            }
            for (int i = 0; i < 17; i++) { s.SetInt($"Farmfirstlock_show{level}{i}", 1); s.SetInt($"Farmfirstlock{level}{i}", 0); }
        });
        p.Launch();
        p.World.Screen.Width = width;
        p.World.Screen.Height = height;
        p.WaitForLevel(level);
        p.RunFor(2f);
        var shown = p.World.FindObjectsOfType<SignUIFarm>()
            .Where(sg => sg.Entity.ActiveInHierarchy).Select(sg => sg.GetComponent<UiElement>().CanvasRect).ToList();
        Assert.True(shown.Count >= 4, $"{shown.Count} signs showed");
        var problems = new List<string>();
        for (int i = 0; i < shown.Count; i++)
            for (int j = i + 1; j < shown.Count; j++)
            {
                var a = shown[i]; var b = shown[j];
                if (a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax) problems.Add($"signs {a} and {b} overlap");
            }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
