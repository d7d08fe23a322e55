using System.Collections;
using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>
/// A station: a crop plot or a machine making one product type on a fixed set of spots, each regrowing
/// its item by itself. It owns a progress bar (reused by the collecting worker) and an upgrade sign;
/// a press on it opens the upgrade panel.
/// </summary>
public partial class ItemIDFarm : Component, IPointerPressHandler
{
    public CustomerFarm m_customer;
    public WokerAIFarm m_woker;
    public StandposFarm m_standOrDespos;
    public StandposFarm m_doctoringpos;
    public Entity m_lyingpos;
    public Entity m_lineposWoker;
    public Vector3 _offset;
    public Entity m_uiInfo;
    public Entity m_upgradeUI;
    public bool m_init;
    public WaitingFarm m_ui;
    public SignUIFarm m_upUI;
    public Entity m_showObj;
    public Entity m_ef;
    public Animator m_ani;
    public Entity[] m_zhizhu = Array.Empty<Entity>();
    public ObjPieceFarm[] m_objPiece = Array.Empty<ObjPieceFarm>();
    public bool 是否销毁;
    public bool 单株;
    public Entity[] m_objs = Array.Empty<Entity>();
    public UIManagerFarm m_uimanager;
    public Vector3 m_orgpos;
    public Vector3 m_orgscale = Vector3.One;
    public 升级面板偏移Farm m_offsetType;

    private static GamemanagerFarm Director => GamemanagerFarm.instance;

    public override void OnCreate()
    {
        if (m_showObj)
        {
            m_orgpos = m_showObj.LocalPosition;
            m_orgscale = m_showObj.LocalScale;
        }
        if (m_ani) m_ani.Enabled = false;
        if (m_ef) m_ef.SetActive(false);
        Invoke(nameof(DelayInit), 0.05f);
    }

    /// <summary>A picked plant stays as a sprout of this share of its size and grows back from there.</summary>
    public const float SproutScale = 0.3f;
    /// <summary>Halfway through its growth time a plant stands at this share of its size.</summary>
    public const float HalfGrownScale = 0.65f;

    public void DelayInit()
    {
        if (m_zhizhu.Length == 0) return;
        if (m_zhizhu[0]) m_orgscale = m_zhizhu[0].LocalScale;
        foreach (var z in m_zhizhu) if (z) z.LocalScale = m_orgscale * SproutScale;
    }

    /// <summary>A spot is halfway to its next item: its plant grows from a sprout to half its size.</summary>
    public void HalfGrown(ObjPieceFarm spot)
    {
        // one plant for all spots grows with the last of them, in CreateObj
        if (!是否销毁 || 单株) return;
        var plant = Plant(spot.m_index);
        if (plant) plant.DoScale(m_orgscale * HalfGrownScale, 0.3f);
    }

    private float GrowthTime()
    {
        var level = Director ? Director.CurrentLevel() : null;
        return level != null ? level.GetInfo2(this, InfoFarm.m_time) : 3f;
    }

    public void InitUI()
    {
        if (m_init) return;
        m_init = true;
        var d = Director;
        if (d && d.m_waitUIPre != null)
        {
            m_uiInfo = Instantiate(d.m_waitUIPre, d.m_worldCanvas);
            m_ui = m_uiInfo.GetComponent<WaitingFarm>();
            if (m_ui) m_ui.Init(Entity, true);
        }
        m_uimanager = UIManagerFarm.instance;
        if (m_uiInfo) m_uimanager?.AddLevelObj(m_uiInfo);
        m_objs = new Entity[m_objPiece.Length];
        float growth = GrowthTime();
        for (int i = 0; i < m_objPiece.Length; i++)
            if (m_objPiece[i]) m_objPiece[i].InitData(this, i, growth);
        if (m_ui && (m_type == WokerTypeFarm.m_wt3 || m_type == WokerTypeFarm.m_wt6 || m_type == WokerTypeFarm.m_wt9))
            m_ui.Higher = true;
    }

    public void InitUpgradeUI()
    {
        var d = Director;
        if (!d || d.m_upgradeUI == null) return;
        m_upgradeUI = Instantiate(d.m_upgradeUI, d.m_worldCanvas);
        m_upUI = m_upgradeUI.GetComponent<SignUIFarm>();
        var off = d.设备升级UI偏移;
        if (m_type == WokerTypeFarm.m_wt3 || m_type == WokerTypeFarm.m_wt6 || m_type == WokerTypeFarm.m_wt9) off.Y += 0.7f;
        if (m_upUI)
        {
            m_upUI.Init(Entity, true, off);
            m_upUI.m_thisitem = this;
        }
        UIManagerFarm.instance?.AddLevelObj(m_upgradeUI);
    }

    /// <summary>A changed growth time reaches the spots the next time an item is taken.</summary>
    public void ResertSpeed()
    {
        float growth = GrowthTime();
        foreach (var p in m_objPiece) if (p) p.ResetTime(growth);
    }

