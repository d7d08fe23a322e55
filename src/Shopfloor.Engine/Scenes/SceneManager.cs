/*
 * Turns scene and template definitions into live entities and swaps a whole scene in for the
 * loaded one. Load and LoadAsync leave a request behind, which ApplyPending later hands to Switch;
 * LoadNow calls Switch directly. Switch builds and binds the new entities off to the side, then
 * destroys the old scene and commits the new one. InstantiateTemplate takes the same Build,
 * BindAll and Commit path to add a single template to the running world.
 */
using System.Numerics;

namespace Shopfloor.Engine;

/// <summary>A scene loading in the background: progress up to 0.9 while reading, held until activation is allowed.</summary>
public sealed class SceneLoadOperation
{
    internal Task<SceneDef> Reading;
    public string SceneName { get; internal set; }
    /// <summary>0 to 0.9 while the scene is read, 0.9 while activation is held back, 1 when switched.</summary>
    public float Progress { get; internal set; }
    /// <summary>
    /// Looked at on each ApplyPending call once the read has finished, so setting it back to true
    /// releases a held scene on the next call.
    /// </summary>
    public bool AllowSceneActivation { get; set; } = true;
    public bool IsDone { get; internal set; }
    /// <summary>
    /// Set when the read fails or the switch throws a SceneLoadException. IsDone turns true in both
    /// cases, so check this before treating a finished load as a success.
    /// </summary>
    public Exception Error { get; internal set; }
}

/// <summary>Loads scenes by name, at once or in the background; the switch happens between frames.</summary>
public sealed class SceneManager
{
    private readonly World _world;
    /// <summary>
    /// At most one of the two requests is non-null: Load and LoadAsync each clear the other's, so
    /// the latest request wins.
    /// </summary>
    private SceneDef _pending;
    private SceneLoadOperation _pendingOp;

    internal SceneManager(World world) { _world = world; }

    /// <summary>
    /// Null until the first switch.
    /// </summary>
    public string ActiveSceneName { get; private set; }
    /// <summary>A scene read with <see cref="Load"/> replaces the loaded one at the start of the next frame.</summary>
    public bool SwitchPending => _pending != null;
    /// <summary>A scene is being read in the background (the window's loads; headless reads at once).</summary>
    public bool Reading => _pendingOp is { Reading.IsCompleted: false };
    public int LoadCount { get; private set; }
    /// <summary>Raised after a scene switch, with the scene's name.</summary>
    public event Action<string> SceneLoaded;

    /// <summary>
    /// LoadAsync may run this on a pool thread while frames go on, so it should only produce a
    /// definition and leave entities and this object's fields alone.
    /// </summary>
    private SceneDef Read(string name)
    {
        if (!AssetStore.IsSafeName(name) || name.Contains('/'))
            throw new SceneLoadException(name ?? "(none)", "", "a scene name may not contain a path separator or '..'");
        var path = _world.Assets.ScenePath(name);
        if (!File.Exists(path)) throw new SceneLoadException(name, "", $"there is no scene called '{name}' (looked for {path})");
        return SceneFile.LoadScene(path, name, _world.Registry);
    }

    /// <summary>Reads the scene now and switches to it at the start of the next frame.</summary>
    public void Load(string name)
    {
        // Read throws before the assignment, so a bad name leaves an earlier request in place.
        _pending = Read(name);
        _pendingOp = null;
    }

    /// <summary>Switches to the scene at once (start-up, tests).</summary>
    public void LoadNow(string name)
    {
        var def = Read(name);
        _pending = null; _pendingOp = null;
        Switch(def);
    }

    /// <summary>
    /// Reads the active scene's file again and, like Load, leaves the switch to ApplyPending.
    /// </summary>
    public void Reload()
    {
        if (ActiveSceneName == null) throw new InvalidOperationException("No scene is loaded.");
        Load(ActiveSceneName);
    }

    public SceneLoadOperation LoadAsync(string name)
    {
        var op = new SceneLoadOperation { SceneName = name };
        // Checked here as well as in Read so that a bad name throws straight at the caller; inside
        // the task it would only surface later as Error.
        if (!AssetStore.IsSafeName(name) || name.Contains('/'))
            throw new SceneLoadException(name ?? "(none)", "", "a scene name may not contain a path separator or '..'");
        // Headless runs read at once so that a run with a fixed step and seed is the same every time;
        // the window reads in the background and keeps drawing meanwhile.
        if (_world.Headless)
        {
            // A failure is stored in the task rather than thrown, so a missing scene reaches the
            // caller through Error, just as in a background read.
            try { op.Reading = Task.FromResult(Read(name)); }
            catch (Exception ex) { op.Reading = Task.FromException<SceneDef>(ex); }
        }
        else op.Reading = Task.Run(() => Read(name));
        _pendingOp = op;
        _pending = null;
        return op;
    }

