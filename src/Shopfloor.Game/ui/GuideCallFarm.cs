using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>
/// The tutorial: one pointer per step, each shown the first time its step opens and never again (the save
/// remembers it across levels and runs). The task button and the level-up button of the main screen stay
/// hidden until their step first opens, and stay revealed from then on. Both shop-floor modes call it.
/// </summary>
public class GuideCallFarm : Component
{
    // each world holds its own; this reads the world running on this thread
    public static GuideCallFarm instance { get => WorldSlot<GuideCallFarm>.Current; set => WorldSlot<GuideCallFarm>.Current = value; }

    /// <summary>The task button of the main screen.</summary>
    public Entity m_taskeBtn;
    /// <summary>The level-up button of the main screen.</summary>
    public Entity m_upNextBtn;
    /// <summary>One pointer per step, indexed by the step number.</summary>
    public Entity[] m_guide = Array.Empty<Entity>();

    public const int StepCount = 6;

    private bool _setUp;
    // the worker-box pointer stays over its box while the camera pans
    private Vector3 _boxPoint;
    private bool _followBox;

    public override void OnCreate()
    {
        instance = this;
        GamemanagerFarm.GuideSeam = SetGuide;
        if (m_taskeBtn || m_upNextBtn || m_guide.Length > 0) SetUp();
    }

    public override void OnDestroy()
    {
        if (!ReferenceEquals(instance, this)) return;
        instance = null;
        GamemanagerFarm.GuideSeam = null;
    }

    /// <summary>Hands the controller its buttons and pointers when the screen is built by code, and sets it up.</summary>
    public void Bind(Entity taskButton, Entity nextButton, Entity[] pointers)
    {
        m_taskeBtn = taskButton;
        m_upNextBtn = nextButton;
        m_guide = pointers ?? Array.Empty<Entity>();
        _setUp = false;
        SetUp();
    }

    /// <summary>Hides every pointer and both buttons, and seeds the tutorial's keys.</summary>
    private void SetUp()
    {
        if (_setUp) return;
        _setUp = true;
        foreach (var g in m_guide)
            if (g) g.SetActive(false);
        if (m_taskeBtn) m_taskeBtn.SetActive(false);
        if (m_upNextBtn) m_upNextBtn.SetActive(false);
        var s = World.Settings;
        if (!s.HasKey(SaveKeys.TaskBtnOpen)) s.SetInt(SaveKeys.TaskBtnOpen, 0);
        if (!s.HasKey(SaveKeys.NextBtnOpen)) s.SetInt(SaveKeys.NextBtnOpen, 0);
        for (int i = 0; i < StepCount; i++) RegistStr(GetGuideStr((GuideStrFarm)i));
    }

    public override void OnFirstFrame()
    {
        var s = World.Settings;
        if (m_taskeBtn && s.GetInt(SaveKeys.TaskBtnOpen) == 1) m_taskeBtn.SetActive(true);
        if (m_upNextBtn && s.GetInt(SaveKeys.NextBtnOpen) == 1) m_upNextBtn.SetActive(true);
    }

    /// <summary>The step's name, which is also its save key after the prefix.</summary>
    public static string GetGuideStr(GuideStrFarm guideStr) => guideStr.ToString();

    /// <summary>Creates the step's key with 0 when it is missing.</summary>
    public void RegistStr(string str)
    {
        var key = SaveKeys.Key(str);
        if (!World.Settings.HasKey(key)) World.Settings.SetInt(key, 0);
    }

    private Entity Pointer(GuideStrFarm step)
    {
        int i = (int)step;
        return i >= 0 && i < m_guide.Length ? m_guide[i] : null;
    }

    /// <summary>Whether the step's pointer is showing now.</summary>
    public bool IsShowing(GuideStrFarm step)
    {
        var p = Pointer(step);
        return p && p.ActiveSelf;
    }

    /// <summary>
    /// Opens a step (its pointer shows if it never did; some steps also reveal a button) or closes it (its
    /// pointer hides). The position is a world point, used only by the worker-box step.
    /// </summary>
    public void SetGuide(GuideStrFarm guidestr, Vector3 pos, bool open)
    {
        var s = World.Settings;
        var pointer = Pointer(guidestr);
        if (open)
        {
            var key = SaveKeys.Guide(guidestr);
            if (s.GetInt(key) == 0)
            {
                if (pointer) pointer.SetActive(true);
                if (guidestr == GuideStrFarm.taskFirstWokerBox)
                {
                    _boxPoint = pos;
                    _followBox = true;
                    PlaceOverBox();
                }
                s.SetInt(key, 1);
            }
            switch (guidestr)
            {
                case GuideStrFarm.firstCanClickTask:
                    s.SetInt(SaveKeys.TaskBtnOpen, 1);
                    if (m_taskeBtn) m_taskeBtn.SetActive(true);
                    break;
                case GuideStrFarm.firstClickNext:
                    s.SetInt(SaveKeys.NextBtnOpen, 1);
                    if (m_upNextBtn) m_upNextBtn.SetActive(true);
                    break;
                case GuideStrFarm.secondClickNext:
                    var first = Pointer(GuideStrFarm.firstClickNext);
                    if (first && first.ActiveSelf) first.SetActive(false);
                    break;
            }
        }
        else
        {
            if (pointer && pointer.ActiveSelf) pointer.SetActive(false);
            if (guidestr == GuideStrFarm.taskFirstWokerBox) _followBox = false;
        }
    }

    public override void OnLateStep()
    {
        if (_followBox && IsShowing(GuideStrFarm.taskFirstWokerBox)) PlaceOverBox();
    }

    /// <summary>The worker-box pointer stands 100 screen units above the box's screen point.</summary>
    private void PlaceOverBox()
    {
        var pointer = Pointer(GuideStrFarm.taskFirstWokerBox);
        var ui = pointer ? pointer.GetComponent<UiElement>() : null;
        if (!ui) return;
        var cam = Camera.Main(World);
        if (cam == null) return;
        var p = cam.WorldToScreen(_boxPoint);
        if (p.Z <= 0) return;
        ui.SetScreenPosition(new Vector2(p.X, World.Screen.Height - p.Y - 100f));
    }
}
