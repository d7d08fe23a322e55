namespace Shopfloor.Engine;

/// <summary>
/// Animation parameters by name: flags ("walk", "idle"), one-frame triggers and numbers. Drawn parts
/// (the person rig, station effects) read them; a disabled animator shows no motion.
/// </summary>
public sealed class Animator : Component, IAnimationFlags
{
    /// <summary>Flags that start set (scene files).</summary>
    public string[] bools;
    /// <summary>Playback speed for whatever reads the animator.</summary>
    public float Speed = 1f;

    private readonly Dictionary<string, bool> _bools = new();
    private readonly Dictionary<string, float> _floats = new();
    private readonly HashSet<string> _triggers = new();
    private string[] _seededFrom;
    private int _version;

    /// <summary>Changes whenever a flag may have changed, so readers can keep what they read until then.</summary>
    internal int Version { get { Seed(); return _version; } }

    public override void OnCreate() => Seed();

    // the designer list is applied once per list given (a scene file, or code right after adding the component)
    private void Seed()
    {
        if (bools == null || ReferenceEquals(bools, _seededFrom)) return;
        _seededFrom = bools;
        _version++;
        foreach (var b in bools)
            if (!string.IsNullOrEmpty(b)) _bools[b] = true;
    }

    public void SetBool(string name, bool value)
    {
        Seed();
        if (name == null) return;
        // set again to what it is (a habit of per-frame code): readers need not look again
        if (_bools.TryGetValue(name, out var was) && was == value) return;
        _bools[name] = value;
        _version++;
    }

    public bool GetBool(string name)
    {
        Seed();
        return name != null && _bools.TryGetValue(name, out var v) && v;
    }

    bool IAnimationFlags.GetBool(string name) => IsActiveAndEnabled && GetBool(name);

    /// <summary>Sets a trigger that stays up until read with <see cref="ConsumeTrigger"/> or reset.</summary>
    public void SetTrigger(string name) { if (name != null) _triggers.Add(name); }
    public void ResetTrigger(string name) { if (name != null) _triggers.Remove(name); }
    public bool ConsumeTrigger(string name) => name != null && _triggers.Remove(name);

    public void SetFloat(string name, float value) { if (name != null) _floats[name] = value; }
    public float GetFloat(string name) => name != null && _floats.TryGetValue(name, out var v) ? v : 0f;
}
