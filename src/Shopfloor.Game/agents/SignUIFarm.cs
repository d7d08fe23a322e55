/*
 * Keeps a text sign on its target and opens the upgrade panel for m_thisitem when its button is
 * clicked. Init hides the sign and sets what Place follows; Show then switches the entity on or
 * off, and OnLateStep keeps it following.
 */
using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>A sign over a station (an affordable upgrade) or over a placeholder (its price).</summary>
public class SignUIFarm : Component
{
    public Entity target;
    public bool m_isworld;
    public UiText m_text;
    public Color org;
    public Vector3 m_orgscale = Vector3.One;
    public Vector3 m_offset;
    public int levelid;
    public ItemIDFarm m_thisitem;

    public override void OnCreate()
    {
        var b = GetComponent<UiButton>();
        if (b) b.Clicked += OnUpgradeBtnPress;
    }

    public void Init(Entity target, bool isworld, Vector3 offset)
    {
        this.target = target;
        m_isworld = isworld;
        m_offset = offset;
        Entity.SetActive(false);
        m_orgscale = Entity.LocalScale;
        var level = GamemanagerFarm.instance ? GamemanagerFarm.instance.CurrentLevel() : null;
        // Stays 0 when there is no game manager or no current level.
        levelid = level != null ? level.关卡id : 0;
    }

    public void SetNUm(string text) { if (m_text) m_text.text = text; }

    public void Show(bool isshow)
    {
        Entity.SetActive(isshow);
        // Placed at once, so the sign does not wait for the next late step to leave its old
        // position.
        if (isshow) Place();
    }

    public void OnUpgradeBtnPress()
    {
        // A click does nothing until an item is set.
        if (m_thisitem) UIManagerFarm.instance?.ShowUpgradePanel(true, m_thisitem);
    }

    private void Place() => WorldUiFarm.Follow(GetComponent<UiElement>(), target, m_isworld, m_offset);

    public override void OnLateStep() => Place();
}
