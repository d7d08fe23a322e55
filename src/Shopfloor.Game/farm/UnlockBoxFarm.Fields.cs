using Shopfloor.Engine;

namespace Shopfloor.Game;

// The box data the level's start and formulas read.
public partial class UnlockBoxFarm : Component
{
    /// <summary>The product type of the station or worker the box holds.</summary>
    public WokerTypeFarm m_objtype;
    /// <summary>Position of the box in the level's box list; keys its stored flags.</summary>
    public int m_unLockSortID;
}
