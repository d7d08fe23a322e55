/*
 * Binds a button's call to a live object once, at load, so that a click only has to run it. Parse
 * cuts the text into id, type, method and argument, finds the entity or component, picks an
 * overload whose parameter TryConvert can fill, and stores all of it in an instance; any step that
 * fails throws a BindException carrying the path. UiButton.Click later runs Invoke, which does no
 * lookup by name. Calls built from code hold a delegate instead and skip Parse.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Shopfloor.Engine;

/// <summary>
/// One method a button calls: in scene files "#id/TypeName.Method" (a public method without parameters)
/// or "#id/TypeName.Method:arg" (one int, float, bool or string parameter). "#id/Entity.SetActive:false"
/// calls the entity itself. The loader checks the target and the method when the file is read.
/// </summary>
public sealed class UiCall
{
    /// <summary>
    /// Either this is set or the three fields below are, depending on the constructor; Invoke tells
    /// the two forms apart by testing this one for null.
    /// </summary>
    private readonly Action _action;
    private readonly object _target;
    private readonly MethodInfo _method;
    private readonly object[] _args;

    /// <summary>A call set from code.</summary>
    public UiCall(Action action, string description = null)
    {
        _action = action ?? throw new ArgumentNullException(nameof(action));
        Text = description ?? action.Method.Name;
    }

    private UiCall(object target, MethodInfo method, object[] args, string text)
    {
        _target = target; _method = method; _args = args; Text = text;
    }

    /// <summary>The call as written ("#id/TypeName.Method:arg").</summary>
    public string Text { get; }
    /// <summary>
    /// Null for a call built from a delegate, even when that delegate has a target of its own.
    /// </summary>
    public object Target => _target;
    public string MethodName => _method?.Name ?? _action?.Method.Name;

    public void Invoke()
    {
        if (_action != null) { _action(); return; }
        // a target destroyed since the scene was read is skipped, as a missing listener is
        if (_target is Component c && (c.IsDestroyed)) return;
        if (_target is Entity e && e.IsDestroyed) return;
        try { _method.Invoke(_target, _args); }
        catch (TargetInvocationException ex) when (ex.InnerException != null)
        {
            // Reflection wraps what the method throws; rethrowing the inner exception with its
            // stack trace kept gives callers the same exception a delegate call would.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
        }
    }

    public override string ToString() => Text;

    /// <summary>Reads "#id/TypeName.Method[:arg]" against the entities of the file being loaded.</summary>
    internal static UiCall Parse(JsonElement el, BindContext ctx, string path)
    {
        if (el.ValueKind != JsonValueKind.String) throw new BindException(path, "expected a call \"#id/TypeName.Method\"");
        var text = el.GetString();
        if (string.IsNullOrEmpty(text) || text[0] != '#') throw new BindException(path, $"'{text}' is not a call \"#id/TypeName.Method\"");
        int slash = text.IndexOf('/');
        if (slash < 0) throw new BindException(path, $"'{text}' names no component: write \"#id/TypeName.Method\"");
        string id = text[1..slash];
        string rest = text[(slash + 1)..];
        string arg = null;
        int colon = rest.IndexOf(':');
        // The argument is cut off before the dot is looked for, so "#a/Door:1.5" is refused for
        // naming no method instead of splitting inside 1.5. Only the first colon counts, so the
        // argument may hold more; a trailing colon gives an empty argument, not null.
        if (colon >= 0) { arg = rest[(colon + 1)..]; rest = rest[..colon]; }
        int dot = rest.IndexOf('.');
        if (dot <= 0 || dot == rest.Length - 1) throw new BindException(path, $"'{text}' names no method: write \"#id/TypeName.Method\"");
        string typeName = rest[..dot], methodName = rest[(dot + 1)..];
        if (!ctx.Ids.TryGetValue(id, out var entity))
            throw new BindException(path, $"the call '{text}' does not resolve: no entity with id '{id}' in {Path.GetFileName(ctx.File)}");

        object target;
        if (typeName == "Entity") target = entity;
        else
        {
            var type = ComponentRegistry.Shared.Find(typeName) ?? throw new BindException(path, $"the call '{text}': unknown component type '{typeName}'");
            // The first match in component order wins, and a base type's name also finds a derived
            // component.
            target = entity._components.FirstOrDefault(c => type.IsInstanceOfType(c))
                ?? throw new BindException(path, $"the call '{text}' does not resolve: '{id}' has no {typeName}");
        }
        // Searched on the runtime type, so methods a derived component adds can be called through
        // its base type's name.
        var candidates = target.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name == methodName && !m.IsGenericMethodDefinition).ToArray();
        if (candidates.Length == 0) throw new BindException(path, $"the call '{text}': {typeName} has no public method '{methodName}'");
        foreach (var m in candidates.OrderBy(m => m.GetParameters().Length))
        {
            var ps = m.GetParameters();
            if (arg == null && ps.Length == 0) return new UiCall(target, m, Array.Empty<object>(), text);
            // With one-parameter overloads the first that converts is taken: "5" fits int, float
            // and string alike, so such overloads depend on reflection order.
            if (arg != null && ps.Length == 1 && TryConvert(arg, ps[0].ParameterType, out var value))
                return new UiCall(target, m, new[] { value }, text);
        }
        throw new BindException(path, arg == null
            ? $"the call '{text}': {typeName}.{methodName} needs an argument (\"...{methodName}:value\")"
            : $"the call '{text}': {typeName}.{methodName} takes no single int, float, bool or string argument '{arg}'");
    }

    private static bool TryConvert(string s, Type t, out object value)
    {
        value = null;
        if (t == typeof(string)) { value = s; return true; }
        // The invariant culture makes "1.5" read the same on every machine. Types must match
        // exactly, so a double, long or enum parameter is refused.
        if (t == typeof(int) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) { value = i; return true; }
        if (t == typeof(float) && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) { value = f; return true; }
        if (t == typeof(bool) && bool.TryParse(s, out var b)) { value = b; return true; }
        return false;
    }
}
