using System.Numerics;

namespace Shopfloor.Engine;

/// <summary>
/// A flexible sheet (a rug, a mat) that lies along the entity's local Z and curls into a roll at its free end.
/// The amount laid flat follows the material's "_RollValue": <see cref="rollStart"/> leaves nothing flat,
/// <see cref="rollEnd"/> lays it all out. The sheet runs from z = −length/2 (fixed end) to +length/2,
/// across x = ±width/2; the roll sits on the floor (y = 0) at the edge of the flat part.
/// The front face shows "_MainTex", the back "_BackAlbedo"; "_OpacityMask" (alpha) cuts the outline.
/// Drawn by the desktop host from <see cref="BuildProfile"/>.
/// </summary>
public sealed class RollMesh : Component
{
    public float width = 1.2f;
    public float length = 1.72f;
    /// <summary>Thickness of one layer, which sets how fat the roll gets.</summary>
    public float thickness = 0.012f;
    /// <summary>Radius of the empty core the sheet is wound on.</summary>
    public float coreRadius = 0.025f;
    public float rollStart = 0.403f;
    public float rollEnd = 0.595f;
    /// <summary>Points along the sheet's length.</summary>
    public int segments = 160;
    public bool visible = true;

    public Material Material => MaterialHolder.Of(Entity);

    /// <summary>Share of the sheet lying flat, 0..1, from the material's roll value.</summary>
    public float FlatShare
    {
        get
        {
            float r = Material.GetFloat("_RollValue", rollStart);
            return rollEnd <= rollStart ? 1f : Math.Clamp((r - rollStart) / (rollEnd - rollStart), 0f, 1f);
        }
    }

    /// <summary>Local z of the edge where the flat part meets the roll.</summary>
    public float EdgeZ => -length / 2f + FlatShare * length;

    /// <summary>Outer radius of the roll holding the given length of sheet.</summary>
    public float RollRadius(float rolledLength) =>
        MathF.Sqrt(coreRadius * coreRadius + Math.Max(rolledLength, 0f) * thickness / MathF.PI);

    /// <summary>
    /// The sheet's centre line in local (y, z) with the share along the sheet (0 fixed end, 1 free end) for each
    /// point, and the front-face normal. Fills the lists (cleared first) with segments + 1 points.
    /// </summary>
    public void BuildProfile(List<Vector3> points, List<Vector3> normals, List<float> along)
    {
        points.Clear(); normals.Clear(); along.Clear();
        int n = Math.Max(4, segments);
        float flat = FlatShare * length, rolled = length - flat;
        float edge = -length / 2f + flat;
        float R = RollRadius(rolled);
        // wind inwards from the contact point: radius shrinks one layer per turn
        float theta = 0f, s = 0f;
        for (int i = 0; i <= n; i++)
        {
            float target = length * i / n;
            if (target <= flat || rolled <= 1e-6f)
            {
                points.Add(new Vector3(0, thickness * 0.5f, -length / 2f + Math.Min(target, length)));
                normals.Add(Vector3.UnitY);
            }
            else
            {
                float want = target - flat;
                // step theta until the arc length reaches want (rho dtheta per small step)
                while (s < want)
                {
                    float rho = Math.Max(coreRadius, R - thickness * theta / (MathF.PI * 2f));
                    float dth = Math.Min(0.05f, (want - s) / rho);
                    s += rho * dth;
                    theta += dth;
                    if (dth < 1e-6f) break;
                }
                float r = Math.Max(coreRadius, R - thickness * theta / (MathF.PI * 2f));
                float sin = MathF.Sin(theta), cos = MathF.Cos(theta);
                points.Add(new Vector3(0, R - r * cos + thickness * 0.5f, edge + r * sin));
                // the front face looks into the roll's centre
                normals.Add(new Vector3(0, cos, -sin));
            }
            along.Add((float)i / n);
        }
    }
}
