/*
 * Parses scene and template JSON into trees of EntityDef and ComponentDef, without creating
 * entities. LoadScene and LoadTemplate both go through ParseFile and then ReadEntity, which calls
 * itself for children and ReadComponent for components. Component types are looked up in the
 * registry and field names through FieldBinder.FindField, so the assemblies that define them must
 * be registered before a file is loaded. Field values are only copied as JSON; their conversion is
 * FieldBinder's work. The first problem stops the load with a SceneLoadException that gives the
 * file and the place.
 */
using System.Numerics;
using System.Text.Json;

namespace Shopfloor.Engine;

/// <summary>A scene or template file could not be used: names the file, the place in it and what is wrong.</summary>
public sealed class SceneLoadException : Exception
{
    /// <summary>
    /// Joins the parts as "a.json at entities[0].name: expected a string"; with an empty place the
    /// " at ..." part is left out.
    /// </summary>
    public SceneLoadException(string file, string place, string reason, Exception inner = null)
        : base($"{file}{(string.IsNullOrEmpty(place) ? "" : " at " + place)}: {reason}", inner)
    {
        File = file; Place = place; Reason = reason;
    }
    public string File { get; }
    public string Place { get; }
    public string Reason { get; }
}

/// <summary>
/// One component as written in the file, with its type already resolved but its values still raw
/// JSON.
/// </summary>
public sealed class ComponentDef
{
    public string TypeName;
    public Type Type;
    /// <summary>
    /// Stays true unless the file says otherwise.
    /// </summary>
    public bool Enabled = true;
    /// <summary>
    /// A list and not a dictionary, so the fields keep the order they have in the file.
    /// </summary>
    public List<KeyValuePair<string, JsonElement>> Fields = new();
    /// <summary>
    /// Place of the component in the file, such as "entities[0].components[1]", for use in error
    /// messages.
    /// </summary>
    public string Path;
}

/// <summary>
/// One entity as written in the file, with its children nested inside. The nullable members are
/// null when the file leaves the property out, which keeps "not given" apart from a given 0 or
/// false.
/// </summary>
public sealed class EntityDef
{
    public string Id;
    public string Name;
    public string Tag;
    public int? Layer;
    public bool? Active;
    public Vector3? Position;
    public Vector3? Rotation;
    public Vector3? Scale;
    public List<ComponentDef> Components = new();
    public List<EntityDef> Children = new();
    public string TemplateRef;
    /// <summary>Field overrides for a template instance: component type name, then fields.</summary>
    public List<(string type, List<KeyValuePair<string, JsonElement>> fields, string path)> Overrides = new();
    /// <summary>
    /// Starts at "entities[i]" in a scene and at "$" in a template, and grows with each level, as
    /// in "entities[0].children[2]".
    /// </summary>
    public string Path;
}

/// <summary>A template: an entity tree in a file under templates/, made into entities during play.</summary>
public sealed class Template
{
    /// <summary>
    /// Internal together with Root, so code outside the engine can hold and pass on a template but
    /// not build one or read its tree.
    /// </summary>
    internal Template(string name, string file, EntityDef root) { Name = name; File = file; Root = root; }
    public string Name { get; }
    public string File { get; }
    internal EntityDef Root { get; }
    /// <summary>
    /// The same form a file uses to refer to the template.
    /// </summary>
    public override string ToString() => "@templates/" + Name;
}

public sealed class SceneDef
{
    public string Name;
    public string File;
    /// <summary>
    /// Top-level entities only, in file order; the others hang below them in Children.
    /// </summary>
    public List<EntityDef> Entities = new();
}

/// <summary>Reads scene and template files into definitions, checking types and field names on the way.</summary>
public static class SceneFile
{
    /// <summary>
    /// Lets files be written by hand with comments and a comma after the last item, both of which
    /// strict JSON refuses.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Name comes from the caller; a "name" property in the file is allowed but not read.
    /// </summary>
    public static SceneDef LoadScene(string path, string name, ComponentRegistry registry = null)
    {
        registry ??= ComponentRegistry.Shared;
        var root = ParseFile(path);
        using (root)
        {
            var el = root.RootElement;
            if (el.ValueKind != JsonValueKind.Object) throw new SceneLoadException(path, "$", "a scene file holds one object with an \"entities\" array");
            var scene = new SceneDef { Name = name, File = path };
            if (!el.TryGetProperty("entities", out var ents) || ents.ValueKind != JsonValueKind.Array)
                throw new SceneLoadException(path, "$", "a scene file needs an \"entities\" array");
            int i = 0;
            // One set for the whole scene, passed down through all children, so an id has to be
            // unique across the file and not just among siblings.
            var ids = new HashSet<string>();
            foreach (var e in ents.EnumerateArray())
                scene.Entities.Add(ReadEntity(path, e, $"entities[{i++}]", registry, ids));
            // Runs after the entities are read, so a mistake inside an entity is reported before a
            // stray property at the top. It catches misspelt names that would otherwise be
            // ignored.
            foreach (var p in el.EnumerateObject())
                if (p.Name != "entities" && p.Name != "name" && p.Name != "comment")
                    throw new SceneLoadException(path, "$." + p.Name, $"unknown property '{p.Name}' (expected \"entities\")");
            return scene;
        }
    }

