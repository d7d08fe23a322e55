using System.Numerics;
using Shopfloor.Engine;
using Xunit;

namespace Shopfloor.Engine.Tests;

/// <summary>
/// The world's lists of live components by type: what a renderer reads each frame instead of testing every live
/// component. They hold the components of a class or an interface in creation order, whether they came before or
/// after the list was first asked for, and the world drops destroyed ones.
/// </summary>
public class TypedListTests
{
    private interface IMarked { }
    private sealed class Marked : Component, IMarked { }
    private sealed class Plain : Component { }

    [Fact]
    public void ListsHoldTheirTypeInCreationOrderAndLoseTheDestroyed()
    {
        using var w = new World();
        var before = w.CreateEntity("a").AddComponent<ShapeRenderer>();
        w.CreateEntity("b").AddComponent<Plain>();
        var markedBefore = w.CreateEntity("c").AddComponent<Marked>();
        var shapes = w.ComponentsOf<ShapeRenderer>();
        var marked = w.ComponentsOf<IMarked>();
        var after = w.CreateEntity("d").AddComponent<ShapeRenderer>();
        var markedAfter = w.CreateEntity("e").AddComponent<Marked>();
        var inactive = w.CreateEntity("f");
        inactive.SetActive(false);
        var hidden = inactive.AddComponent<ShapeRenderer>();

        Assert.Equal(new[] { before, after, hidden }, shapes);
        Assert.Equal(new IMarked[] { markedBefore, markedAfter }, marked);
        Assert.Same(shapes, w.ComponentsOf<ShapeRenderer>());
        Assert.Empty(w.ComponentsOf<BlobShadow>());

        // gone at once from every pass's point of view (destroyed), and from the list once the world drops its dead
        w.DestroyImmediate(after.Entity);
        Assert.True(after.IsDestroyed);
        for (int i = 0; i < 80; i++) w.DestroyImmediate(w.CreateEntity("x" + i, null).AddComponent<Plain>().Entity);
        w.Step(1f / 60f);
        Assert.Equal(new[] { before, hidden }, shapes);
    }

    [Fact]
    public void ServicesOfFillsTheGivenListWithoutMakingOne()
    {
        using var w = new World();
        var into = new List<IWorldService> { null };
        w.Get<TweenRunner>();
        w.ServicesOf(into);
        Assert.Single(into);
        Assert.IsType<TweenRunner>(into[0]);
    }
}
