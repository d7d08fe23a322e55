/*
 * Turns the entity a little each step, scaled by elapsed time so the speed does not depend on the
 * frame rate; CloseParticle switches the spray separately, so canRotate leaves it alone.
 */
using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>A sprinkler's spinning head with its spray.</summary>
public partial class Rotator : Component
{
    public enum RotationAxis { XAxis = 0, YAxis = 1, ZAxis = 2 }

    public RotationAxis rotationAxis = RotationAxis.YAxis;
    /// <summary>Degrees per second.</summary>
    public float rotationSpeed = 45f;
    public bool canRotate = true;

    public override void OnStep()
    {
        if (!canRotate) return;
        Vector3 axis;
        switch (rotationAxis)
        {
            case RotationAxis.XAxis: axis = Vector3.UnitX; break;
            case RotationAxis.YAxis: axis = Vector3.UnitY; break;
            case RotationAxis.ZAxis: axis = Vector3.UnitZ; break;
            default: return;
        }
        // At the default 45 and a step of 0.02 s this is 0.9 degrees, about 0.0157 radians.
        float angle = rotationSpeed * DeltaTime * MathUtil.Deg2Rad;
        // about the head's own axis
        Entity.LocalRotation = Entity.LocalRotation * Quaternion.CreateFromAxisAngle(axis, angle);
    }
}
