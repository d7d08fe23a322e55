using System.Globalization;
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
        m_orgscale = Entity.LocalScale;
        var level = GamemanagerFarm.instance ? GamemanagerFarm.instance.CurrentLevel() : null;
        levelid = level != null ? level.关卡id : 0;
        Entity.LocalScale = Vector3.Zero;
        foreach (var f in m_finishImage) if (f) f.Entity.SetActive(false);
    }

    public void SetSpr2(CusNeedsFarm needs)
    {
        m_need = needs;
        if (needs == null) return;
        var d = GamemanagerFarm.instance;
        for (int i = 0; i < needs.m_needsType.Length; i++)
        {
            if (i < m_imageType.Length && m_imageType[i] && d)
            {
                int t = (int)needs.m_needsType[i];
                if (t >= 0 && t < d.m_customerTypeSpr.Length && d.m_customerTypeSpr[t] != null)
                    m_imageType[i].picture = d.m_customerTypeSpr[t].Name;
            }
            if (i < m_needNum.Length && m_needNum[i])
                m_needNum[i].text = "X" + needs.m_neednums[i].ToString(CultureInfo.InvariantCulture);
        }
    }

    public void CheckSpr(WokerTypeFarm type)
    {
        if (m_need == null) return;
        for (int i = 0; i < m_need.m_needsType.Length; i++)
        {
            if (m_need.m_needsType[i] != type) continue;
            if (i < m_needNum.Length && m_needNum[i]) m_needNum[i].Entity.SetActive(false);
            if (i < m_finishImage.Length && m_finishImage[i]) m_finishImage[i].Entity.SetActive(true);
        }
    }

    public void Show(bool isshow)
    {
        if (!Entity.ActiveSelf) Entity.SetActive(true);
        Entity.KillTweens();
        Entity.DoScale(isshow ? m_orgscale : Vector3.Zero, 0.2f);
        Place();
    }

    public void SetSpr(WokerTypeFarm type, int count) { }

    private void Place()
    {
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
