/*
 * Ties a sign to the entity it marks and starts it hidden; a press opens the upgrade panel for
 * m_thisitem, which Init leaves for the caller to set.
 */
using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>A sign over a station (an affordable upgrade) or over a placeholder (its price).</summary>
public class SignUIFarm : WorldSignFarm
{
    public Color org;
    public Vector3 m_orgscale = Vector3.One;
    public ItemIDFarm m_thisitem;

    public void Init(Entity target, bool isworld, Vector3 offset)
    {
        this.target = target;
        m_isworld = isworld;
        m_offset = offset;
        Entity.SetActive(false);
        // Reads the scale as it stands now, so any sizing must come before Init.
        m_orgscale = Entity.LocalScale;
        var level = GamemanagerFarm.instance ? GamemanagerFarm.instance.CurrentLevel() : null;
        levelid = level != null ? level.关卡id : 0;
    }

    public override void OnUpgradeBtnPress()
    {
        if (m_thisitem) UIManagerFarm.instance?.ShowUpgradePanel(true, m_thisitem);
    }
}
