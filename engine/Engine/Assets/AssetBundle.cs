using System.IO.Compression;
using System.IO.Hashing;
using Engine.Diagnostics;

namespace Engine.Assets;

/// <summary>
/// An open asset bundle: a zip archive whose first entry, "bundle.json" (<see cref="BundleIndex"/>), lists its assets
/// and scenes. The archive stays open while the bundle is, and each asset is read and decoded on its first load;
/// later loads of the same name give the same object. An entry's bytes are checked against the archive's CRC-32 the
/// first time they are read from a file; a later open of the same unchanged file (same path, size and write time)
/// reads them without checking again, since the check guards against damage on the disk, not against a new file.
/// <para>
/// Opening a missing, truncated or corrupt file gives none and a log line, never an exception. Two bundles of the
/// same name cannot be open at once: a second open is refused (none and a log line) until the first is unloaded.
/// Unloading closes the file; with <c>unloadAllLoadedObjects</c> false the objects already loaded stay valid.
/// </para>
/// </summary>
public sealed class AssetBundle : EngineObject
{
    // Bundle indexes are small; a huge one is a damaged or hostile file.
    private const long MaxIndexBytes = 16L * 1024 * 1024;

    /// <summary>The largest payload an entry may hold once inflated; a larger claim is a damaged or hostile file.</summary>
    public const long MaxEntryBytes = 64L * 1024 * 1024;

    // Deflate cannot expand a byte to more than about 1032; a claim beyond that is not backed by stored bytes.
    private const long MaxInflateRatio = 1032;

    // Entries are read in growing steps from their stored size, or from this one when smaller, so memory follows the
    // bytes that really arrive.
    private const int FirstReadBytes = 64 * 1024;

    private static readonly Dictionary<string, AssetBundle> Open = new(StringComparer.OrdinalIgnoreCase);

    // The entries whose checksum held, per bundle file as it was when read; an entry is named with its checksum, so
    // a file replaced under the same size and write time still has every changed entry checked.
    private static readonly Dictionary<(string Path, long Length, DateTime Written), HashSet<(string Entry, uint Crc)>> Checked = new();

    private readonly ZipArchive _archive;
    private readonly long _archiveLength;
    private readonly string _source;
    private readonly Dictionary<string, (AssetKind Kind, ZipArchiveEntry Entry, string Name)> _assets;
    private readonly Dictionary<string, ZipArchiveEntry> _scenes;
    private readonly string[] _assetNames;
    private readonly string[] _sceneNames;
    private readonly Dictionary<string, EngineObject> _loaded = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<(string Entry, uint Crc)>? _checked;
    private bool _closed;

    private AssetBundle(string name, ZipArchive archive, long archiveLength, string source, BundleIndex index, HashSet<(string Entry, uint Crc)>? checkedEntries)
        : base(name)
    {
        _checked = checkedEntries;
        _archive = archive;
        _archiveLength = archiveLength;
        _source = source;
        _assets = new Dictionary<string, (AssetKind, ZipArchiveEntry, string)>(StringComparer.OrdinalIgnoreCase);
        _scenes = new Dictionary<string, ZipArchiveEntry>(StringComparer.OrdinalIgnoreCase);
        foreach (var a in index.Assets)
        {
            AssetKinds.TryParse(a.Kind, out var kind);
            var entry = archive.GetEntry(a.Entry) ?? throw new InvalidDataException($"the entry {a.Entry} of the asset '{a.Name}' is missing");
            _assets[a.Name] = (kind, entry, a.Name);
        }

        foreach (var s in index.Scenes)
        {
            var entry = archive.GetEntry(s.Entry) ?? throw new InvalidDataException($"the entry {s.Entry} of the scene '{s.Name}' is missing");
            if (!_scenes.TryAdd(s.Name, entry))
                throw new InvalidDataException($"the bundle index lists the scene '{s.Name}' twice");
        }

        _assetNames = index.Assets.Select(a => a.Name).ToArray();
        _sceneNames = index.Scenes.Select(s => s.Name).ToArray();
    }

