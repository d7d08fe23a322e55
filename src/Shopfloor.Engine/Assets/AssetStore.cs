using System.Collections.Concurrent;
using System.Text.Json;

namespace Shopfloor.Engine;

/// <summary>
/// The game's data folder: scenes/, templates/, resources/ (data assets by resource path) and pictures/.
/// Pictures can also be made by code and registered under a name.
/// </summary>
public sealed class AssetStore
{
    private readonly ConcurrentDictionary<string, Template> _templates = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Picture> _pictures = new(StringComparer.Ordinal);
    /// <summary>
    /// Makers wait here until GetPicture first asks for their name; the result then moves into
    /// _pictures.
    /// </summary>
    private readonly ConcurrentDictionary<string, Func<Picture>> _pictureMakers = new(StringComparer.Ordinal);
    private static AssetStore _default;

    /// <summary>
    /// The path is made absolute at once, so a later change of the working directory does not move
    /// the root.
    /// </summary>
    public AssetStore(string root)
    {
        Root = Path.GetFullPath(root);
    }

    public string Root { get; }

    /// <summary>The assets folder next to the binaries, or the nearest one above them; in a macOS app the one in
    /// its Resources (the binary is Shopfloor.app/Contents/MacOS/Shopfloor, the data Contents/Resources/assets).
    /// A packaged game whose binaries run from the folder it unpacks them to looks beside its executable.</summary>
    public static AssetStore Default => LazyInitializer.EnsureInitialized(ref _default, ref _defaultLock, () => new AssetStore(FindRoot()));
    private static object _defaultLock;

    public static string FindRoot()
    {
        var env = Environment.GetEnvironmentVariable("SHOPFLOOR_ASSETS");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return env;
        var exeDir = Path.GetDirectoryName(Environment.ProcessPath);
        foreach (var start in new[] { AppContext.BaseDirectory, exeDir })
        {
            if (string.IsNullOrEmpty(start)) continue;
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                foreach (var candidate in new[] { Path.Combine(dir.FullName, "assets"), Path.Combine(dir.FullName, "Resources", "assets") })
                    if (Directory.Exists(Path.Combine(candidate, "scenes"))) return candidate;
        }
        throw new DirectoryNotFoundException($"The game's assets folder was not found next to {AppContext.BaseDirectory} or above it.");
    }

    /// <summary>Refuses names that would leave their folder.</summary>
    public static bool IsSafeName(string name) =>
        !string.IsNullOrWhiteSpace(name) && !name.Contains("..") && !Path.IsPathRooted(name) && name.IndexOfAny(new[] { '\\', ':', '\0' }) < 0;

    public string ScenePath(string sceneName) => Path.Combine(Root, "scenes", sceneName + ".json");
    /// <summary>
    /// Scenes lie flat in their folder, so a slash is refused here although IsSafeName lets it
    /// through.
    /// </summary>
    public bool SceneExists(string sceneName) =>
        IsSafeName(sceneName) && !sceneName.Contains('/') && File.Exists(ScenePath(sceneName));

    public IEnumerable<string> SceneNames =>
        Directory.Exists(Path.Combine(Root, "scenes"))
            ? Directory.GetFiles(Path.Combine(Root, "scenes"), "*.json").Select(Path.GetFileNameWithoutExtension).OrderBy(n => n, StringComparer.Ordinal)
            : Enumerable.Empty<string>();

    /// <summary>A template by reference ("templates/name" or "name").</summary>
    public Template GetTemplate(string reference)
    {
        var name = reference.StartsWith('@') ? reference[1..] : reference;
        if (name.StartsWith("templates/")) name = name["templates/".Length..];
        if (!IsSafeName(name)) throw new SceneLoadException(reference, "", "a template name may not leave the templates folder");
        // A load that throws stores nothing, so the next call tries again. Threads asking at the
        // same moment may each load the file, but all get the one instance that was stored.
        return _templates.GetOrAdd(name, n =>
        {
            var path = Path.Combine(Root, "templates", n + ".json");
            if (!File.Exists(path)) throw new SceneLoadException(path, "", $"template '{n}' does not exist");
            return SceneFile.LoadTemplate(path, n);
        });
    }

