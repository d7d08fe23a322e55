namespace Shopfloor.Game;

// The numbers are stored in the save and in level data: never renumber them.

/// <summary>Product type; also the station slot id, the worker box type and a customer's need.</summary>
public enum WokerTypeFarm
{
    m_wt1 = 0, m_wt2 = 1, m_wt3 = 2, m_wt4 = 3, m_wt5 = 4, m_wt6 = 5, m_wt7 = 6, m_wt8 = 7,
    m_wt9 = 8, m_wt10 = 9, m_wt11 = 10, m_wt12 = 11, m_wt13 = 12, m_wt14 = 13, m_wt15 = 14,
    /// <summary>No type: what a customer with nothing left to receive asks for.</summary>
    m_null = 15,
}

public enum CustomerStatusFarm
{
    m_walkTo = 0,
    m_walkToWait = 1,
    m_wait = 2,
    m_beDoctoring = 3,
    m_finish = 4,
}

public enum WokerStatusFarm
{
    m_walkTo = 0,
    m_wait = 1,
    m_taking = 2,
    m_walkToTake = 3,
    m_doctoring = 4,
    m_waitForCrop = 5,
    m_stopwait = 6,
    m_walkBack = 7,
    m_finish = 8,
    m_idle = 9,
}

/// <summary>Which station figure to compute.</summary>
public enum InfoFarm
{
    m_level = 0,
    m_income = 1,
    m_time = 2,
    m_upgradeNeedNum = 3,
}

public enum TaskTypeFarm
{
    m_addWoker = 0,
    m_addCustomer = 1,
    m_addWokerSpeed = 2,
    m_addDoctSpeed = 3,
    m_addSingleIncome = 4,
    m_addTotalImcome = 5,
    /// <summary>Sheep meadow only: places sprinkler boxes.</summary>
    m_addPenTou = 6,
    /// <summary>Sheep meadow only: widens the sprinklers.</summary>
    m_addPentouRange = 7,
}

/// <summary>Price unit of a task: the price text is followed by 3 × value zeros.</summary>
public enum 数据单位Farm
{
    no = 0, k = 1, m = 2, b = 3, t = 4,
    aa = 5, ab = 6, ac = 7, ad = 8, ae = 9, af = 10, ag = 11, ah = 12,
}

/// <summary>On which side of the screen a station's upgrade panel opens.</summary>
public enum 升级面板偏移Farm
{
    m_null = 0,
    m_left = 1,
    m_right = 2,
}

/// <summary>Facing of a new station.</summary>
public enum MachineDirFarm
{
    up = 0,    // +Z
    down = 1,  // -Z
    right = 2, // +X
    left = 3,  // -X
}

/// <summary>Tutorial steps; the value's name is also the suffix of its save key.</summary>
public enum GuideStrFarm
{
    firstCanClickTask = 0,
    firstClickTask = 1,
    firstClickNext = 2,
    secondClickNext = 3,
    clickNextLevel = 4,
    taskFirstWokerBox = 5,
}

public enum LineDirFarm
{
    up = 0,
    down = 1,
    right = 2,
    left = 3,
}
