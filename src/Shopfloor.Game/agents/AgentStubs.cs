using Shopfloor.Engine;

namespace Shopfloor.Game;

// Filled in by the stations and unlock parts of the game.
public partial class ItemIDFarm : Component { }
public partial class UnlockBoxFarm : Component { }
public partial class UnlockFirstFarm : Component { }
