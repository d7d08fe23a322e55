using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>Pans the camera on vertical swipes.</summary>
public partial class CameraMoveFarm : Component
{
}