    internal void ApplyPending()
    {
        if (_pendingOp != null)
        {
            var op = _pendingOp;
            // Progress counts calls, not data read: 0.05 each, reaching the 0.85 cap after about
            // 17 calls. That keeps 0.9 as the sign that reading is over.
            if (!op.Reading.IsCompleted) { op.Progress = Math.Min(0.85f, op.Progress + 0.05f); return; }
            if (op.Reading.IsFaulted)
            {
                _pendingOp = null;
                // The task wraps its failure in an AggregateException; the inner one carries the
                // useful message.
                op.Error = op.Reading.Exception?.InnerException ?? op.Reading.Exception;
                op.IsDone = true;
                _world.Log.Error("Loading a scene failed: " + op.Error!.Message);
                return;
            }
            op.Progress = 0.9f;
            // The operation stays in _pendingOp, so the next call tests the flag again.
            if (!op.AllowSceneActivation) return;
            // Cleared before Switch, because a SceneLoaded handler may request another scene;
            // clearing afterwards would drop that request.
            _pendingOp = null;
            try { Switch(op.Reading.Result); }
            catch (SceneLoadException ex) { op.Error = ex; _world.Log.Error("Loading a scene failed: " + ex.Message); }
            op.Progress = 1f;
            op.IsDone = true;
            return;
        }
        if (_pending == null) return;
        var def = _pending;
        _pending = null;
        try { Switch(def); }
        catch (SceneLoadException ex)
        {
            _world.Log.Error("Loading a scene failed: " + ex.Message);
            if (_world.Options.RethrowComponentErrors) throw;
        }
    }

    private void Switch(SceneDef def)
    {
        // the scene's components are made, and the loaded hooks run, with this world current
        using var current = _world.Enter();
        // build everything first: a file that fails leaves the old scene as it was
        var staged = new List<Entity>();
        var created = new List<Component>();
        var ctx = new BindContext { Assets = _world.Assets, Ids = new Dictionary<string, Entity>(), File = def.File };
        var pendingFields = new List<(Component, ComponentDef)>();
        var pendingOverrides = new List<(Entity, EntityDef)>();
        foreach (var e in def.Entities) staged.Add(Build(e, ctx, created, pendingFields, pendingOverrides, def.File, 0));
        BindAll(ctx, pendingFields, pendingOverrides, def.File);

        // Build and bind errors have all been thrown by now. From here on the old scene is gone
        // and cannot be restored.
        _world.DestroySceneEntities();
        // Name and count change before Commit, so components being created already see the new
        // scene's name.
        ActiveSceneName = def.Name;
        LoadCount++;
        foreach (var root in staged) _world.AddRoot(root);
        Commit(staged, created);
        SceneLoaded?.Invoke(def.Name);
    }

    internal Entity InstantiateTemplate(Template t, Entity parent, Vector3? position, Quaternion? rotation)
    {
        using var current = _world.Enter();
        var created = new List<Component>();
        var ctx = new BindContext { Assets = _world.Assets, Ids = new Dictionary<string, Entity>(), File = t.File };
        var pendingFields = new List<(Component, ComponentDef)>();
        var pendingOverrides = new List<(Entity, EntityDef)>();
        var root = Build(t.Root, ctx, created, pendingFields, pendingOverrides, t.File, 0);
        BindAll(ctx, pendingFields, pendingOverrides, t.File);
        if (parent != null && !parent.IsDestroyed) { _world.AddRoot(root); root.SetParent(parent, false); }
        else _world.AddRoot(root);
        // Placed before Commit, so components find the instance in position when they are created.
        // A null keeps the template's own value.
        if (position.HasValue) root.Position = position.Value;
        if (rotation.HasValue) root.Rotation = rotation.Value;
        Commit(new List<Entity> { root }, created);
        return root;
    }