    public void Showui(bool isshow)
    {
        if (m_upgradeUI) m_upgradeUI.SetActive(isshow);
    }

    public void OnPointerPress() => Phone();

    /// <summary>A press on the station opens its upgrade panel, unless it landed on the interface.</summary>
    public void Phone()
    {
        var input = World.Input;
        if (input.TouchCount == 0) return;
        var ui = World.GetService<UiCanvas>();
        if (ui != null && ui.IsPointerOverUi(input.GetTouch(0).Position)) return;
        (m_uimanager ?? UIManagerFarm.instance)?.ShowUpgradePanel(true, this);
    }

    private Entity Plant(int i) => i >= 0 && i < m_zhizhu.Length ? m_zhizhu[i] : null;

    /// <summary>A spot's timer ran out: the plant grows to full size if it has one, then the item pops in.</summary>
    public IEnumerator CreateObj(ObjPieceFarm spot)
    {
        if (是否销毁)
        {
            var plant = Plant(单株 ? 0 : spot.m_index);
            if (plant) plant.DoScale(m_orgscale, 0.2f);
            yield return new WaitSeconds(单株 ? 0.5f : 1f);
        }
        else yield return new WaitSeconds(0f);
        var d = Director;
        int t = (int)m_type;
        if (!d || t < 0 || t >= d.m_crops.Length || d.m_crops[t] == null) yield break;
        if (spot.m_index < 0 || spot.m_index >= m_objs.Length) yield break;
        var item = Instantiate(d.m_crops[t]);
        m_objs[spot.m_index] = item;
        // the template's own scale, whatever the station's scale is at this moment
        var s = item.LocalScale;
        item.Position = spot.Entity.Position;
        item.SetParent(Entity, true);
        item.LocalEulerAngles = spot.Entity.LocalEulerAngles;
        item.LocalScale = Vector3.Zero;
        var seq = item.NewSequence();
        seq.Append(item.DoScale(s * 1.2f, 0.2f).SetEase(Ease.Linear));
        seq.Append(item.DoScale(s, 0.1f).SetEase(Ease.Linear));
    }

    public bool CheckHaveCrop()
    {
        for (int i = 0; i < m_objs.Length; i++) if (m_objs[i]) return true;
        return false;
    }

    /// <summary>Hands out the item of the lowest spot that has one and restarts that spot.</summary>
    public Entity GetOneCrop()
    {
        ResertSpeed();
        int idx = -1;
        for (int i = 0; i < m_objs.Length; i++) if (m_objs[i]) { idx = i; break; }
        if (idx < 0) return null;
        var result = m_objs[idx];
        m_objs[idx] = null;
        if (是否销毁 && 单株)
        {
            if (!CheckHaveCrop())
            {
                var plant = Plant(0);
                if (plant) plant.DoScale(m_orgscale * SproutScale, 0.2f);
                foreach (var p in m_objPiece) if (p) p.ReCreate();
            }
            return result;
        }
        if (是否销毁)
        {
            var plant = Plant(idx);
            if (plant) plant.DoScale(m_orgscale * SproutScale, 0.2f);
        }
        if (idx < m_objPiece.Length && m_objPiece[idx]) m_objPiece[idx].ReCreate();
        return result;
    }

    /// <summary>Starts or stops a machine's working motion.</summary>
    public void ShowAni(bool isshow)
    {
        switch (m_type)
        {
            case WokerTypeFarm.m_wt5: case WokerTypeFarm.m_wt7: case WokerTypeFarm.m_wt9:
            case WokerTypeFarm.m_wt10: case WokerTypeFarm.m_wt11:
                if (!m_ani) return;
                if (isshow)
                {
                    m_ani.Enabled = true;
                    if (m_ef) m_ef.SetActive(true);
                }
                else
                {
                    if (m_ef) m_ef.SetActive(false);
                    m_ani.Enabled = false;
                    if (m_showObj)
                    {
                        m_showObj.DoLocalMove(m_orgpos, 0.2f);
                        m_showObj.DoScale(m_orgscale, 0.2f);
                    }
                }
                break;
            case WokerTypeFarm.m_wt2: case WokerTypeFarm.m_wt3: case WokerTypeFarm.m_wt4:
                if (!m_ani) return;
                m_ani.Enabled = isshow;
                if (!isshow && m_showObj) m_showObj.DoLocalMove(m_orgpos, 0.2f);
                break;
            case WokerTypeFarm.m_wt1:
                if (!m_showObj) return;
                if (m_ani) m_ani.Enabled = isshow;
                m_showObj.KillTweens();
                var seq = m_showObj.NewSequence();
                seq.Append(m_showObj.DoLocalRotate(new Vector3(0, 90, 0), 0.2f).SetEase(Ease.Linear));
                seq.Append(m_showObj.DoLocalRotate(Vector3.Zero, 0.3f).SetEase(Ease.Linear));
                break;
        }
    }
}
