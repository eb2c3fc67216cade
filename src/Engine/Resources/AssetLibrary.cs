/*
 * Load tries three sources in turn: the objects cached in _made, the maker registered for the
 * path, then a file read according to the requested type. A registered path never falls through to
 * a file, even when its maker's result does not fit T. Both file loaders and Exists go through
 * FindFile, which refuses rooted paths and those containing "..". Only successful results are
 * cached, so a miss is looked up and logged again on each call.
 */
namespace Engine.Resources;

using Engine.Rendering;

/// <summary>
/// Resources by path without extension ("CP_MyGUI/GUISkin_myGUI"): first what the game registered
/// in code (made once, on first load), then files under the assets folder (texts, and PNG or JPEG
/// pictures as textures). A missing resource is logged and gives null.
/// </summary>
public sealed class AssetLibrary
{
    private readonly Dictionary<string, Func<object>> _makers = new(StringComparer.Ordinal);
    /// <summary>
    /// One entry per path, whatever the type: loading the path successfully as another type
    /// overwrites it.
    /// </summary>
    private readonly Dictionary<string, object> _made = new(StringComparer.Ordinal);
    private readonly LogBook _log;

    internal AssetLibrary(LogBook log, string? folder)
    {
        _log = log;
        Folder = folder;
    }

    /// <summary>The folder of file resources; null when there is none.</summary>
    public string? Folder { get; }

    /// <summary>
    /// Replaces an earlier maker for the path, but an object already in _made is still returned.
    /// </summary>
    public void Register<T>(string path, Func<T> make) where T : class => _makers[path] = make;

    /// <summary>
    /// Load hands out the template itself; copies come from its Instantiate.
    /// </summary>
    public void Register(Template template, string? path = null) => _makers[path ?? template.Name] = () => template;

    public T? Load<T>(string path) where T : class
    {
        if (_made.TryGetValue(path, out var cached) && cached is T hit) return hit;
        object? value = null;
        if (_makers.TryGetValue(path, out var make)) value = make();
        else if (typeof(T) == typeof(TextAsset) || typeof(T) == typeof(object)) value = LoadTextFile(path);
        else if (typeof(T) == typeof(Texture)) value = LoadTextureFile(path);
        if (value is T typed)
        {
            _made[path] = typed;
            return typed;
        }
        _log.Warning($"Resource '{path}' of type {typeof(T).Name} was not found.");
        return null;
    }

    public bool Exists(string path) => _makers.ContainsKey(path) || FindFile(path) is not null;

    private TextAsset? LoadTextFile(string path)
    {
        var file = FindFile(path);
        return file is null ? null : new TextAsset(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file));
    }

    private Texture? LoadTextureFile(string path)
    {
        var file = FindFile(path);
        if (file is null) return null;
        if (TextureDecoder.TryDecode(File.ReadAllBytes(file), Path.GetFileNameWithoutExtension(file), out var texture, out var error)) return texture;
        _log.Warning($"Picture '{file}' cannot be read: {error}");
        return null;
    }

    private string? FindFile(string path)
    {
        if (Folder is null || path.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(path)) return null;
        var full = Path.GetFullPath(Path.Combine(Folder, path));
        var dir = Path.GetDirectoryName(full);
        if (dir is null || !Directory.Exists(dir)) return null;
        if (File.Exists(full)) return full;
        var stem = Path.GetFileName(full);
        // Without an exact match, "icons/hat" finds hat.png or hat.txt; the first one enumerated
        // wins, whatever type was asked for.
        foreach (var f in Directory.EnumerateFiles(dir, stem + ".*"))
        {
            return f;
        }
        return null;
    }
}
