using System.Globalization;
using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>
/// The bubble over a customer, in the farm and in the meadow: one product picture and "X" count per wanted type,
/// a tick once a type is served, and the pop in and out. Each mode says where it floats and how it shows.
/// </summary>
public abstract class CustomerBubble : Component
{
    public Entity target;
    public bool m_isworld;
    public UiImage[] m_imageType = Array.Empty<UiImage>();
    public UiImage[] m_finishImage = Array.Empty<UiImage>();
    public UiText[] m_needNum = Array.Empty<UiText>();
    public Vector3 m_orgscale = Vector3.One;
    public Vector3 m_offset;
    public int levelid;
    public CusNeedsFarm m_need;

    /// <summary>The id of the level the bubble is shown on.</summary>
    protected abstract int CurrentLevelId();

    /// <summary>The mode's product pictures, by product type.</summary>
    protected abstract Picture[] TypePictures { get; }

    /// <summary>Follows a person; hidden and shrunk to nothing until it is shown, every tick put away.</summary>
    public void Init(Entity target, bool isworld, Vector3 offset)
    {
        this.target = target;
        m_isworld = isworld;
        m_offset = offset;
        Entity.SetActive(false);
        m_orgscale = Entity.LocalScale;
        levelid = CurrentLevelId();
        Entity.LocalScale = Vector3.Zero;
        foreach (var f in m_finishImage) if (f) f.Entity.SetActive(false);
    }

    /// <summary>Shows each wanted type's picture and its "X" count.</summary>
    public void SetSpr2(CusNeedsFarm needs)
    {
        m_need = needs;
        if (needs == null) return;
        var pictures = TypePictures;
        for (int i = 0; i < needs.m_needsType.Length; i++)
        {
            if (i < m_imageType.Length && m_imageType[i] && pictures != null)
            {
                int t = (int)needs.m_needsType[i];
                if (t >= 0 && t < pictures.Length && pictures[t] != null)
                    m_imageType[i].picture = pictures[t].Name;
            }
            if (i < m_needNum.Length && m_needNum[i])
                m_needNum[i].text = "X" + needs.m_neednums[i].ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Swaps the count of every slot wanting this type for its tick.</summary>
    public void CheckSpr(WokerTypeFarm type)
    {
        var need = m_need;
        if (need == null) return;
        for (int i = 0; i < need.m_needsType.Length; i++)
        {
            if (need.m_needsType[i] != type) continue;
            if (i < m_needNum.Length && m_needNum[i]) m_needNum[i].Entity.SetActive(false);
            if (i < m_finishImage.Length && m_finishImage[i]) m_finishImage[i].Entity.SetActive(true);
        }
    }

    /// <summary>Pops the bubble in (true) or out, where the mode has it float.</summary>
    public abstract void Show(bool isshow);

    /// <summary>
    /// A bubble the window's edge would cut moves in until it is whole, with a small margin; one wholly outside
    /// (its customer out of sight) stays where it is.
    /// </summary>
    protected static void KeepInWindow(UiElement ui)
    {
        if (!ui) return;
        var size = ui.Canvas.CanvasSize;
        var r = ui.CanvasRect;
        if (r.Width <= 0 || r.XMax <= 0 || r.YMax <= 0 || r.X >= size.X || r.Y >= size.Y) return;
        const float margin = 8f;
        float dx = 0f, dy = 0f;
        if (r.X < margin) dx = margin - r.X;
        else if (r.XMax > size.X - margin) dx = size.X - margin - r.XMax;
        if (r.Y < margin) dy = margin - r.Y;
        else if (r.YMax > size.Y - margin) dy = size.Y - margin - r.YMax;
        if (dx != 0f || dy != 0f) ui.anchoredPosition += new Vector2(dx, dy);
    }

    /// <summary>Scales the bubble up to the given size, or down to nothing.</summary>
    protected void Pop(bool show, Vector3 fullScale)
    {
        if (!Entity.ActiveSelf) Entity.SetActive(true);
        Entity.KillTweens();
        Entity.DoScale(show ? fullScale : Vector3.Zero, 0.2f);
    }
}
