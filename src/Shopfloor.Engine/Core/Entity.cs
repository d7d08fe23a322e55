using System.Numerics;

namespace Shopfloor.Engine;

/// <summary>
/// A thing in the world: a name, a place in the hierarchy, a transform and a list of components.
/// A destroyed entity compares equal to null, so a stale reference reads as "none".
/// </summary>
public sealed class Entity
{
    private readonly List<Entity> _children = new();
    internal readonly List<Component> _components = new();
    private Entity _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private bool _activeSelf = true;
    private Matrix4x4 _worldMatrix = Matrix4x4.Identity;
    private bool _worldDirty = true;

    internal Entity(World world, string name)
    {
        World = world;
        Name = name ?? "Entity";
        Id = world.NextEntityId();
    }

    public World World { get; }
    public long Id { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "";
    public int Layer { get; set; }
    private bool _destroyed;
    public bool IsDestroyed { get => _destroyed; internal set { _destroyed = value; World.ActivationChanged(); } }
    internal bool DestroyPending { get; set; }
    /// <summary>True when this root entity lives in the world rather than in the loaded scene.</summary>
    public bool SurvivesSceneLoads { get; internal set; }
    /// <summary>The scene file id (the "id" of the entity in its file), if any.</summary>
    public string FileId { get; internal set; }

    public Entity Parent => _parent;
    public IReadOnlyList<Entity> Children => _children;
    public int ChildCount => _children.Count;
    public Entity GetChild(int i) => _children[i];
    public IReadOnlyList<Component> Components => _components;

    // ---- activation ----
    public bool ActiveSelf => _activeSelf;
    // asked for every component every frame: the answer is kept until anything in the world is switched on or
    // off, moved to another parent or destroyed
    private long _activeVersion;
    private bool _activeCached;
    public bool ActiveInHierarchy
    {
        get
        {
            long v = World.ActivationVersion;
            if (_activeVersion == v) return _activeCached;
            _activeCached = !_destroyed && _activeSelf && (_parent == null || _parent.ActiveInHierarchy);
            _activeVersion = v;
            return _activeCached;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool before = ActiveInHierarchy;
        _activeSelf = value;
        World.ActivationChanged();
        bool after = ActiveInHierarchy;
        if (before != after) World.OnActivationChanged(this, after);
    }

    // ---- hierarchy ----
    public void SetParent(Entity parent, bool keepWorldPosition = true)
    {
        if (parent != null && (ReferenceEquals(parent, this) || parent.IsDescendantOf(this)))
            throw new InvalidOperationException($"'{Name}' cannot be parented under its own descendant '{parent.Name}'.");
        if (ReferenceEquals(_parent, parent)) return;
        bool before = ActiveInHierarchy;
        Vector3 wp = Position; Quaternion wr = Rotation; Vector3 ws = LossyScale;
        if (_parent != null) _parent._children.Remove(this); else World.RemoveRoot(this);
        _parent = parent;
        World.ActivationChanged();
        if (parent != null) parent._children.Add(this); else World.AddRoot(this);
        if (parent != null && SurvivesSceneLoads) SurvivesSceneLoads = false;
        if (keepWorldPosition)
        {
            Position = wp; Rotation = wr;
            if (parent != null)
            {
                var ps = parent.LossyScale;
                _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            }
            else _localScale = ws;
        }
        MarkDirty();
        bool after = ActiveInHierarchy;
        if (before != after) World.OnActivationChanged(this, after);
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    public int SiblingIndex
    {
        get => _parent != null ? _parent._children.IndexOf(this) : World.RootIndex(this);
        set
        {
            var list = _parent != null ? _parent._children : World.RootList;
            int i = list.IndexOf(this);
            if (i < 0) return;
            list.RemoveAt(i);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => SiblingIndex = 0;

    public bool IsDescendantOf(Entity other)
    {
        for (var p = _parent; p != null; p = p._parent) if (ReferenceEquals(p, other)) return true;
        return false;
    }

    /// <summary>Finds a descendant by name; "a/b" walks a path of child names.</summary>
    public Entity Find(string name)
    {
        if (name.Contains('/'))
        {
            Entity cur = this;
            foreach (var part in name.Split('/'))
            {
                cur = cur._children.FirstOrDefault(c => !c.IsDestroyed && c.Name == part);
                if (cur == null) return null;
            }
            return cur;
        }
        foreach (var c in _children)
        {
            if (c.IsDestroyed) continue;
            if (c.Name == name) return c;
            var d = c.Find(name);
            if (d != null) return d;
        }
        return null;
    }

    public IEnumerable<Entity> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in _children.ToArray())
            foreach (var d in c.SelfAndDescendants()) yield return d;
    }

    // ---- transform ----
    // Setting a transform to the very value it has (a customer turning to the worker it already faces, a tween
    // holding its end) changes nothing: the world matrices below stay as they were instead of being composed again.
    public Vector3 LocalPosition { get => _localPosition; set { if (Same(_localPosition, value)) return; _localPosition = value; MarkDirty(); } }
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if (Same(_localRotation, q)) return;
            _localRotation = q;
            MarkDirty();
        }
    }
    public Vector3 LocalScale { get => _localScale; set { if (Same(_localScale, value)) return; _localScale = value; MarkDirty(); } }

    private static bool Same(Vector3 a, Vector3 b) => MathUtil.SameBits(a, b);
    private static bool Same(Quaternion a, Quaternion b) => MathUtil.SameBits(a, b);
    /// <summary>Local rotation as Euler angles in degrees (X pitch, Y yaw, Z roll; applied Z, X, then Y).</summary>
    public Vector3 LocalEulerAngles { get => MathUtil.ToEuler(_localRotation); set => LocalRotation = MathUtil.FromEuler(value); }
    public Vector3 EulerAngles { get => MathUtil.ToEuler(Rotation); set => Rotation = MathUtil.FromEuler(value); }

    /// <summary>A stamp of the world's transform clock taken at this entity's last own change of place, turn, scale
    /// or parent; the largest stamp up the parent chain changes whenever the world transform may have.</summary>
    internal long TransformStamp;

    internal long ChainTransformStamp()
    {
        long m = 0;
        for (var e = this; e != null; e = e._parent) if (e.TransformStamp > m) m = e.TransformStamp;
        return m;
    }

    /// <summary>
    /// Changes whenever this entity's place, turn or scale in the world may have changed (its own or an
    /// ancestor's): equal stamps mean the same world transform. Renderers keep what did not change.
    /// </summary>
    public long WorldTransformStamp => ChainTransformStamp();

    /// <summary>Shapes the walk floor (it has an obstacle): its moves, and its ancestors', are told to the floor.</summary>
    internal bool NavWatched;

    private void MarkDirty()
    {
        TransformStamp = World.NextTransformStamp();
        // told before the early return: an obstacle already marked may have moved again since the floor looked
        if (NavWatched) World.NavTransformVersion++;
        if (_worldDirty) return;
        _worldDirty = true;
        foreach (var c in _children) c.MarkDirty();
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_worldDirty)
            {
                _worldMatrix = _parent == null ? LocalMatrix : LocalMatrix * _parent.LocalToWorld;
                _worldDirty = false;
            }
            return _worldMatrix;
        }
    }

    public Vector3 Position
    {
        get => _parent == null ? _localPosition : Vector3.Transform(_localPosition, _parent.LocalToWorld);
        set
        {
            if (_parent == null) LocalPosition = value;
            else
            {
                Matrix4x4.Invert(_parent.LocalToWorld, out var inv);
                LocalPosition = Vector3.Transform(value, inv);
            }
        }
    }

    public Quaternion Rotation
    {
        get => _parent == null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 LossyScale => _parent == null ? _localScale : _localScale * _parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inv);
        return Vector3.Transform(world, inv);
    }
    public Vector3 TransformDirection(Vector3 dir) => Vector3.Transform(dir, Rotation);

    /// <summary>Turns the entity so that its forward axis (+Z) points at the target.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);
    public void LookAt(Vector3 target, Vector3 up)
    {
        var from = Position;
        // a root that looks again from the same place at the same point, still turned as the last look left it,
        // would be given the very same turn: done already
        var memo = _look;
        if (memo != null && _parent == null && Same(from, memo.From) && Same(target, memo.Target) && Same(up, memo.Up)
            && Same(_localRotation, memo.Result))
            return;
        var dir = target - from;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(Vector3.Normalize(dir), up);
        if (_parent != null) return;
        memo = _look ??= new LookMemo();
        memo.From = from; memo.Target = target; memo.Up = up; memo.Result = _localRotation;
    }

    private sealed class LookMemo { public Vector3 From, Target, Up; public Quaternion Result; }
    private LookMemo _look;
    public void LookAt(Entity target) { if (target != null) LookAt(target.Position); }

    public void Translate(Vector3 delta) => Position += delta;

    // ---- components ----
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        var c = World.CreateComponentInstance(type);
        AttachComponent(c, callCreate: true);
        return c;
    }

    internal void AttachComponent(Component c, bool callCreate)
    {
        c.Entity = this;
        _components.Add(c);
        World.RegisterComponent(c);
        if (callCreate && ActiveInHierarchy) World.CallCreate(c);
    }

    public T GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (!c.IsDestroyed && c is T t) return t;
        return null;
    }
    public Component GetComponent(Type type)
    {
        foreach (var c in _components) if (!c.IsDestroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }
    public bool TryGetComponent<T>(out T value) where T : class => (value = GetComponent<T>()) != null;
    public T[] GetComponents<T>() where T : class => _components.Where(c => !c.IsDestroyed).OfType<T>().ToArray();

    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in _children)
        {
            if (ch.IsDestroyed) continue;
            var r = ch.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>As <see cref="GetComponentsInChildren{T}(bool)"/>, added to a list the caller keeps (for every frame).</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class =>
        CollectInChildren(into, includeInactive);

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy)) return;
        foreach (var c in _components) if (!c.IsDestroyed && c is T t) list.Add(t);
        foreach (var ch in _children) ch.CollectInChildren(list, includeInactive);
    }

    public T GetComponentInParent<T>() where T : class
    {
        for (var e = this; e != null; e = e._parent)
        {
            var c = e.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void DetachChildForDestroy(Entity child) => _children.Remove(child);

    /// <summary>Links a child while a scene or template is still being built (no callbacks, no world roots).</summary>
    internal void StageChild(Entity child)
    {
        child._parent = this;
        World.ActivationChanged();
        _children.Add(child);
        child.MarkDirty();
    }

    internal void StageActive(bool active) { _activeSelf = active; World.ActivationChanged(); }

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;

    // A destroyed entity is "none".
    public static bool operator ==(Entity a, Entity b)
    {
        bool an = a is null || a.IsDestroyed, bn = b is null || b.IsDestroyed;
        if (an || bn) return an && bn;
        return ReferenceEquals(a, b);
    }
    public static bool operator !=(Entity a, Entity b) => !(a == b);
    public static implicit operator bool(Entity e) => !(e is null) && !e.IsDestroyed;
    public override bool Equals(object obj) => obj is Entity e ? this == e : obj is null && IsDestroyed;
    public override int GetHashCode() => Id.GetHashCode();
}
