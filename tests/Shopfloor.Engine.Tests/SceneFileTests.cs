/*
 * Writes small JSON scenes and templates to a temporary asset folder and loads them through a
 * World's Scenes. Crate is the component the files fill in, with a field for each kind of value
 * under test. Loads are tried in three ways: at once with LoadNow, at the next step with Load or
 * Reload, and in the background with LoadAsync. For bad files the tests check both the message and
 * that the previous scene is still there.
 */
using Shopfloor.Engine;
using Xunit;

namespace Shopfloor.Engine.Tests;

/// <summary>
/// Its public field names are the JSON keys, so renaming one breaks the scenes below. The fields
/// cover numbers, text, an entity, a component on another entity, a template and a BigInteger.
/// </summary>
public sealed class Crate : Component
{
    public int 数量;
    public string label = "";
    public Entity buddy;
    public Crate other;
    public Template spawn;
    public System.Numerics.BigInteger price;
    /// <summary>
    /// Set by OnCreate, which lets a test see that a loaded or instantiated component was really
    /// started.
    /// </summary>
    public bool created;
    public override void OnCreate() => created = true;
}

/// <summary>Scene and template files: loading, references, overrides, and the messages for bad files.</summary>
public sealed class SceneFileTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "sf-scenes-" + Guid.NewGuid().ToString("N"));
    private readonly World _world;

    public SceneFileTests()
    {
        // Lets the files name Crate by its type. This runs for each test case on the shared
        // registry, so registering the same assembly again has to be harmless.
        ComponentRegistry.Shared.RegisterAssembly(typeof(Crate).Assembly);
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        Directory.CreateDirectory(Path.Combine(_root, "templates"));
        _world = new World(new WorldOptions { Assets = new AssetStore(_root), Log = GameLog.Memory(), RethrowComponentErrors = true });
    }

    public void Dispose()
    {
        _world.Dispose();
        try { Directory.Delete(_root, true); } catch { }
    }

    private void Scene(string name, string json) => File.WriteAllText(Path.Combine(_root, "scenes", name + ".json"), json);
    private void Tmpl(string name, string json) => File.WriteAllText(Path.Combine(_root, "templates", name + ".json"), json);

    /// <summary>
    /// Entity a refers to b, which comes later in the file, so references cannot be resolved in
    /// plain reading order. "#b" means the entity and "#b/Crate" its component. The price is text
    /// because its 30 digits do not fit in a 64-bit integer.
    /// </summary>
    private const string Good = """
    { "entities": [
      { "id": "a", "name": "A", "tag": "box", "position": [1, 2, 3],
        "components": [ { "type": "Crate", "数量": 7, "label": "hi", "buddy": "#b", "other": "#b/Crate", "spawn": "@templates/thing", "price": "123456789012345678901234567890" } ] },
      { "id": "b", "name": "B", "active": false, "components": [ { "type": "Crate" } ],
        "children": [ { "name": "Kid" } ] },
      { "template": "@templates/thing", "set": { "Crate": { "数量": 9 } } }
    ] }
    """;
    private const string Thing = """{ "name": "Thing", "components": [ { "type": "Crate", "数量": 1 } ] }""";

    [Fact]
    public void AGoodSceneBindsFieldsReferencesAndTemplates()
    {
        Tmpl("thing", Thing);
        Scene("s", Good);
        _world.Scenes.LoadNow("s");
        var a = _world.Find("A").GetComponent<Crate>();
        Assert.Equal(7, a.数量);
        Assert.Equal("hi", a.label);
        Assert.Equal("B", a.buddy.Name);
        Assert.Same(a.buddy.GetComponent<Crate>(), a.other);
        Assert.Equal(System.Numerics.BigInteger.Parse("123456789012345678901234567890"), a.price);
        Assert.True(a.created);
        Assert.Equal("box", a.Entity.Tag);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), a.Entity.Position);
        Assert.False(a.buddy.ActiveSelf);
        Assert.NotNull(a.buddy.Find("Kid"));
        // The template says 1 and the scene's "set" block overrides it with 9, for this one copy.
        Assert.Equal(9, _world.Find("Thing").GetComponent<Crate>().数量);
        // a template made during play is created at once, with its own fields
        var made = _world.Instantiate(a.spawn);
        // Still 1, so the scene's override did not leak into the template.
        Assert.Equal(1, made.GetComponent<Crate>().数量);
        Assert.True(made.GetComponent<Crate>().created);
    }

    /// <summary>
    /// Each case pairs a faulty file with a piece of text that must appear in the error, so the
    /// author can find the faulty type, field, reference or value.
    /// </summary>
    [Theory]
    [InlineData("""{ "entities": [ { "name": "A", "components": [ { "type": "Nope" } ] } ] }""", "unknown component type 'Nope'")]
    [InlineData("""{ "entities": [ { "name": "A", "components": [ { "type": "Crate", "weight": 3 } ] } ] }""", "no public field 'weight'")]
    [InlineData("""{ "entities": [ { "name": "A", "components": [ { "type": "Crate", "buddy": "#ghost" } ] } ] }""", "ghost")]
    [InlineData("""{ "entities": [ { "name": "A", "components": [ { "type": "Crate", "数量": "many" } ] } ] }""", "数量")]
    [InlineData("""{ "entities": [ { "name": "A", "components": [ { "type": "Crate", "spawn": "@templates/missing" } ] } ] }""", "missing")]
    [InlineData("""{ "entities": [ { "name": "A", """, "not valid JSON")]
    [InlineData("""{ "things": [] }""", "entities")]
    public void ABadSceneFailsWithItsFileAndPlaceAndLeavesTheOldSceneStanding(string json, string expected)
    {
        Tmpl("thing", Thing);
        Scene("good", Good);
        Scene("bad", json);
        _world.Scenes.LoadNow("good");
        var ex = Assert.Throws<SceneLoadException>(() => _world.Scenes.LoadNow("bad"));
        Assert.Contains("bad.json", ex.Message);
        Assert.Contains(expected, ex.Message);
        // A load that fails part way must not have cleared the world: the old scene stays active
        // with its entities.
        Assert.Equal("good", _world.Scenes.ActiveSceneName);
        Assert.NotNull(_world.Find("A"));
    }

    /// <summary>
    /// One name has no file; the other two contain a path, and "../secret" would lead out of the
    /// scenes folder.
    /// </summary>
    [Theory]
    [InlineData("nowhere")]
    [InlineData("../secret")]
    [InlineData("sub/dir")]
    public void UnknownOrUnsafeSceneNamesAreRefused(string name)
    {
        var ex = Assert.Throws<SceneLoadException>(() => _world.Scenes.LoadNow(name));
        Assert.False(string.IsNullOrWhiteSpace(ex.Reason));
    }

    [Fact]
    public void LoadSwitchesBetweenFramesAndKeepsSurvivors()
    {
        Tmpl("thing", Thing);
        Scene("one", Good);
        Scene("two", """{ "entities": [ { "name": "Two" } ] }""");
        _world.Scenes.LoadNow("one");
        var keeper = _world.CreateEntity("Keeper");
        _world.SurviveSceneLoads(keeper);
        _world.Scenes.Load("two");
        // Load only puts the switch in the queue, so the old scene is still there until the next
        // step.
        Assert.NotNull(_world.Find("A"));
        _world.Step(0.1f);
        Assert.Null(_world.Find("A"));
        Assert.NotNull(_world.Find("Two"));
        Assert.NotNull(_world.Find("Keeper"));
        _world.Scenes.Reload();
        _world.Step(0.1f);
        // Three loads in all: LoadNow, Load and Reload. Taking off the first leaves the two made
        // between frames.
        Assert.Equal(2, _world.Scenes.LoadCount - 1);
    }

    [Fact]
    public void BackgroundLoadReportsProgressAndWaitsForActivation()
    {
        Scene("two", """{ "entities": [ { "name": "Two" } ] }""");
        var op = _world.Scenes.LoadAsync("two");
        op.AllowSceneActivation = false;
        // The short sleeps give the background work real time, since stepping the world only moves
        // game time.
        for (int i = 0; i < 50; i++) { _world.Step(0.05f); Thread.Sleep(1); }
        Assert.Null(_world.Find("Two"));
        // With activation held back, progress stops near 0.9. Only activating the scene takes it
        // to 1 and sets IsDone.
        Assert.InRange(op.Progress, 0.85f, 0.95f);
        Assert.False(op.IsDone);
        op.AllowSceneActivation = true;
        // The file has already been read, so a single step is enough to activate it.
        _world.Step(0.05f);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.NotNull(_world.Find("Two"));
    }
}
