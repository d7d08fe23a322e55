using Shopfloor.Engine;

namespace Shopfloor.Game;

// How a box waiting to be opened looks: the picture of what it holds on its lid (child "icon", when present).
public partial class UnlockBoxFarm
{
    public override void OnFirstFrame() => DressLid();

    public void DressLid()
    {
        var icon = Entity.Find("icon")?.GetComponent<ShapeRenderer>();
        if (!icon) return;
        FarmPictures.Register(World.Assets);
        Picture picture = null;
        if (m_isDoctor) picture = World.Assets.GetPicture(FarmPictures.Worker);
        else
        {
            var d = GamemanagerFarm.instance;
            int t = (int)m_objtype;
            if (d && d.m_customerTypeSpr != null && t >= 0 && t < d.m_customerTypeSpr.Length) picture = d.m_customerTypeSpr[t];
        }
        if (picture != null) icon.TexturePicture = picture;
        else icon.visible = false;
    }
}