    /// <summary>
    /// The file's root object is itself the entity, so ReadEntity does the check for unknown
    /// properties. The id set is new for each call, so ids may repeat between template files and
    /// scenes.
    /// </summary>
    public static Template LoadTemplate(string path, string name, ComponentRegistry registry = null)
    {
        registry ??= ComponentRegistry.Shared;
        using var doc = ParseFile(path);
        var el = doc.RootElement;
        if (el.ValueKind != JsonValueKind.Object) throw new SceneLoadException(path, "$", "a template file holds one entity object");
        var def = ReadEntity(path, el, "$", registry, new HashSet<string>());
        // The template's name is used only when the root entity gives none.
        def.Name ??= name;
        return new Template(name, path, def);
    }

    /// <summary>
    /// The caller must dispose the returned document. Read failures and bad JSON both come out as
    /// SceneLoadException, with the first exception kept as the inner one.
    /// </summary>
    private static JsonDocument ParseFile(string path)
    {
        string text;
        try { text = System.IO.File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        { throw new SceneLoadException(path, "", "cannot be read: " + ex.Message, ex); }
        try { return JsonDocument.Parse(text, Options); }
        catch (JsonException ex)
        { throw new SceneLoadException(path, $"line {ex.LineNumber + 1}, column {ex.BytePositionInLine + 1}", "not valid JSON: " + FirstSentence(ex.Message), ex); }
    }

    /// <summary>
    /// System.Text.Json ends its messages with its own zero-based position; cutting from "
    /// LineNumber" avoids showing a second, different position. A message without that part is kept
    /// whole.
    /// </summary>
    private static string FirstSentence(string m)
    {
        int i = m.IndexOf(" LineNumber", StringComparison.Ordinal);
        return (i > 0 ? m[..i] : m).Trim();
    }

    /// <summary>
    /// Reads one entity and, by recursion, everything below it. Property names are case-sensitive,
    /// and an unknown one is an error, so a typo can't pass unnoticed.
    /// </summary>
    private static EntityDef ReadEntity(string file, JsonElement el, string path, ComponentRegistry registry, HashSet<string> ids)
    {
        if (el.ValueKind != JsonValueKind.Object) throw new SceneLoadException(file, path, "an entity is a JSON object");
        var def = new EntityDef { Path = path };
        foreach (var p in el.EnumerateObject())
        {
            string pp = path + "." + p.Name;
            switch (p.Name)
            {
                case "id":
                    def.Id = ReadString(file, pp, p.Value);
                    // Add returns false for an id already seen anywhere in this file. References
                    // look entities up by id, so a second use would make them ambiguous.
                    if (!ids.Add(def.Id)) throw new SceneLoadException(file, pp, $"the id '{def.Id}' is used twice");
                    break;
                case "name": def.Name = ReadString(file, pp, p.Value); break;
                case "tag": def.Tag = ReadString(file, pp, p.Value); break;
                case "layer": def.Layer = ReadInt(file, pp, p.Value); break;
                case "active": def.Active = ReadBool(file, pp, p.Value); break;
                case "position": def.Position = ReadVec3(file, pp, p.Value); break;
                case "rotation": def.Rotation = ReadVec3(file, pp, p.Value); break;
                // A single number scales evenly: 2 becomes (2, 2, 2).
                case "scale": def.Scale = p.Value.ValueKind == JsonValueKind.Number ? new Vector3(p.Value.GetSingle()) : ReadVec3(file, pp, p.Value); break;
                case "template":
                    def.TemplateRef = ReadString(file, pp, p.Value);
                    // Only the prefix is tested; whether the template exists is not looked up
                    // here.
                    if (!def.TemplateRef.StartsWith("@templates/"))
                        throw new SceneLoadException(file, pp, $"a template reference looks like \"@templates/name\", not \"{def.TemplateRef}\"");
                    break;
                case "comment": break;
                case "components":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw new SceneLoadException(file, pp, "\"components\" is an array");
                    int ci = 0;
                    foreach (var c in p.Value.EnumerateArray()) def.Components.Add(ReadComponent(file, c, $"{pp}[{ci++}]", registry));
                    break;
                case "children":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw new SceneLoadException(file, pp, "\"children\" is an array");
                    int ki = 0;
                    foreach (var c in p.Value.EnumerateArray()) def.Children.Add(ReadEntity(file, c, $"{pp}[{ki++}]", registry, ids));
                    break;
                case "set":
                    if (p.Value.ValueKind != JsonValueKind.Object) throw new SceneLoadException(file, pp, "\"set\" maps component type names to fields");
                    // For example, "set": { "RollMesh": { "width": 2 } } adds one override with
                    // type "RollMesh", the field width and a path ending in ".set.RollMesh".
                    foreach (var t in p.Value.EnumerateObject())
                    {
                        if (t.Value.ValueKind != JsonValueKind.Object) throw new SceneLoadException(file, pp + "." + t.Name, "overrides of a component are an object of fields");
                        var type = registry.Find(t.Name) ?? throw new SceneLoadException(file, pp + "." + t.Name, $"unknown component type '{t.Name}'");
                        var fields = new List<KeyValuePair<string, JsonElement>>();
                        foreach (var f in t.Value.EnumerateObject())
                        {
                            CheckField(file, pp + "." + t.Name + "." + f.Name, type, f.Name);
                            // An element points into its JsonDocument, which is disposed when
                            // loading ends. Without Clone, reading the value afterwards would
                            // throw.
                            fields.Add(new(f.Name, f.Value.Clone()));
                        }
                        def.Overrides.Add((t.Name, fields, pp + "." + t.Name));
                    }
                    break;
                default:
                    throw new SceneLoadException(file, pp, $"unknown entity property '{p.Name}'");
            }
        }
        // Tested after the loop because "set" may stand before "template" in the file. An empty
        // "set" adds no override and so passes without a template.
        if (def.TemplateRef == null && def.Overrides.Count > 0)
            throw new SceneLoadException(file, path + ".set", "\"set\" is only for template instances");
        return def;
    }

    /// <summary>
    /// Fields may stand in a "fields" object or directly beside "type"; both end up in the same
    /// list. A field that is itself called "type", "enabled" or "fields" can only be given inside
    /// "fields", since those names have their own meaning at the outer level.
    /// </summary>
    private static ComponentDef ReadComponent(string file, JsonElement el, string path, ComponentRegistry registry)
    {
        if (el.ValueKind != JsonValueKind.Object) throw new SceneLoadException(file, path, "a component is a JSON object with a \"type\"");
        // Fetched by name before the loop, so "type" need not come first: the field checks below
        // need def.Type already set.
        if (!el.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
            throw new SceneLoadException(file, path, "a component needs a \"type\"");
        var def = new ComponentDef { TypeName = t.GetString(), Path = path };
        def.Type = registry.Find(def.TypeName) ?? throw new SceneLoadException(file, path + ".type", $"unknown component type '{def.TypeName}'");
        foreach (var p in el.EnumerateObject())
        {
            if (p.Name == "type") continue;
            if (p.Name == "enabled") { def.Enabled = ReadBool(file, path + ".enabled", p.Value); continue; }
            if (p.Name == "fields")
            {
                if (p.Value.ValueKind != JsonValueKind.Object) throw new SceneLoadException(file, path + ".fields", "\"fields\" is an object");
                foreach (var f in p.Value.EnumerateObject())
                {
                    CheckField(file, path + ".fields." + f.Name, def.Type, f.Name);
                    def.Fields.Add(new(f.Name, f.Value.Clone()));
                }
                continue;
            }
            // Any other name is taken as a field, so { "type": "RollMesh", "width": 2 } sets
            // width, while a misspelt name fails here.
            CheckField(file, path + "." + p.Name, def.Type, p.Name);
            def.Fields.Add(new(p.Name, p.Value.Clone()));
        }
        return def;
    }

    /// <summary>
    /// Checks the name, not the value: "width": "wide" passes here and fails only when FieldBinder
    /// converts it. It uses the same lookup as the later binding, so both agree on which members
    /// can be set.
    /// </summary>
    private static void CheckField(string file, string path, Type type, string field)
    {
        if (FieldBinder.FindField(type, field) == null)
            throw new SceneLoadException(file, path, $"{type.Name} has no public field '{field}'");
    }

    /// <summary>
    /// An explicit null is refused like any other non-string; leaving the property out is the way
    /// to say "not given".
    /// </summary>
    private static string ReadString(string file, string path, JsonElement v) =>
        v.ValueKind == JsonValueKind.String ? v.GetString() : throw new SceneLoadException(file, path, "expected a string");
    /// <summary>
    /// Refuses fractions such as 2.5 and numbers outside the int range.
    /// </summary>
    private static int ReadInt(string file, string path, JsonElement v) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw new SceneLoadException(file, path, "expected a whole number");
    private static bool ReadBool(string file, string path, JsonElement v) =>
        v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw new SceneLoadException(file, path, "expected true or false");
    /// <summary>
    /// Takes exactly three numbers. The kind is tested first because GetArrayLength and
    /// EnumerateArray throw on other kinds, which would lose the file and place.
    /// </summary>
    private static Vector3 ReadVec3(string file, string path, JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 3 && v.EnumerateArray().All(x => x.ValueKind == JsonValueKind.Number))
        {
            var a = v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
            return new Vector3(a[0], a[1], a[2]);
        }
        throw new SceneLoadException(file, path, "expected three numbers [x, y, z]");
    }
}
