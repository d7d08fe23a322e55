using Shopfloor.Engine;

namespace Shopfloor.Game;

public enum BoxType
{
    工人 = 0,
    羊社 = 1,
    喷头 = 2,
}

/// <summary>A box on the meadow: pressed open it becomes a shearer, opens the pen or switches on a sprinkler.</summary>
public partial class SheepBox : Component
{
    public BoxType m_boxType;
    public int m_unLockSortID;
    public bool m_create;
    public ModeSheepControl m_manager;
    public LevelDataSheep m_levelData;
}
