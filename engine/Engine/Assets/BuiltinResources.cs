using Engine.Diagnostics;

namespace Engine.Assets;

/// <summary>
/// The resources built into the package: the files under <see cref="Application.ResourcesPath"/>, addressed by their
/// path without the file ending ("Setting/LoadingSetting" for "Setting/LoadingSetting.setting") and typed by the
/// ending (<see cref="AssetKinds.FromFileName"/>). Names match without regard to case. A path is looked up only
/// inside the resources folder: rooted paths and "." or ".." parts find nothing.
/// <para>
/// A load gives the same object as the previous load of the same file while that object is alive; an unloaded
/// asset counts as absent and the next load reads the file again. Missing files give none; damaged ones give none
/// and a log line.
/// </para>
/// </summary>
public static class BuiltinResources
{
    private static readonly Dictionary<string, EngineObject> Cache = new(StringComparer.Ordinal);

    /// <summary>Loads the asset at <paramref name="path"/>; with <paramref name="type"/>, only an asset of that type.</summary>
    public static EngineObject? Load(string path, Type? type = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        foreach (var file in Candidates(path))
        {
            var kind = AssetKinds.FromFileName(file);
            if (kind == AssetKind.Scene || !AssetDecoder.MayMatch(kind, type))
                continue;
            var asset = AssetDecoder.AsRequested(LoadFile(file, kind), type);
            if (asset is not null)
                return asset;
        }

        return null;
    }

    public static T? Load<T>(string path) where T : EngineObject => Load(path, typeof(T)) as T;

    public static AssetRequest LoadAsync(string path, Type? type = null) => new(Load(path, type));

    /// <summary>
    /// Every asset under <paramref name="path"/>: all files of the folder and its subfolders when the path names a
    /// folder ("" is the whole resources folder), otherwise the assets at that path. Sorted by path.
    /// </summary>
    public static EngineObject[] LoadAll(string path, Type? type = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        var root = Application.ResourcesPath;
        IEnumerable<string> files;
        var dir = path.Length == 0 ? (Directory.Exists(root) ? root : null) : ResolveFolder(root, path, out _, lastIsFolder: true);
        if (dir is not null)
            files = SafeEnumerate(dir).Order(StringComparer.Ordinal);
        else
            files = Candidates(path);
        var result = new List<EngineObject>();
        foreach (var file in files)
        {
            var kind = AssetKinds.FromFileName(file);
            if (kind == AssetKind.Scene || !AssetDecoder.MayMatch(kind, type))
                continue;
            var asset = AssetDecoder.AsRequested(LoadFile(file, kind), type);
            if (asset is not null)
                result.Add(asset);
        }

        return result.ToArray();
    }

    /// <summary>
    /// Unloads one asset's data: the object counts as absent from now on, for every holder. Scene objects and
    /// components are not assets and are refused with a log line.
    /// </summary>
    public static void UnloadAsset(EngineObject? asset)
    {
        if (asset is null || asset.IsDestroyed)
            return;
        if (asset is SceneObject or Component)
        {
            Log.Error($"'{asset.Name}' is a scene object or component, not an asset; it cannot be unloaded as one.");
            return;
        }

        asset.MarkDestroyed();
        foreach (var key in Cache.Where(p => ReferenceEquals(p.Value, asset)).Select(p => p.Key).ToList())
            Cache.Remove(key);
    }

    /// <summary>
    /// Lets go of every asset the resources hold for later loads. Assets still held by someone stay valid for them;
    /// the next load of a file reads it again.
    /// </summary>
    public static LoadOperation UnloadUnusedAssets()
    {
        Cache.Clear();
        return LoadOperation.Completed();
    }

    internal static void Reset() => Cache.Clear();

    /// <summary>The scene file (ending ".scene") of that name anywhere under the resources folder, or none.</summary>
    internal static string? FindSceneFile(string sceneName)
    {
        var root = Application.ResourcesPath;
        if (!Directory.Exists(root))
            return null;
        return SafeEnumerate(root)
            .Where(f => AssetKinds.FromFileName(f) == AssetKind.Scene && string.Equals(Path.GetFileNameWithoutExtension(f), sceneName, StringComparison.OrdinalIgnoreCase))
            .Order(StringComparer.Ordinal)
            .FirstOrDefault();
    }

    private static EngineObject? LoadFile(string file, AssetKind kind)
    {
        if (Cache.TryGetValue(file, out var cached) && EngineObject.IsAlive(cached))
            return cached;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The resource {file} cannot be read: {e.Message}");
            return null;
        }

        try
        {
            var asset = AssetDecoder.Decode(kind, Path.GetFileNameWithoutExtension(file), bytes);
            Cache[file] = asset;
            return asset;
        }
        catch (InvalidDataException e)
        {
            Log.Error($"The resource {file} is damaged: {e.Message}");
            return null;
        }
    }

    /// <summary>The files whose name without ending is the last part of the path, exact case first, in name order.</summary>
    private static List<string> Candidates(string path)
    {
        var dir = ResolveFolder(Application.ResourcesPath, path, out var stem, lastIsFolder: false);
        if (dir is null || string.IsNullOrEmpty(stem))
            return [];
        var exact = new List<string>();
        var folded = new List<string>();
        foreach (var file in SafeFiles(dir))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (string.Equals(name, stem, StringComparison.Ordinal))
                exact.Add(file);
            else if (string.Equals(name, stem, StringComparison.OrdinalIgnoreCase))
                folded.Add(file);
        }

        exact.Sort(StringComparer.Ordinal);
        folded.Sort(StringComparer.Ordinal);
        exact.AddRange(folded);
        return exact;
    }

    /// <summary>
    /// Walks the folder parts of <paramref name="path"/> below <paramref name="root"/>, matching names without
    /// regard to case. Returns none for a path that leaves the folder (rooted, ".", ".." or empty parts).
    /// </summary>
    private static string? ResolveFolder(string root, string path, out string? last, bool lastIsFolder)
    {
        last = null;
        if (Path.IsPathRooted(path) || path.Contains('\\') || path.Contains('\0'))
            return null;
        var parts = path.Split('/');
        foreach (var part in parts)
        {
            if (part.Length == 0 || part == "." || part == "..")
                return null;
        }

        var folders = lastIsFolder ? parts.Length : parts.Length - 1;
        var dir = root;
        for (var i = 0; i < folders; i++)
        {
            dir = FindChildFolder(dir, parts[i]);
            if (dir is null)
                return null;
        }

        if (!lastIsFolder)
            last = parts[^1];
        return Directory.Exists(dir) ? dir : null;
    }

    private static string? FindChildFolder(string dir, string name)
    {
        var exact = Path.Combine(dir, name);
        if (Directory.Exists(exact))
            return exact;
        if (!Directory.Exists(dir))
            return null;
        try
        {
            return Directory.EnumerateDirectories(dir)
                .Where(d => string.Equals(Path.GetFileName(d), name, StringComparison.OrdinalIgnoreCase))
                .Order(StringComparer.Ordinal)
                .FirstOrDefault();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static IEnumerable<string> SafeFiles(string dir)
    {
        try
        {
            return Directory.GetFiles(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    private static IEnumerable<string> SafeEnumerate(string dir)
    {
        try
        {
            return Directory.GetFiles(dir, "*", SearchOption.AllDirectories);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }
}
