using System.Numerics;

namespace Shopfloor.Engine;

/// <summary>The walkable floor of a scene: a rectangle at the entity's height (y of <see cref="center"/> added).</summary>
public sealed class NavArea : Component
{
    /// <summary>Centre of the floor, relative to the entity's position.</summary>
    public Vector3 center;
    /// <summary>Extent along X and Z.</summary>
    public Vector2 size = new(40, 40);
    public float cellSize = 0.25f;
    /// <summary>How far walkers keep their centres from obstacles.</summary>
    public float agentRadius = 0.3f;

    public override void OnEnable() => World.Get<NavFloor>().MarkDirty();
    public override void OnDisable() => World?.Get<NavFloor>().MarkDirty();
}

/// <summary>
/// Something walkers go around: a box footprint (<see cref="center"/> and <see cref="size"/> in the entity's own
/// space, so it turns and scales with the entity). Only its outline on the floor matters.
/// </summary>
public sealed class NavObstacle : Component
{
    public Vector3 center { get => _center; set { if (MathUtil.SameBits(_center, value)) return; _center = value; Changed(); } }
    public Vector3 size { get => _size; set { if (MathUtil.SameBits(_size, value)) return; _size = value; Changed(); } }
    /// <summary>Cut the footprint out of the walkable floor; off, walkers pass through it.</summary>
    public bool carve { get => _carve; set { if (_carve == value) return; _carve = value; Changed(); } }
    private Vector3 _center, _size = Vector3.One;
    private bool _carve = true;
    private void Changed() => Entity?.World?.Get<NavFloor>().MarkDirty();

    // what the floor last saw of this obstacle; the transform is read again only when its parent chain's stamp moves
    internal long SeenStamp = -1;
    internal Vector3 SeenPosition, SeenScale;
    internal Quaternion SeenRotation;

    public override void OnEnable() { Entity.NavWatched = true; World.Get<NavFloor>().Add(this); }
    public override void OnDisable() => World?.Get<NavFloor>().Remove(this);
    public override void OnDestroy() => World?.Get<NavFloor>().Remove(this);
}
