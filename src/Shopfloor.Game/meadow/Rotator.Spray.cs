using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

public partial class Rotator
{
    /// <summary>The spray emitters.</summary>
    public ParticleEmitter[] part = Array.Empty<ParticleEmitter>();

    /// <summary>Stops every spray when close is true, plays them all when false.</summary>
    public void CloseParticle(bool close)
    {
        foreach (var p in part)
        {
            if (!p) continue;
            if (close) { if (p.IsPlaying) p.Stop(); }
            else if (!p.IsPlaying) p.Play();
        }
    }

    /// <summary>Sizes every spray: the emitter's local scale, which also scales what it emits.</summary>
    public void SetEFScale(Vector3 scale)
    {
        foreach (var p in part)
        {
            if (!p) continue;
            p.Entity.LocalScale = scale;
            p.scale = scale.X;
        }
    }
}
