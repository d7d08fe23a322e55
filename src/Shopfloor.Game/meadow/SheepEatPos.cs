using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>A grazing spot (or a resting spot) on the meadow; a grazing spot measures the grass around itself.</summary>
public class SheepEatPos : Component
{
    public Sheep m_sheep;
    public float brushRadius = 0.8f;
    public float 完成度;
    public Terrain terrain;
    public bool 完成;

    /// <summary>Measures the disc on grass layer 0: grown when the grown share is strictly above the director's full value.</summary>
    public bool HaveGrass()
    {
        if (!terrain) { 完成度 = 0; 完成 = false; return false; }
        var count = GrassBrush.Measure(terrain, 0, Position, brushRadius);
        完成度 = count.Share;
        float full = ModeSheepControl.instance ? ModeSheepControl.instance.草地长满值 : ModeSheepControl.DefaultFullValue;
        完成 = count.HasCells && 完成度 > full;
        return 完成;
    }
}
