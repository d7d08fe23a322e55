using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>
/// Slides the camera forward and back over the shop floor with vertical swipes (and the mouse wheel),
/// between the limits the level sets. A step that would cross a limit is not taken at all.
/// </summary>
public partial class CameraMoveFarm : Component
{
    public float m_movespeed = 20f;
    public float m_xvalue;
    public float m_limitmin = -10f;
    public float m_limitmax = 10f;
    public float 安卓滑动速度适配率 = 0.01f;
    /// <summary>World units one wheel notch moves the camera.</summary>
    public float m_wheelStep = 0.5f;

    // a swipe that began on the interface does not pan, even once it has left it
    private int _blockedFinger = -1;

    public override void OnCreate()
    {
        // the level's pan control is the one the director hands the level's limits to
        var d = GamemanagerFarm.instance;
        if (d) d.m_camera = this;
    }

    public void InitLimit(float _limitmin, float _limitmax)
    {
        m_limitmin = _limitmin;
        m_limitmax = _limitmax;
    }

    public override void OnStep()
    {
        Phone();
        Wheel();
    }

    public void Phone()
    {
        var input = World.Input;
        if (input.TouchCount < 1) { _blockedFinger = -1; return; }
        var touch = input.GetTouch(0);
        if (touch.Phase == TouchPhase.Began)
            _blockedFinger = OverUi(touch.Position) ? touch.FingerId : -1;
        if (touch.Phase == TouchPhase.Ended || touch.Phase == TouchPhase.Canceled)
        {
            if (_blockedFinger == touch.FingerId) _blockedFinger = -1;
            return;
        }
        if (touch.Phase != TouchPhase.Moved) return;
        if (_blockedFinger == touch.FingerId || OverUi(touch.Position)) return;
        // screen rows count downwards: a finger moving up has a negative movement, and pans back
        m_xvalue = -touch.DeltaPosition.Y * 安卓滑动速度适配率;
        TryStep(m_xvalue * DeltaTime * m_movespeed);
    }

    /// <summary>The wheel pans like a swipe: rolling it forward moves the camera forward.</summary>
    private void Wheel()
    {
        var input = World.Input;
        if (input.Wheel == 0f || OverUi(input.PointerPosition)) return;
        TryStep(input.Wheel * -m_wheelStep);
    }

    /// <summary>Moves back along z by the step, only if the new place stays inside the limits.</summary>
    public bool TryStep(float step)
    {
        if (step == 0f || float.IsNaN(step)) return false;
        var pos = Entity.Position;
        float z = pos.Z - step;
        if (step < 0f ? z >= m_limitmax : z <= m_limitmin) return false;
        Entity.Position = new Vector3(pos.X, pos.Y, z);
        return true;
    }

    private bool OverUi(Vector2 screen)
    {
        var ui = World.GetService<UiCanvas>();
        return ui != null && ui.IsPointerOverUi(screen);
    }
}
