/*
 * Keeps three markers attached to things in the meadow: a sign that opens the pen's upgrade panel,
 * a customer's bubble and a shearer's progress ring. The sign and the ring take their target in
 * Init and start hidden. LoadNow resets and shows the ring, then OnStep fills it and shrinks it
 * away at the end. Bubble and ring are placed again in each late step, with offsets read from
 * ModeSheepControl.
 */
using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>The pen's upgrade sign: shown while the next grade is affordable; pressing it opens the pen's panel.</summary>
public class SignUISheep : WorldSignFarm
{
    public ItemYangshe m_thisitem;

    /// <summary>
    /// A target without an ItemYangshe leaves m_thisitem null, and then a press does nothing.
    /// </summary>
    public void Init(Entity target, bool isworld, Vector3 offset)
    {
        this.target = target;
        m_isworld = isworld;
        m_offset = offset;
        m_thisitem = target ? target.GetComponent<ItemYangshe>() : null;
        levelid = LevelDataSheep.instance ? LevelDataSheep.instance.关卡id : 0;
        Entity.SetActive(false);
    }

    public override void OnUpgradeBtnPress()
    {
        var ui = UIManagerSheep.instance;
        if (ui && m_thisitem) ui.ShowUpgradePanel(true, m_thisitem);
    }
}

/// <summary>The bubble over a meadow customer: the wool picture with "X" and the count, ticked when done.</summary>
public class NeedsTypeSheep : CustomerBubble
{
    protected override int CurrentLevelId()
    {
        var level = World.Find("JustLevel")?.GetComponent<LevelDataSheep>();
        return level ? level.关卡id : 0;
    }

    protected override Picture[] TypePictures => ModeSheepControl.instance ? ModeSheepControl.instance.m_customerTypeSpr : null;

    public override void Show(bool isshow)
    {
        Pop(isshow, m_orgscale);
        // Placed at once, so the bubble does not wait for the next late step to reach its target.
        Place();
    }

    private void Place()
    {
        var d = ModeSheepControl.instance;
        var off = d ? d.顾客标志位置偏移 : new Vector3(0, 2.2f, 0);
        var ui = GetComponent<UiElement>();
        WorldUiFarm.Follow(ui, target, m_isworld, off + m_offset);
        KeepInWindow(ui);
    }

    public override void OnLateStep() => Place();
}

/// <summary>A shearer's progress ring: fills over the time of taking an order or of shearing.</summary>
public class WaitingSheep : Component
{
    public Entity target;
    public UiImage fillImg;
    public bool loading;
    public bool m_isworld;
    public float curtime;
    public float tartime;
    public Vector3 m_orgscale = Vector3.One;

    public void Init(Entity target, bool isworld)
    {
        this.target = target;
        m_isworld = isworld;
        m_orgscale = Entity.LocalScale;
        Entity.SetActive(false);
    }

    public void SetTar(Entity t) => target = t;

    public void LoadNow(float t)
    {
        Entity.SetActive(true);
        // A shrink left from the previous run would go on pulling the scale to zero, so it is
        // stopped before the scale is restored.
        Entity.KillTweens();
        Entity.LocalScale = m_orgscale;
        curtime = 0;
        tartime = t;
        if (fillImg) fillImg.fillAmount = 0;
        loading = true;
        Place();
    }

    public override void OnStep()
    {
        if (!loading) return;
        curtime += DeltaTime;
        // With tartime 2 and curtime 0.5 the ring is a quarter full; a tartime of zero shows it
        // full and avoids the division.
        if (fillImg) fillImg.fillAmount = tartime > 0 ? Math.Min(1f, curtime / tartime) : 1f;
        if (curtime >= tartime)
        {
            loading = false;
            // The entity may be destroyed before the 0.1 seconds are over, hence the test inside
            // the callback.
            Entity.DoScale(Vector3.Zero, 0.1f).OnComplete(() => { if (Entity) Entity.SetActive(false); });
        }
    }

    private void Place()
    {
        var d = ModeSheepControl.instance;
        WorldUiFarm.Follow(GetComponent<UiElement>(), target, m_isworld, new Vector3(0, d ? d.等待ui高度 : 2f, 0));
    }

    public override void OnLateStep() => Place();
}
