using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>The welcome card of a level's first visit: it names the level and shows its farm when it opens.</summary>
public class OpeningPanelFarm : Component
{
    public UiText m_title;
    public UiImage m_picture;

    private LevelDataFarm _shown;

    public override void OnStep()
    {
        var level = World.Find("JustLevel")?.GetComponent<LevelDataFarm>();
        if (level && level != _shown) Refresh(level);
    }

    public void Refresh(LevelDataFarm level)
    {
        _shown = level;
        int id = level.关卡id;
        if (m_title) m_title.text = "Level " + (id + 1).ToString(System.Globalization.CultureInfo.CurrentCulture);
        if (!m_picture) return;
        var d = GamemanagerFarm.instance;
        if (d && id >= 0 && id < d.m_hospitalUpgrade.Length && d.m_hospitalUpgrade[id] != null) m_picture.Picture = d.m_hospitalUpgrade[id];
        else m_picture.picture = FarmPictures.LevelPicture(id);
    }
}
