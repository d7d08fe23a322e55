using Shopfloor.Engine;

namespace Shopfloor.Game;

// The placeholder data the level's start reads.
public partial class UnlockFirstFarm : Component
{
    /// <summary>Position of the placeholder in the level's list; keys its stored flags.</summary>
    public int m_itemTypeId;
}
