using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>
/// The small season badge ("Season 2 x2"): a gold pill that shows from the second season on, beside the counters
/// and on the welcome cards. It follows the save, so a new season shows at once.
/// </summary>
public class SeasonBadgeFarm : Component
{
    public Entity m_pill;
    public UiText m_text;
    /// <summary>
    /// The badge hides its whole rect in the first season (on the main screen, where a rect in place keeps the
    /// panels away); it is then shown again by a call to <see cref="Refresh"/> at a level start.
    /// </summary>
    public bool m_hideWhole;

    private string _shown = "";
    // the season the text was made for: it is made again only when the season changes
    private int _season = -1;

    public override void OnFirstFrame() => Refresh();

    public override void OnStep() => Refresh();

    public void Refresh()
    {
        int season = FarmSeason.Current(World.Settings);
        var badge = season == _season ? _shown : FarmSeason.Badge(season);
        if (badge == _shown && (!m_hideWhole || Entity.ActiveSelf == (badge != null))) return;
        _season = season;
        _shown = badge;
        if (m_text) m_text.text = badge ?? "";
        if (m_pill) m_pill.SetActive(badge != null);
        if (m_hideWhole) Entity.SetActive(badge != null);
    }

    /// <summary>A badge at pos (its parent's centre, +y down) of the given size.</summary>
    public static SeasonBadgeFarm Build(Entity parent, string name, Vector2 pos, Vector2 size, float fontSize)
    {
        var root = parent.World.CreateEntity(name, parent);
        var rect = root.AddComponent<UiElement>();
        rect.anchorMin = rect.anchorMax = rect.pivot = new Vector2(0.5f, 0.5f);
        rect.anchoredPosition = pos;
        rect.size = size;
        var badge = root.AddComponent<SeasonBadgeFarm>();
        var pill = UiKit.Image(root, "pill", "ui/round", UiKit.Gold, Vector2.Zero, Vector2.Zero);
        UiKit.Stretch(pill);
        pill.raycastTarget = false;
        var text = UiKit.Stretch(UiKit.Text(pill.Entity, "text", "", fontSize, Color.White, Vector2.Zero, Vector2.Zero, bold: true));
        text.raycastTarget = false;
        badge.m_pill = pill.Entity;
        badge.m_text = text;
        pill.Entity.SetActive(false);
        return badge;
    }
}