    public bool TemplateExists(string name) => IsSafeName(name) && File.Exists(Path.Combine(Root, "templates", name + ".json"));

    /// <summary>Full path of a data asset by resource path, e.g. "ResourcesFarm/taskdata0".</summary>
    public string ResourcePath(string resourcePath)
    {
        if (!IsSafeName(resourcePath)) throw new ArgumentException($"'{resourcePath}' is not a resource path.");
        return Path.Combine(Root, "resources", resourcePath + ".json");
    }

    public bool ResourceExists(string resourcePath) => IsSafeName(resourcePath) && File.Exists(ResourcePath(resourcePath));

    /// <summary>Loads a data asset into a new T; its JSON names are T's public field names.</summary>
    public T LoadData<T>(string resourcePath) where T : new()
    {
        var path = ResourcePath(resourcePath);
        if (!File.Exists(path)) throw new AssetException(resourcePath, "", "the data asset does not exist");
        JsonDocument doc;
        // Comments and trailing commas are accepted in data files. The parser counts lines from 0,
        // hence the + 1 in the error's place.
        try { doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException ex) { throw new AssetException(resourcePath, $"line {ex.LineNumber + 1}", ex.Message); }
        using (doc)
        {
            // Binding errors are rethrown with the asset's name and the JSON path where they
            // occurred.
            try { return (T)FieldBinder.ConvertPlain(typeof(T), doc.RootElement, "$", this); }
            catch (BindException ex) { throw new AssetException(resourcePath, ex.JsonPath, ex.Message); }
        }
    }

    // ---- pictures ----
    public void RegisterPicture(string name, Picture p) => _pictures[name] = p;
    /// <summary>
    /// Has no effect on a name already in _pictures, since GetPicture looks there first.
    /// </summary>
    public void RegisterPictureMaker(string name, Func<Picture> maker) => _pictureMakers[name] = maker;

    /// <summary>
    /// Checks the same three sources as GetPicture without making or decoding anything.
    /// </summary>
    public bool PictureExists(string name) =>
        _pictures.ContainsKey(name) || _pictureMakers.ContainsKey(name) || (IsSafeName(name) && File.Exists(Path.Combine(Root, "pictures", name + ".png")));

    /// <summary>A picture by name: registered, made by a registered maker, or pictures/NAME.png.</summary>
    public Picture GetPicture(string name)
    {
        if (_pictures.TryGetValue(name, out var p)) return p;
        // The maker's picture is renamed to the registered name and cached, so later calls return
        // the same object.
        if (_pictureMakers.TryGetValue(name, out var make)) return _pictures.GetOrAdd(name, _ => { var m = make(); m.Name = name; return m; });
        if (!IsSafeName(name)) throw new AssetException(name, "", "a picture name may not leave the pictures folder");
        var path = Path.Combine(Root, "pictures", name + ".png");
        if (!File.Exists(path)) throw new AssetException(name, "", "no such picture");
        // Callers share this instance: pixels changed by one are seen by the others, and a file
        // changed on disk is not read again.
        return _pictures.GetOrAdd(name, _ => { var pic = Picture.LoadPng(path); pic.Name = name; return pic; });
    }
}

/// <summary>
/// Carries the asset, the place inside it and the reason separately as well as in the message.
/// </summary>
public class AssetException : Exception
{
    public AssetException(string asset, string place, string message)
        : base(string.IsNullOrEmpty(place) ? $"{asset}: {message}" : $"{asset} at {place}: {message}")
    {
        Asset = asset; Place = place; Reason = message;
    }
    public string Asset { get; }
    public string Place { get; }
    public string Reason { get; }
}