    /// <summary>Where the bundle was opened from (a file path, or the label of a bundle read from memory).</summary>
    public string Source => _source;

    /// <summary>Opens a bundle file. Returns none, with a log line, when it cannot be opened.</summary>
    public static AssetBundle? LoadFromFile(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            Log.Error("An asset bundle cannot be opened from an empty path.");
            return null;
        }

        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 4096);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"The asset bundle {path} cannot be opened: {e.Message}");
            return null;
        }

        HashSet<(string, uint)> checkedEntries;
        try
        {
            // The write time of the file that is open, not of whatever the path names by now.
            var key = (Path.GetFullPath(path), stream.Length, File.GetLastWriteTimeUtc(stream.SafeFileHandle));
            lock (Checked)
            {
                if (!Checked.TryGetValue(key, out checkedEntries!))
                    Checked[key] = checkedEntries = [];
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stream.Dispose();
            Log.Error($"The asset bundle {path} cannot be opened: {e.Message}");
            return null;
        }

        return OpenStream(stream, path, checkedEntries);
    }

    /// <summary>Opens a bundle held in memory (a downloaded copy). <paramref name="label"/> names it in log lines.</summary>
    public static AssetBundle? LoadFromMemory(byte[] data, string? label = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        return OpenStream(new MemoryStream(data, writable: false), label ?? "(memory)", null);
    }

    public static BundleOpenRequest LoadFromFileAsync(string? path) => new(LoadFromFile(path));

    public static BundleOpenRequest LoadFromMemoryAsync(byte[] data, string? label = null) => new(LoadFromMemory(data, label));

    /// <summary>The bundles that are open now.</summary>
    public static AssetBundle[] GetAllLoadedAssetBundles()
    {
        lock (Open)
            return Open.Values.ToArray();
    }

    /// <summary>The stored names of the assets, endings included, in the order of the index.</summary>
    public string[] GetAllAssetNames() => (string[])_assetNames.Clone();

    /// <summary>The names of the scenes the bundle holds.</summary>
    public string[] GetAllScenePaths() => (string[])_sceneNames.Clone();

    public bool Contains(string name) => Find(name) is not null;

    /// <summary>
    /// Loads the asset of that name (matched without regard to case; a name without its ending matches when only one
    /// asset has that stem). With <paramref name="type"/>, only an asset of that type is returned. None when there is
    /// no such asset or its data is damaged (logged).
    /// </summary>
    public EngineObject? LoadAsset(string name, Type? type = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!CheckOpen())
            return null;
        var found = Find(name);
        if (found is null)
            return null;
        var (kind, entry, stored) = found.Value;
        if (!AssetDecoder.MayMatch(kind, type))
            return null;
        return AssetDecoder.AsRequested(Load(kind, entry, stored), type);
    }

    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    public AssetRequest LoadAssetAsync(string name, Type? type = null) => new(LoadAsset(name, type));

    /// <summary>Every asset of the bundle (of <paramref name="type"/> when given), in index order; damaged ones are logged and left out.</summary>
    public EngineObject[] LoadAllAssets(Type? type = null)
    {
        if (!CheckOpen())
            return [];
        var result = new List<EngineObject>(_assetNames.Length);
        foreach (var name in _assetNames)
        {
            var (kind, entry, stored) = _assets[name];
            if (!AssetDecoder.MayMatch(kind, type))
                continue;
            var asset = AssetDecoder.AsRequested(Load(kind, entry, stored), type);
            if (asset is not null)
                result.Add(asset);
        }

        return result.ToArray();
    }

    public AssetRequest LoadAllAssetsAsync(Type? type = null)
    {
        var all = LoadAllAssets(type);
        return new AssetRequest(all.Length > 0 ? all[0] : null) { AllAssets = all };
    }

    /// <summary>
    /// Closes the bundle. The objects loaded from it stay valid unless <paramref name="unloadAllLoadedObjects"/> is
    /// set, which unloads them too. A second call does nothing.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (_closed)
            return;
        Close();
        if (unloadAllLoadedObjects)
        {
            foreach (var obj in _loaded.Values)
                obj.MarkDestroyed();
        }

        _loaded.Clear();
        MarkDestroyed();
    }

    /// <summary>Unloads every open bundle, keeping loaded objects (a new engine world starts without open files, and checks every file anew).</summary>
    internal static void CloseAll()
    {
        foreach (var bundle in GetAllLoadedAssetBundles())
            bundle.Unload(false);
        lock (Checked)
            Checked.Clear();
    }

    /// <summary>
    /// Whether the bundle holds a scene of that name (or whose last path part, without ending, is that name), and
    /// the scene when it could be read; a damaged one is logged and gives none.
    /// </summary>
    internal bool FindScene(string sceneName, out SceneDescription? description)
    {
        description = null;
        if (_closed || IsDestroyed)
            return false;
        if (!_scenes.TryGetValue(sceneName, out var entry))
        {
            var matches = _scenes.Where(p => string.Equals(Path.GetFileNameWithoutExtension(p.Key), sceneName, StringComparison.OrdinalIgnoreCase)).ToList();
            if (matches.Count != 1)
                return false;
            entry = matches[0].Value;
        }

        var bytes = ReadEntry(entry, sceneName);
        if (bytes is null)
            return true;
        try
        {
            description = SceneDescription.Decode(Path.GetFileNameWithoutExtension(sceneName), bytes);
        }
        catch (InvalidDataException e)
        {
            Log.Error($"The scene '{sceneName}' of the asset bundle {_source} is damaged: {e.Message}");
        }

        return true;
    }

    private static AssetBundle? OpenStream(Stream stream, string source, HashSet<(string Entry, uint Crc)>? checkedEntries)
    {
        AssetBundle bundle;
        try
        {
            var archive = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
            try
            {
                var entries = archive.Entries;
                if (entries.Count == 0 || entries[0].FullName != BundleIndex.EntryName)
                    throw new InvalidDataException($"the first entry is not {BundleIndex.EntryName}");
                var indexEntry = entries[0];
                if (indexEntry.Length > MaxIndexBytes)
                    throw new InvalidDataException("the bundle index is too large");
                var index = BundleIndex.Parse(ReadChecked(indexEntry, stream.Length, null));
                bundle = new AssetBundle(index.Name, archive, stream.Length, source, index, checkedEntries);
            }
            catch
            {
                archive.Dispose();
                throw;
            }
        }
        catch (Exception e) when (IsDamage(e) || e is UnauthorizedAccessException)
        {
            stream.Dispose();
            Log.Error($"The asset bundle {source} is damaged or not a bundle: {e.Message}");
            return null;
        }

        lock (Open)
        {
            if (Open.TryGetValue(bundle.Name, out var other) && !other._closed)
            {
                bundle.Close();
                bundle.MarkDestroyed();
                Log.Error($"The asset bundle '{bundle.Name}' ({source}) is already open from {other._source}; a second open is refused.");
                return null;
            }

            Open[bundle.Name] = bundle;
        }

        return bundle;
    }

    /// <summary>
    /// An entry's bytes, checked against its stored size and checksum (the checksum once per file: see
    /// <paramref name="checkedEntries"/>, none for always). The sizes its directory record claims are
    /// held against the archive's real size and <see cref="MaxEntryBytes"/> before anything is read, and the bytes
    /// are gathered as they arrive, so a record claiming gigabytes costs nothing.
    /// </summary>
    private static byte[] ReadChecked(ZipArchiveEntry entry, long archiveLength, HashSet<(string Entry, uint Crc)>? checkedEntries)
    {
        var declared = entry.Length;
        var stored = entry.CompressedLength;
        if (declared < 0 || stored < 0 || stored > archiveLength)
            throw new InvalidDataException($"the entry {entry.FullName} claims more bytes than the archive holds");
        if (declared > MaxEntryBytes)
            throw new InvalidDataException($"the entry {entry.FullName} claims {declared} bytes, more than the {MaxEntryBytes} an entry may hold");
        if (declared > (stored * MaxInflateRatio) + 1024)
            throw new InvalidDataException($"the entry {entry.FullName} claims more bytes than its stored data can hold");
        // The stored bytes lie within the archive, so a buffer of their size is backed by what is really there; only
        // what inflating adds beyond them grows step by step.
        var bytes = new byte[(int)Math.Min(declared, Math.Max(FirstReadBytes, stored))];
        var filled = 0;
        using (var s = entry.Open())
        {
            while (true)
            {
                if (filled == bytes.Length)
                {
                    if (filled == declared)
                    {
                        if (s.ReadByte() >= 0)
                            throw new InvalidDataException($"the entry {entry.FullName} is longer than its stored size");
                        break;
                    }

                    Array.Resize(ref bytes, (int)Math.Min(declared, (long)filled * 2));
                }

                var n = s.Read(bytes, filled, bytes.Length - filled);
                if (n == 0)
                    break;
                filled += n;
            }
        }

        if (filled != declared)
            throw new InvalidDataException($"the entry {entry.FullName} is shorter than its stored size");
        var name = (entry.FullName, entry.Crc32);
        bool known;
        lock (Checked)
            known = checkedEntries is not null && checkedEntries.Contains(name);
        if (known)
            return bytes;
        if (Crc32.HashToUInt32(bytes) != entry.Crc32)
            throw new InvalidDataException($"the entry {entry.FullName} does not match its checksum");
        if (checkedEntries is not null)
        {
            lock (Checked)
                checkedEntries.Add(name);
        }

        return bytes;
    }

    /// <summary>What reading a damaged archive can raise: reported as a damaged bundle or entry, never passed on.</summary>
    private static bool IsDamage(Exception e) =>
        e is InvalidDataException or IOException or ArgumentException or NotSupportedException or InvalidOperationException or OverflowException or IndexOutOfRangeException;

    private (AssetKind Kind, ZipArchiveEntry Entry, string Name)? Find(string name)
    {
        if (_assets.TryGetValue(name, out var exact))
            return exact;
        (AssetKind, ZipArchiveEntry, string)? only = null;
        foreach (var stored in _assetNames)
        {
            if (!string.Equals(Path.GetFileNameWithoutExtension(stored), name, StringComparison.OrdinalIgnoreCase))
                continue;
            if (only is not null)
                return null; // two assets share the stem: the caller must give the ending
            only = _assets[stored];
        }

        return only;
    }

    private EngineObject? Load(AssetKind kind, ZipArchiveEntry entry, string name)
    {
        if (_loaded.TryGetValue(name, out var cached) && IsAlive(cached))
            return cached;
        var bytes = ReadEntry(entry, name);
        if (bytes is null)
            return null;
        EngineObject asset;
        try
        {
            asset = AssetDecoder.Decode(kind, name, bytes);
        }
        catch (Exception e) when (IsDamage(e))
        {
            Log.Error($"The asset '{name}' of the asset bundle {_source} cannot be read: {e.Message}");
            return null;
        }

        _loaded[name] = asset;
        return asset;
    }

    private byte[]? ReadEntry(ZipArchiveEntry entry, string name)
    {
        try
        {
            return ReadChecked(entry, _archiveLength, _checked);
        }
        catch (Exception e) when (IsDamage(e))
        {
            Log.Error($"The asset '{name}' of the asset bundle {_source} is damaged: {e.Message}");
            return null;
        }
    }

    private bool CheckOpen()
    {
        if (!_closed && !IsDestroyed)
            return true;
        Log.Error($"The asset bundle '{Name}' has been unloaded; nothing can be loaded from it.");
        return false;
    }

    private void Close()
    {
        _closed = true;
        lock (Open)
        {
            if (Open.TryGetValue(Name, out var registered) && ReferenceEquals(registered, this))
                Open.Remove(Name);
        }

        _archive.Dispose();
    }
}
