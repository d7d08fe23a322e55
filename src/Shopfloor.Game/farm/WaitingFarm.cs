using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>The progress bar that floats above a station's collecting worker.</summary>
public class WaitingFarm : Component
{
    public Entity target;
    public UiImage fillImg;
    /// <summary>Filling up, from <see cref="LoadNow"/> on (a bar that is not loading rests its step).</summary>
    public bool loading;
    public bool m_isworld;
    public bool m_higher;
    public float curtime;
    public float tartime;
    public float m_higherY = 0.5f;
    public Color org;
    public Color targetColor;
    public Vector3 m_orgscale = Vector3.One;

    public bool Higher { get => m_higher; set => m_higher = value; }

    public void Init(Entity target, bool isworld)
    {
        this.target = target;
        m_isworld = isworld;
        Entity.SetActive(false);
        if (fillImg) fillImg.color = new Color(0, 1, 0, 1);
        m_orgscale = Entity.LocalScale;
    }

    public void SetTar(Entity t) => target = t;

    public void LoadNow(float t)
    {
        Entity.SetActive(true);
        Entity.KillTweens();
        Entity.DoScale(m_orgscale, 0.2f);
        curtime = 0;
        tartime = t;
        if (fillImg) fillImg.fillAmount = 0;
        Place();
        // counting starts at once, so the bar is full by the time the item is handed out
        GoOn();
    }

    /// <summary>
    /// The item is handed out (or the collection ends without one): the bar shows full and shrinks away,
    /// so it does not go on filling above a worker who walks off.
    /// </summary>
    public void Finish()
    {
        if (!Entity.ActiveSelf) return;
        loading = false;
        curtime = 0;
        if (fillImg) fillImg.fillAmount = 1f;
        Entity.KillTweens();
        Entity.DoScale(Vector3.Zero, 0.1f);
    }

    public void GoOn()
    {
        loading = true;
        StepResting = false;
    }
    public void Pause() => loading = false;
    public void SetJump() { if (fillImg) fillImg.fillAmount = 0.1f; }

    private float Height()
    {
        var d = GamemanagerFarm.instance;
        float h = d ? d.等待ui高度 : 2f;
        return h + (m_higher ? m_higherY : 0f);
    }

    // the label's own element, looked up again only once it is gone (the first live one stays the first)
    private UiElement _ui;
    private UiElement Ui => _ui is not null && !_ui.IsDestroyed ? _ui : (_ui = GetComponent<UiElement>());
    private void Place() => WorldUiFarm.Follow(Ui, target, m_isworld, new Vector3(0, Height(), 0));

    public override void OnStep()
    {
        if (!loading) { StepResting = true; return; }
        curtime += DeltaTime;
        if (fillImg) fillImg.fillAmount = Math.Min(1f, tartime > 0 ? curtime / tartime + 0.1f : 1f);
        if (curtime >= tartime)
        {
            loading = false;
            curtime = 0;
            Entity.DoScale(Vector3.Zero, 0.1f);
        }
    }

    // shrunk to nothing it shows nowhere and takes no press: it is placed again when it loads
    public override void OnLateStep()
    {
        if (!loading && Entity.LocalScale == Vector3.Zero) return;
        Place();
    }
}
