using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>
/// What a press would act on in the world lights up under the mouse, as buttons do: plots, placeholders,
/// boxes, stations and the pen. Every shape of the thing's entity and its children is drawn lighter while the
/// mouse is over it (the window also shows the hand). Nothing lights on a touch screen or while a press is held.
/// </summary>
public sealed class WorldHover : IWorldService
{
    public const float Glow = 0.26f;
    private World _world;
    private Entity _lit;
    private readonly List<ShapeRenderer> _shapes = new();

    public void Attach(World world)
    {
        _world = world;
        world.AddHook(FramePhase.AfterLate, Follow);
    }

    /// <summary>The thing lit now, or none.</summary>
    public Entity Lit => _lit;

    private void Follow()
    {
        var hovered = _world.GetService<Physics>()?.HoveredEntity;
        if (hovered is not null && !hovered) hovered = null;
        if (ReferenceEquals(hovered, _lit) && (hovered is null || _shapes.Count > 0)) return;
        foreach (var s in _shapes) if (s) s.highlight = 0f;
        _shapes.Clear();
        _lit = hovered;
        if (hovered is null) return;
        hovered.GetComponentsInChildren(_shapes, includeInactive: true);
        foreach (var s in _shapes) s.highlight = Glow;
    }
}
