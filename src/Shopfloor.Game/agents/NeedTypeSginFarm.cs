/*
 * Fills, ticks, scales and positions one bubble that follows a target. Init comes first: it hides
 * the bubble and records its full scale. SetSpr2 stores the needs that CheckSpr later ticks
 * against, and Show pops the bubble in or out through NeedBubble.
 */
using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>The bubble above a customer: one product picture and "X" count per wanted type, ticked when done.</summary>
public class NeedTypeSginFarm : Component
{
    public Entity target;
    public bool m_isworld;
    public UiImage[] m_imageType = Array.Empty<UiImage>();
    public UiImage[] m_finishImage = Array.Empty<UiImage>();
    public UiText[] m_needNum = Array.Empty<UiText>();
    public Color org;
    public Vector3 m_orgscale = Vector3.One;
    public Vector3 m_offset;
    public WokerTypeFarm m_type;
    public int levelid;
    public CusNeedsFarm m_need;

    public void Init(Entity target, bool isworld, Vector3 offset)
    {
        this.target = target;
        m_isworld = isworld;
        m_offset = offset;
        Entity.SetActive(false);
        // Read before the scale is zeroed below, since Show grows the bubble back to this value;
        // Init therefore has to run while the entity still has its full size.
        m_orgscale = Entity.LocalScale;
        var level = GamemanagerFarm.instance ? GamemanagerFarm.instance.CurrentLevel() : null;
        levelid = level != null ? level.关卡id : 0;
        Entity.LocalScale = Vector3.Zero;
        foreach (var f in m_finishImage) if (f) f.Entity.SetActive(false);
    }

    public void SetSpr2(CusNeedsFarm needs)
    {
        // Stored even when null, which makes later CheckSpr calls do nothing.
        m_need = needs;
        if (needs == null) return;
        var d = GamemanagerFarm.instance;
        NeedBubble.Fill(needs, m_imageType, m_needNum, d ? d.m_customerTypeSpr : null);
    }

    public void CheckSpr(WokerTypeFarm type) => NeedBubble.Tick(m_need, type, m_needNum, m_finishImage);

    public void Show(bool isshow)
    {
        NeedBubble.Pop(Entity, isshow, m_orgscale);
        Place();
    }

    public void SetSpr(WokerTypeFarm type, int count) { }

    private void Place()
    {
        // The offset is read from the game manager on every call, so a change there moves bubbles
        // already showing; without a manager it is 2.2 units up.
        var d = GamemanagerFarm.instance;
        var off = d ? d.顾客标志位置偏移 : new Vector3(0, 2.2f, 0);
        WorldUiFarm.Follow(GetComponent<UiElement>(), target, m_isworld, off);
    }

    // shrunk to nothing it shows nowhere: Show places it again before it grows
    public override void OnLateStep()
    {
        if (Entity.LocalScale == Vector3.Zero) return;
        Place();
    }
}
