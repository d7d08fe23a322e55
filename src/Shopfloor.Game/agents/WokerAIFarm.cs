/*
 * Starts a worker idle at speed 2, until SetSpeed replaces the speed.
 */
using Shopfloor.Engine;

namespace Shopfloor.Game;

public partial class WokerAIFarm : Component
{
    public WokerStatusFarm m_status = WokerStatusFarm.m_idle;
    public float m_speed = 2f;
    public void SetSpeed(float speed) { m_speed = speed; }
}
