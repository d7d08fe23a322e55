using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Shopfloor.Engine;

/// <summary>
/// The player's save: a map from text keys to ints and strings. Reads come from memory; writes go to
/// memory at once and reach the disk in <see cref="Commit"/>, which the world calls once a frame.
/// </summary>
public interface ISettingsStore
{
    bool HasKey(string key);
    /// <summary>The int under key; 0 (or the given default) when the key is missing or holds no int.</summary>
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    /// <summary>Writes what changed since the last commit. Does nothing when nothing changed.</summary>
    void Commit();
    IEnumerable<string> Keys { get; }
}

public enum SettingKind { Int, String }

public readonly record struct SettingValue(SettingKind Kind, long IntValue, string StringValue)
{
    public static SettingValue OfInt(int v) => new(SettingKind.Int, v, null);
    public static SettingValue OfString(string v) => new(SettingKind.String, 0, v ?? "");
}

/// <summary>The shared in-memory half; also the store tests use on its own.</summary>
public class MemorySettingsStore : ISettingsStore
{
    protected readonly Dictionary<string, SettingValue> Values = new(StringComparer.Ordinal);
    protected readonly HashSet<string> Dirty = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    public GameLog Log { get; set; }
    public int CommitCount { get; protected set; }

    public bool HasKey(string key) => key != null && Values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0)
    {
        if (key == null || !Values.TryGetValue(key, out var v)) return defaultValue;
        if (v.Kind == SettingKind.Int)
        {
            if (v.IntValue is >= int.MinValue and <= int.MaxValue) return (int)v.IntValue;
            Report(key, $"Setting '{key}' holds {v.IntValue}, too large for an int; read as {defaultValue}.");
            return defaultValue;
        }
        Report(key, $"Setting '{key}' holds a string where an int was expected; read as {defaultValue}.");
        return defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var nv = SettingValue.OfInt(value);
        if (Values.TryGetValue(key, out var old) && old == nv) return;
        Values[key] = nv;
        Dirty.Add(key);
        _reported.Remove(key);
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (key == null || !Values.TryGetValue(key, out var v)) return defaultValue;
        if (v.Kind == SettingKind.String) return v.StringValue;
        Report(key, $"Setting '{key}' holds an int where a string was expected; read as \"{defaultValue}\".");
        return defaultValue;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var nv = SettingValue.OfString(value);
        if (Values.TryGetValue(key, out var old) && old == nv) return;
        Values[key] = nv;
        Dirty.Add(key);
        _reported.Remove(key);
    }

    public IEnumerable<string> Keys => Values.Keys;
    public bool TryGetRaw(string key, out SettingValue value) => Values.TryGetValue(key, out value);
    public int PendingWrites => Dirty.Count;

    public virtual void Commit()
    {
        if (Dirty.Count == 0) return;
        Dirty.Clear();
        CommitCount++;
    }

    protected void Report(string key, string message)
    {
        // once per key until it is written again, so a bad value does not flood the log every frame
        if (_reported.Add(key)) Log?.Warning(message);
    }
}

