using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>Pans the camera on vertical swipes.</summary>
public partial class CameraMoveFarm : Component
{
    public float m_limitmin = -10f, m_limitmax = 10f;

    /// <summary>How far the camera may pan on this level.</summary>
    public void InitLimit(float min, float max) { m_limitmin = min; m_limitmax = max; }
}
