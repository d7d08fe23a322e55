using Shopfloor.Engine;

namespace Shopfloor.Game;

// The station data the level's formulas read.
public partial class ItemIDFarm : Component
{
    /// <summary>Station slot: the registry list, the per-station keys.</summary>
    public int m_itemTypeId;
    /// <summary>The product type the station makes.</summary>
    public WokerTypeFarm m_type;
}
