using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>
/// A sign of the world canvas that follows its target (a station, a placeholder, a pen): a text, shown and
/// hidden as a whole, and a press that opens the target's panel.
/// </summary>
public abstract class WorldSignFarm : Component
{
    public Entity target;
    public bool m_isworld;
    public UiText m_text;
    public Vector3 m_offset;
    public int levelid;

    public override void OnCreate()
    {
        var b = GetComponent<UiButton>();
        if (b) b.Clicked += OnUpgradeBtnPress;
    }

    public void SetNUm(string text) { if (m_text) m_text.text = text; }

    public void Show(bool isshow)
    {
        Entity.SetActive(isshow);
        if (isshow) Place();
    }

    public abstract void OnUpgradeBtnPress();

    // the label's own element, looked up again only once it is gone (the first live one stays the first)
    private UiElement _ui;
    internal UiElement Ui => _ui is not null && !_ui.IsDestroyed ? _ui : (_ui = GetComponent<UiElement>());
    private void Place()
    {
        WorldUiFarm.Follow(Ui, target, m_isworld, m_offset);
        // never under the main screen's counters and buttons
        ScreenRoomFarm.NudgeLabel(Ui);
    }

    public override void OnLateStep() => Place();
}
