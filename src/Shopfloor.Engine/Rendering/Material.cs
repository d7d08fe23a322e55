namespace Shopfloor.Engine;

/// <summary>
/// What a drawer reads to shade a model: named pictures ("_MainTex", masks, back faces) and named numbers
/// (roll amounts and the like). A missing name reads as null / 0. <see cref="Version"/> grows with each change.
/// </summary>
public sealed class Material
{
    public readonly Dictionary<string, Picture> textures = new(StringComparer.Ordinal);
    public readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    public Color color = Color.White;

    public int Version { get; private set; }

    public void SetTexture(string name, Picture picture)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A texture property needs a name.", nameof(name));
        if (picture == null) textures.Remove(name); else textures[name] = picture;
        Version++;
    }

    public Picture GetTexture(string name) => name != null && textures.TryGetValue(name, out var p) ? p : null;
    public bool HasTexture(string name) => name != null && textures.ContainsKey(name);

    public void SetFloat(string name, float value)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A float property needs a name.", nameof(name));
        floats[name] = value;
        Version++;
    }

    public float GetFloat(string name, float fallback = 0f) => name != null && floats.TryGetValue(name, out var v) ? v : fallback;
    public bool HasFloat(string name) => name != null && floats.ContainsKey(name);

    public Material Clone()
    {
        var m = new Material { color = color };
        foreach (var kv in textures) m.textures[kv.Key] = kv.Value;
        foreach (var kv in floats) m.floats[kv.Key] = kv.Value;
        return m;
    }
}

/// <summary>
/// Carries the material of a model on its entity. Scene files may name pictures for the common slots;
/// code sets any others.
/// </summary>
public sealed class MaterialHolder : Component
{
    /// <summary>Picture name for "_MainTex" (optional).</summary>
    public string mainTexture;
    public Color color = Color.White;

    public Material material = new();

    public override void OnCreate()
    {
        material.color = color;
        if (!string.IsNullOrEmpty(mainTexture) && material.GetTexture("_MainTex") == null)
        {
            try { material.SetTexture("_MainTex", World.Assets.GetPicture(mainTexture)); }
            catch (AssetException ex) { World.Log.Warning($"MaterialHolder on '{Entity.Name}': '{mainTexture}': {ex.Reason}"); }
        }
    }

    /// <summary>The material of an entity, made on first use.</summary>
    public static Material Of(Entity e)
    {
        if (e == null) return null;
        var h = e.GetComponent<MaterialHolder>() ?? e.AddComponent<MaterialHolder>();
        return h.material;
    }
}
