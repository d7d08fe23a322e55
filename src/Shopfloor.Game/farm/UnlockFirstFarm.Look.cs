using Shopfloor.Engine;

namespace Shopfloor.Game;

// How a placeholder looks on the floor: a plot for sale with a dashed frame that glows gently, and the
// picture of the product (or worker) it unlocks lying in the middle, so it reads as "buy a field here".
public partial class UnlockFirstFarm
{
    /// <summary>Seconds of one glow breath.</summary>
    public float m_glowPeriod = 1.6f;

    private ShapeRenderer _plot;
    private float _plotAlpha = 1f;
    private float _glowTime;

    /// <summary>Gives the plot its frame picture and its product picture (children "plot" and "icon", when present).</summary>
    public void DressPlot()
    {
        FarmPictures.Register(World.Assets);
        _plot = Entity.Find("plot")?.GetComponent<ShapeRenderer>();
        if (_plot)
        {
            _plot.TexturePicture = World.Assets.GetPicture(FarmPictures.PlotForSale);
            _plotAlpha = _plot.alpha;
        }
        var icon = Entity.Find("icon")?.GetComponent<ShapeRenderer>();
        if (!icon) return;
        var picture = IconPicture();
        if (picture != null) icon.TexturePicture = picture;
        else icon.visible = false;
    }

    private Picture IconPicture()
    {
        if (m_isWoker) return World.Assets.GetPicture(FarmPictures.Worker);
        var d = GamemanagerFarm.instance;
        int t = (int)m_wokerType;
        if (d && d.m_customerTypeSpr != null && t >= 0 && t < d.m_customerTypeSpr.Length) return d.m_customerTypeSpr[t];
        return null;
    }

    /// <summary>The frame breathes between full and three quarters strength.</summary>
    private void Glow()
    {
        if (!_plot || m_glowPeriod <= 0f) return;
        _glowTime = (_glowTime + DeltaTime) % m_glowPeriod;
        float wave = 0.5f + 0.5f * MathF.Cos(_glowTime / m_glowPeriod * MathF.PI * 2f);
        _plot.alpha = _plotAlpha * (0.72f + 0.28f * wave);
    }
}
