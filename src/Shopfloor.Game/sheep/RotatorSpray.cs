using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

public partial class Rotator
{
    /// <summary>The spray emitters (entities carrying the spray).</summary>
    public Entity[] part = Array.Empty<Entity>();

    /// <summary>Stops every spray when close is true, plays them all when false.</summary>
    public void CloseParticle(bool close)
    {
        foreach (var p in part)
            if (p) p.SetActive(!close);
    }

    public void SetEFScale(Vector3 scale)
    {
        foreach (var p in part)
            if (p) p.LocalScale = scale;
    }
}
