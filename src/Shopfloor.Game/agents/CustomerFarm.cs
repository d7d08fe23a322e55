using Shopfloor.Engine;

namespace Shopfloor.Game;

public partial class CustomerFarm : Component
{
    public CustomerStatusFarm m_status = CustomerStatusFarm.m_wait;
}