    /// <summary>
    /// Makes an entity and its children without adding them to the world. Field values are only
    /// queued, since a field may refer to an id that appears later in the file; BindAll runs once
    /// every id in the context is known.
    /// </summary>
    private Entity Build(EntityDef def, BindContext ctx, List<Component> created,
        List<(Component, ComponentDef)> pendingFields, List<(Entity, EntityDef)> pendingOverrides, string file, int depth)
    {
        // Depth grows per nested template, not per child: a scene's own entities are at 0, and the
        // 33rd template inside another is refused.
        if (depth > 32) throw new SceneLoadException(file, def.Path, "templates nest too deep (a template that contains itself?)");
        Entity e;
        if (def.TemplateRef != null)
        {
            Template t;
            try { t = _world.Assets.GetTemplate(def.TemplateRef); }
            catch (SceneLoadException ex) { throw new SceneLoadException(file, def.Path + ".template", ex.Message); }
            // the template's own ids are its own
            var inner = new BindContext { Assets = ctx.Assets, Ids = new Dictionary<string, Entity>(), File = t.File };
            var innerFields = new List<(Component, ComponentDef)>();
            var innerOverrides = new List<(Entity, EntityDef)>();
            e = Build(t.Root, inner, created, innerFields, innerOverrides, t.File, depth + 1);
            // The template's own fields are bound here, before the outer BindAll applies the
            // overrides, so the referring entity's values win.
            BindAll(inner, innerFields, innerOverrides, t.File);
            if (def.Overrides.Count > 0) pendingOverrides.Add((e, def));
        }
        else
        {
            e = new Entity(_world, def.Name ?? def.Id ?? "Entity");
            foreach (var cd in def.Components)
            {
                var c = _world.CreateComponentInstance(cd.Type);
                c.Entity = e;
                c.Enabled = cd.Enabled;
                e._components.Add(c);
                created.Add(c);
                pendingFields.Add((c, cd));
            }
        }
        // Applies to template instances too: only values the definition states replace the
        // template's. One that gives just a position keeps the template root's tag, layer and
        // scale.
        if (def.Name != null) e.Name = def.Name;
        if (def.Tag != null) e.Tag = def.Tag;
        if (def.Layer.HasValue) e.Layer = def.Layer.Value;
        if (def.Active.HasValue) e.StageActive(def.Active.Value);
        if (def.Position.HasValue) e.LocalPosition = def.Position.Value;
        if (def.Rotation.HasValue) e.LocalEulerAngles = def.Rotation.Value;
        if (def.Scale.HasValue) e.LocalScale = def.Scale.Value;
        e.FileId = def.Id;
        // A repeated id within one context points to the entity built last.
        if (def.Id != null) ctx.Ids[def.Id] = e;
        foreach (var cdef in def.Children)
            e.StageChild(Build(cdef, ctx, created, pendingFields, pendingOverrides, file, depth));
        return e;
    }

    private static void BindAll(BindContext ctx, List<(Component, ComponentDef)> fields, List<(Entity, EntityDef)> overrides, string file)
    {
        foreach (var (c, cd) in fields)
            foreach (var (name, value) in cd.Fields)
            {
                try { FieldBinder.SetField(c, name, value, ctx, cd.Path + "." + name); }
                catch (BindException ex) { throw new SceneLoadException(file, ex.JsonPath, ex.Message); }
            }
        foreach (var (e, def) in overrides)
            foreach (var (type, flds, path) in def.Overrides)
            {
                // Matches the exact class name, not a base class, and takes the first such
                // component on the template's root; children are not searched.
                var target = e._components.FirstOrDefault(c => c.GetType().Name == type)
                    ?? throw new SceneLoadException(file, path, $"the template '{def.TemplateRef}' has no {type} on its root to override");
                foreach (var (name, value) in flds)
                {
                    try { FieldBinder.SetField(target, name, value, ctx, path + "." + name); }
                    catch (BindException ex) { throw new SceneLoadException(file, ex.JsonPath, ex.Message); }
                }
            }
    }

    /// <summary>
    /// Registers every component before creating the first, so creation code finds the whole set
    /// registered.
    /// </summary>
    private void Commit(List<Entity> roots, List<Component> created)
    {
        foreach (var r in roots)
            foreach (var e in r.SelfAndDescendants()) _world.CountEntity();
        foreach (var c in created) _world.RegisterComponent(c);
        // Tested for each component in turn, since creating an earlier one may destroy or
        // deactivate a later one. Components under an inactive entity are registered but not
        // created here.
        foreach (var c in created)
            if (!c.IsDestroyed && c.Entity.ActiveInHierarchy) _world.CallCreate(c);
    }
}
