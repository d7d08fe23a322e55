/*
 * Declares partial customer and shearer components; the customer holds a status.
 */
using Shopfloor.Engine;

namespace Shopfloor.Game;

public partial class CustomerSheep : Component
{
    public CustomerStatusFarm m_status;
}
public partial class WokerSheep : Component { }
