/*
 * Sets fields and properties of objects from JSON by reflection, choosing the conversion by the
 * target's type. SetField looks up the member with FindField, passes its type and the JSON to
 * Convert, then stores the result. Convert calls itself for array items, list items and nested
 * objects, extending the JSON path at each step so that a BindException can say where the bad
 * value stands. References starting with "#" resolve through BindContext.Ids, so that map has to
 * be filled first. ComponentRegistry supplies types by simple name, which ResolveComponent needs
 * for the "#id/Type" form. The converter table, the member cache and the registry are shared, and
 * each is used under a lock.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Shopfloor.Engine;

/// <summary>
/// Carries the JSON path apart from the message, so a caller can build its own error text from
/// both.
/// </summary>
public sealed class BindException : Exception
{
    public BindException(string jsonPath, string message) : base(message) { JsonPath = jsonPath; }
    public string JsonPath { get; }
}

/// <summary>What a reference in a file resolves against: the entities of the same file, the assets.</summary>
public sealed class BindContext
{
    /// <summary>
    /// Needed for template and picture values; other conversions don't touch it.
    /// </summary>
    public AssetStore Assets;
    /// <summary>
    /// Keyed by id without the leading '#'. Must not be null when an entity or component reference
    /// is converted, since the lookup is done without a check.
    /// </summary>
    public Dictionary<string, Entity> Ids;
    /// <summary>
    /// Used here only to name the file in messages about unresolved references.
    /// </summary>
    public string File;
}

/// <summary>Turns JSON values into field values by the field's type. Games may add converters for their own types.</summary>
public static class FieldBinder
{
    /// <summary>
    /// Looked up by exact type, so a converter for a base class is not used for fields of a derived
    /// class.
    /// </summary>
    private static readonly Dictionary<Type, Func<JsonElement, BindContext, string, object>> Converters = new();

    /// <summary>
    /// A second registration for the same type replaces the first. Because converters are tried
    /// before the built-in rules, one registered for a built-in type such as Vector3 takes over
    /// from them.
    /// </summary>
    public static void RegisterConverter(Type type, Func<JsonElement, BindContext, string, object> convert)
    {
        lock (Converters) Converters[type] = convert;
    }

    /// <summary>A public instance field, or a public property with a public setter, that files may set by name.</summary>
    public sealed class Member
    {
        /// <summary>
        /// Exactly one of the two is set, depending on the constructor used; Type and SetValue test
        /// the field first and otherwise rely on the property.
        /// </summary>
        private readonly FieldInfo _field;
        private readonly PropertyInfo _property;
        public Member(FieldInfo f) { _field = f; }
        public Member(PropertyInfo p) { _property = p; }
        public Type Type => _field?.FieldType ?? _property.PropertyType;
        public void SetValue(object target, object value)
        {
            if (_field != null) _field.SetValue(target, value);
            else _property.SetValue(target, value);
        }
    }

    /// <summary>
    /// Misses are stored too, as null, so a wrong name costs the reflection lookup only once per
    /// type.
    /// </summary>
    private static readonly Dictionary<(Type, string), Member> MemberCache = new();

    /// <summary>
    /// Returns null when the name cannot be set from a file; callers turn that into an error with a
    /// path. Names are case-sensitive: "Width" does not find "width".
    /// </summary>
    public static Member FindField(Type type, string name)
    {
        lock (MemberCache)
        {
            if (MemberCache.TryGetValue((type, name), out var m)) return m;
            var f = type.GetField(name, BindingFlags.Public | BindingFlags.Instance);
            // A readonly field leaves m null and the property branch is not tried, so the name
            // counts as not settable.
            if (f != null && !f.IsInitOnly && !f.IsLiteral) m = new Member(f);
            else if (f == null)
            {
                var p = type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance);
                // Indexers are excluded because SetValue passes no index arguments.
                if (p != null && p.GetIndexParameters().Length == 0 && p.SetMethod is { IsPublic: true }) m = new Member(p);
            }
            MemberCache[(type, name)] = m;
            return m;
        }
    }

    /// <summary>
    /// Looks the name up on the target's runtime type, so members of a derived class are found as
    /// well. The conversion finishes before the member is written, so a bad value leaves the old
    /// one in place.
    /// </summary>
    public static void SetField(object target, string name, JsonElement value, BindContext ctx, string path)
    {
        var f = FindField(target.GetType(), name) ?? throw new BindException(path, $"{target.GetType().Name} has no public field '{name}'");
        f.SetValue(target, Convert(f.Type, value, ctx, path));
    }

    /// <summary>Converts data without entity references (data assets).</summary>
    public static object ConvertPlain(Type type, JsonElement el, string path, AssetStore assets) =>
        Convert(type, el, new BindContext { Assets = assets, Ids = new Dictionary<string, Entity>() }, path);

    /// <summary>
    /// Tests run from special to general: null, registered converters, simple values, engine types,
    /// collections, and last any plain object. A new type needs its case above the plain-object
    /// branch, which would otherwise accept most classes and structs and demand a JSON object.
    /// </summary>
    public static object Convert(Type type, JsonElement el, BindContext ctx, string path)
    {
        if (el.ValueKind == JsonValueKind.Null)
        {
            // Null is accepted for reference types and for nullable values such as int?, but not
            // for a bare int. Converters therefore don't see a JSON null.
            if (type.IsValueType && Nullable.GetUnderlyingType(type) == null) throw new BindException(path, $"null is not a {Describe(type)}");
            return null;
        }
        var under = Nullable.GetUnderlyingType(type);
        // From here on int? is treated as int; boxing makes the result fit either kind of field.
        if (under != null) type = under;

        Func<JsonElement, BindContext, string, object> conv;
        // The lock covers only the lookup, so a slow converter does not hold up other threads. Its
        // call also lies outside the try below, so its exceptions reach the caller unchanged.
        lock (Converters) Converters.TryGetValue(type, out conv);
        if (conv != null) return conv(el, ctx, path);

        try
        {
            // A number is taken as its text in the file, so 1.50 becomes "1.50" and not "1.5".
            if (type == typeof(string)) return el.ValueKind == JsonValueKind.String ? el.GetString() : el.ValueKind == JsonValueKind.Number ? el.GetRawText() : Fail(path, "a string");
            if (type == typeof(bool)) return el.ValueKind is JsonValueKind.True or JsonValueKind.False ? el.GetBoolean() : Fail(path, "true or false");
            // A fraction such as 2.5 or a value beyond the int range makes TryGetInt32 return
            // false and ends in the same error as a non-number.
            if (type == typeof(int)) return el.ValueKind == JsonValueKind.Number && el.TryGetInt32(out var i) ? i : Fail(path, "a whole number");
            if (type == typeof(long)) return el.ValueKind == JsonValueKind.Number && el.TryGetInt64(out var l) ? l : Fail(path, "a whole number");
            if (type == typeof(float)) return el.ValueKind == JsonValueKind.Number ? el.GetSingle() : Fail(path, "a number");
            if (type == typeof(double)) return el.ValueKind == JsonValueKind.Number ? el.GetDouble() : Fail(path, "a number");
            if (type.IsEnum) return ConvertEnum(type, el, path);
            if (type == typeof(BigInteger))
            {
                // Parsed from the digits as written, because going through a double would lose
                // precision on long numbers. Only a leading sign is allowed, so 1e3 and 1.0 are
                // refused.
                string s = el.ValueKind == JsonValueKind.String ? el.GetString() : el.ValueKind == JsonValueKind.Number ? el.GetRawText() : null;
                if (s != null && BigInteger.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var b)) return b;
                return Fail(path, "a whole number in decimal");
            }
            if (type == typeof(Vector2)) { var a = Floats(el, path, 2); return new Vector2(a[0], a[1]); }
            if (type == typeof(Vector3)) { var a = Floats(el, path, 3); return new Vector3(a[0], a[1], a[2]); }
            if (type == typeof(Vector4)) { var a = Floats(el, path, 4); return new Vector4(a[0], a[1], a[2], a[3]); }
            if (type == typeof(Quaternion))
            {
                // Four numbers are the raw x, y, z, w; three are Euler angles. Any other length,
                // or a non-array (n = 0), goes on to Floats with 3 and fails there.
                var n = el.ValueKind == JsonValueKind.Array ? el.GetArrayLength() : 0;
                if (n == 4) { var a = Floats(el, path, 4); return new Quaternion(a[0], a[1], a[2], a[3]); }
                var e = Floats(el, path, 3); return MathUtil.FromEuler(new Vector3(e[0], e[1], e[2]));
            }
            if (type == typeof(Color))
            {
                if (el.ValueKind == JsonValueKind.String)
                    return Color.TryParseHex(el.GetString(), out var c) ? c : Fail(path, "a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
                // Three numbers give a colour without an explicit alpha. Every other count goes to
                // the four-number form, so an array of two is reported as "expected 4 numbers".
                var n = el.ValueKind == JsonValueKind.Array ? el.GetArrayLength() : 0;
                if (n == 3) { var a = Floats(el, path, 3); return new Color(a[0], a[1], a[2]); }
                var f4 = Floats(el, path, 4); return new Color(f4[0], f4[1], f4[2], f4[3]);
            }
            if (type == typeof(UiCall)) return UiCall.Parse(el, ctx, path);
            if (type == typeof(Entity)) return ResolveEntity(el, ctx, path);
            if (typeof(Component).IsAssignableFrom(type)) return ResolveComponent(type, el, ctx, path);
            if (type == typeof(Template))
            {
                if (el.ValueKind != JsonValueKind.String || !el.GetString().StartsWith("@templates/")) return Fail(path, "a template reference \"@templates/name\"");
                try { return ctx.Assets.GetTemplate(el.GetString()); }
                catch (SceneLoadException ex) { throw new BindException(path, $"template '{el.GetString()}' cannot be used: {ex.Message}"); }
            }
            if (type == typeof(Picture))
            {
                if (el.ValueKind != JsonValueKind.String) return Fail(path, "a picture name");
                try { return ctx.Assets.GetPicture(el.GetString()); }
                catch (AssetException ex) { throw new BindException(path, $"picture '{el.GetString()}': {ex.Reason}"); }
            }
            if (type.IsArray)
            {
                if (el.ValueKind != JsonValueKind.Array) return Fail(path, "an array");
                var et = type.GetElementType()!;
                var arr = Array.CreateInstance(et, el.GetArrayLength());
                int k = 0;
                // The index goes into the path before k moves on, so a bad third item of "points"
                // is reported at "points[2]".
                foreach (var item in el.EnumerateArray()) { arr.SetValue(Convert(et, item, ctx, $"{path}[{k}]"), k); k++; }
                return arr;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                if (el.ValueKind != JsonValueKind.Array) return Fail(path, "an array");
                var et = type.GetGenericArguments()[0];
                var list = (IList)Activator.CreateInstance(type)!;
                int k = 0;
                foreach (var item in el.EnumerateArray()) list.Add(Convert(et, item, ctx, $"{path}[{k++}]"));
                return list;
            }
            if ((type.IsClass || type.IsValueType) && !type.IsAbstract && !type.IsPrimitive)
            {
                if (el.ValueKind != JsonValueKind.Object) return Fail(path, $"an object ({type.Name})");
                // Members missing from the JSON keep what the constructor gave them. A struct
                // stays boxed in obj while its members are set; unboxing it earlier would send the
                // writes to a copy.
                var obj = Activator.CreateInstance(type, nonPublic: true)!;
                foreach (var p in el.EnumerateObject())
                {
                    var f = FindField(type, p.Name) ?? throw new BindException(path + "." + p.Name, $"{type.Name} has no public field '{p.Name}'");
                    f.SetValue(obj, Convert(f.Type, p.Value, ctx, path + "." + p.Name));
                }
                return obj;
            }
        }
        catch (FormatException) { return Fail(path, Describe(type)); }
        catch (InvalidOperationException) { return Fail(path, Describe(type)); }
        // Reached by interfaces, abstract classes and primitives without a case above, such as
        // byte.
        throw new BindException(path, $"fields of type {type.Name} cannot be set from a file");
    }

    /// <summary>
    /// Declared to return object only so it can stand in a conditional or a return; it throws on
    /// every call, so code after it can rely on the check.
    /// </summary>
    private static object Fail(string path, string expected) => throw new BindException(path, $"expected {expected}");

    private static string Describe(Type t) => t.Name;

    /// <summary>
    /// Accepts a defined number or an exact, case-sensitive name. Enum.TryParse also reads digits
    /// in a string, so "99" parses; the IsDefined test is what rejects it when no value has that
    /// number.
    /// </summary>
    private static object ConvertEnum(Type type, JsonElement el, string path)
    {
        if (el.ValueKind == JsonValueKind.Number && el.TryGetInt32(out var n))
        {
            if (!Enum.IsDefined(type, n)) Fail(path, $"one of the values of {type.Name}");
            return Enum.ToObject(type, n);
        }
        if (el.ValueKind == JsonValueKind.String && Enum.TryParse(type, el.GetString(), false, out var v) && Enum.IsDefined(type, v!))
            return v;
        return Fail(path, $"one of {string.Join(", ", Enum.GetNames(type))}");
    }

    /// <summary>
    /// Returns exactly n floats. The kind is tested first because GetArrayLength throws on anything
    /// but an array.
    /// </summary>
    private static float[] Floats(JsonElement el, string path, int n)
    {
        if (el.ValueKind != JsonValueKind.Array || el.GetArrayLength() != n || el.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
            Fail(path, $"{n} numbers");
        return el.EnumerateArray().Select(x => x.GetSingle()).ToArray();
    }

    /// <summary>
    /// "#door" looks up "door". The '/' form is refused because an entity field has no use for a
    /// component name.
    /// </summary>
    private static Entity ResolveEntity(JsonElement el, BindContext ctx, string path)
    {
        if (el.ValueKind != JsonValueKind.String || !el.GetString().StartsWith('#')) Fail(path, "an entity reference \"#id\"");
        var id = el.GetString()[1..];
        if (id.Contains('/')) Fail(path, "an entity reference \"#id\" (no component part for an entity field)");
        if (!ctx.Ids.TryGetValue(id, out var e)) throw new BindException(path, $"the reference '#{id}' does not resolve: no entity with that id in {System.IO.Path.GetFileName(ctx.File)}");
        return e;
    }

    /// <summary>
    /// "#door" picks the first component on that entity that fits the field's type;
    /// "#door/RollMesh" narrows the search to RollMesh. The component must already be on the entity
    /// when this runs, or the reference fails.
    /// </summary>
    private static Component ResolveComponent(Type type, JsonElement el, BindContext ctx, string path)
    {
        if (el.ValueKind != JsonValueKind.String || !el.GetString().StartsWith('#')) Fail(path, $"a reference \"#id\" or \"#id/{type.Name}\"");
        var s = el.GetString()[1..];
        string id = s, typeName = null;
        int slash = s.IndexOf('/');
        if (slash >= 0) { id = s[..slash]; typeName = s[(slash + 1)..]; }
        if (!ctx.Ids.TryGetValue(id, out var e)) throw new BindException(path, $"the reference '#{s}' does not resolve: no entity with id '{id}' in {System.IO.Path.GetFileName(ctx.File)}");
        Type want = type;
        if (typeName != null)
        {
            want = ComponentRegistry.Shared.Find(typeName) ?? throw new BindException(path, $"unknown component type '{typeName}'");
            // Checked before the search, so a mismatched name gives a type error and not a
            // misleading "has no" message.
            if (!type.IsAssignableFrom(want)) throw new BindException(path, $"a {typeName} cannot go in a field of type {type.Name}");
        }
        foreach (var c in e._components) if (want.IsInstanceOfType(c)) return c;
        throw new BindException(path, $"the reference '#{s}' does not resolve: '{id}' has no {want.Name}");
    }
}

/// <summary>Every component type by its name, from the engine and the assemblies registered with it.</summary>
public sealed class ComponentRegistry
{
    /// <summary>
    /// Keyed by the simple class name without namespace, which is how files name components. This
    /// object is also the lock for _assemblies.
    /// </summary>
    private readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);
    private readonly HashSet<Assembly> _assemblies = new();

    public static ComponentRegistry Shared { get; } = new();

    /// <summary>
    /// The engine's own components are registered at creation, so only other assemblies need a
    /// RegisterAssembly call.
    /// </summary>
    private ComponentRegistry() { RegisterAssembly(typeof(Component).Assembly); }

    /// <summary>
    /// Registering an assembly again does nothing. Abstract and open generic types are skipped,
    /// since no instance of them can be made. Two different types with one simple name throw,
    /// because a file could not tell them apart.
    /// </summary>
    public void RegisterAssembly(Assembly asm)
    {
        lock (_types)
        {
            if (!_assemblies.Add(asm)) return;
            foreach (var t in asm.GetTypes())
            {
                if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract || t.IsGenericTypeDefinition) continue;
                if (_types.TryGetValue(t.Name, out var other) && other != t)
                    throw new InvalidOperationException($"Two component types are called {t.Name}: {other.FullName} and {t.FullName}.");
                _types[t.Name] = t;
            }
        }
    }

    /// <summary>
    /// Gives null for an unknown name; the callers add the path and throw.
    /// </summary>
    public Type Find(string name)
    {
        lock (_types) return _types.TryGetValue(name, out var t) ? t : null;
    }

    /// <summary>
    /// Copies the keys under the lock, so the result can be walked while another thread registers
    /// types.
    /// </summary>
    public IReadOnlyCollection<string> Names { get { lock (_types) return _types.Keys.ToArray(); } }
}
