using Shopfloor.Engine;

namespace Shopfloor.Game;

public partial class CustomerSheep : Component { }
public partial class WokerSheep : Component { }
