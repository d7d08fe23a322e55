namespace Shopfloor.Engine;

/// <summary>
/// Lists of the live components of one type (a class or an interface), kept up as components come and go, so a
/// renderer that wants every shape, or every disc shadow, reads its own short list instead of testing every live
/// component by type each frame. A list is made the first time its type is asked for and holds the components
/// in creation order; destroyed ones stay in it until the world drops its dead (callers skip them).
/// </summary>
internal sealed class TypedLists
{
    private abstract class Slot
    {
        public abstract Type Of { get; }
        public abstract void Add(Component c);
        public abstract void DropDead();
    }

    private sealed class Slot<T> : Slot where T : class
    {
        public readonly List<T> Items = new();
        public override Type Of => typeof(T);
        public override void Add(Component c) => Items.Add((T)(object)c);
        public override void DropDead() => Items.RemoveAll(static t => ((Component)(object)t).IsDestroyed);
    }

    private readonly Dictionary<Type, Slot> _byType = new();
    private readonly List<Slot> _slots = new();
    // for each concrete component class met, the lists it belongs to
    private readonly Dictionary<Type, Slot[]> _forClass = new();

    public List<T> Of<T>(List<Component> live) where T : class
    {
        if (_byType.TryGetValue(typeof(T), out var s)) return ((Slot<T>)s).Items;
        var slot = new Slot<T>();
        for (int i = 0; i < live.Count; i++)
            if (live[i] is T t && !live[i].IsDestroyed) slot.Items.Add(t);
        _byType[typeof(T)] = slot;
        _slots.Add(slot);
        _forClass.Clear();
        return slot.Items;
    }

    public void Add(Component c)
    {
        if (_slots.Count == 0) return;
        var type = c.GetType();
        if (!_forClass.TryGetValue(type, out var slots))
        {
            slots = _slots.Where(s => s.Of.IsAssignableFrom(type)).ToArray();
            _forClass[type] = slots;
        }
        for (int i = 0; i < slots.Length; i++) slots[i].Add(c);
    }

    public void DropDead()
    {
        for (int i = 0; i < _slots.Count; i++) _slots[i].DropDead();
    }
}
