using System.Globalization;
using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>
/// What the farm's and the meadow's customer bubbles share: one product picture and "X" count per wanted type,
/// a tick once a type is served, and the pop in and out.
/// </summary>
public static class NeedBubble
{
    /// <summary>Shows each wanted type's picture (from the mode's product pictures) and its "X" count.</summary>
    public static void Fill(CusNeedsFarm needs, UiImage[] images, UiText[] nums, Picture[] typePictures)
    {
        for (int i = 0; i < needs.m_needsType.Length; i++)
        {
            if (i < images.Length && images[i] && typePictures != null)
            {
                int t = (int)needs.m_needsType[i];
                if (t >= 0 && t < typePictures.Length && typePictures[t] != null)
                    images[i].picture = typePictures[t].Name;
            }
            if (i < nums.Length && nums[i])
                nums[i].text = "X" + needs.m_neednums[i].ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Swaps the count of every slot wanting this type for its tick.</summary>
    public static void Tick(CusNeedsFarm need, WokerTypeFarm type, UiText[] nums, UiImage[] finished)
    {
        if (need == null) return;
        for (int i = 0; i < need.m_needsType.Length; i++)
        {
            if (need.m_needsType[i] != type) continue;
            if (i < nums.Length && nums[i]) nums[i].Entity.SetActive(false);
            if (i < finished.Length && finished[i]) finished[i].Entity.SetActive(true);
        }
    }

    /// <summary>Scales the bubble up to its own size, or down to nothing.</summary>
    public static void Pop(Entity bubble, bool show, Vector3 fullScale)
    {
        if (!bubble.ActiveSelf) bubble.SetActive(true);
        bubble.KillTweens();
        bubble.DoScale(show ? fullScale : Vector3.Zero, 0.2f);
    }
}
