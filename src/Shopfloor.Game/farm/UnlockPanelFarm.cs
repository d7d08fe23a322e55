using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>The confirmation panel of a first-unlock placeholder: the price and a buy button.</summary>
public class UnlockPanelFarm : Component
{
    /// <summary>The buy button's picture; the button sits on the same entity.</summary>
    public UiButton m_btnimage;
    /// <summary>The price text.</summary>
    public UiText m_text;
    public UnlockFirstFarm m_unlockTar;
    /// <summary>The panel body.</summary>
    public UiElement m_panelRect;
    /// <summary>The arrow pointing from the panel towards the placeholder.</summary>
    public UiElement m_zhishi;
    /// <summary>What is unlocked ("Wheat field", "Worker").</summary>
    public UiText m_title;

    public override void OnCreate()
    {
        if (m_btnimage) m_btnimage.Clicked += OnBtn;
    }

    /// <summary>Wires the buy button when the panel is built by code.</summary>
    public void BindButton(UiButton button)
    {
        if (m_btnimage) m_btnimage.Clicked -= OnBtn;
        m_btnimage = button;
        if (button) button.Clicked += OnBtn;
    }

    public void SetTitle(string text)
    {
        if (m_title) m_title.text = text;
    }

    /// <summary>The price, and the button purple and pressable when affordable, gray and inert otherwise.</summary>
    public void UpdateStatus(string text, bool can)
    {
        if (m_text) m_text.text = text;
        var ui = UIManagerFarm.instance;
        if (!m_btnimage) return;
        if (ui) ui.SetButtonFace(m_btnimage, can);
        else m_btnimage.interactable = can;
    }

    public void OnBtn()
    {
        if (m_unlockTar) m_unlockTar.Create();
    }
}
