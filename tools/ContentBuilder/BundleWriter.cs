/*
 * Packs named asset and scene bytes into a zip with an index that maps each stored name to its
 * entry. The path overload prepares the directory and file, then hands over to the stream
 * overload. That one makes two passes: the first checks names and assigns entries, the second
 * writes the index and then the payloads in the order given.
 */
using System.IO.Compression;
using Engine.Assets;

namespace Tessel.Tools.ContentBuilder;

/// <summary>
/// Writes one bundle archive: "bundle.json" first, then one entry per asset ("a/0", "a/1", ...) and per scene
/// ("s/0", ...). Entry times are fixed so that the same sources give the same bytes.
/// </summary>
public static class BundleWriter
{
    private static readonly DateTimeOffset FixedTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static void Write(string path, string bundleName, IReadOnlyList<BundleItem> items, bool compress = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentException.ThrowIfNullOrEmpty(bundleName);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        Write(stream, bundleName, items, compress);
    }

    public static void Write(Stream output, string bundleName, IReadOnlyList<BundleItem> items, bool compress = false)
    {
        var index = new BundleIndex { Name = bundleName };
        var payloads = new List<(string Entry, BundleItem Item)>();
        // Asset names must differ by more than case: "Data/A.bytes" and "data/a.bytes" collide.
        // Scene names don't pass through this set.
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var item in items)
        {
            if (string.IsNullOrEmpty(item.Name))
                throw new BuildException($"bundle {bundleName}: an asset has no name");
            if (item.Kind == AssetKind.Scene)
            {
                // The count is read before the add, so numbering starts at 0, and scenes count
                // separately from assets: asset, scene, asset gives a/0, s/0, a/1.
                var entry = "s/" + index.Scenes.Count;
                index.Scenes.Add(new BundleIndexEntry { Name = item.Name, Kind = AssetKinds.NameOf(AssetKind.Scene), Entry = entry });
                payloads.Add((entry, item));
            }
            else
            {
                if (!names.Add(item.Name))
                    throw new BuildException($"bundle {bundleName}: two assets are named '{item.Name}'");
                var entry = "a/" + index.Assets.Count;
                index.Assets.Add(new BundleIndexEntry { Name = item.Name, Kind = AssetKinds.NameOf(item.Kind), Entry = entry });
                payloads.Add((entry, item));
            }
        }

        // Disposing the archive writes the zip's central directory; the output stream stays open
        // for its owner to close.
        using var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);
        AddEntry(zip, BundleIndex.EntryName, index.ToBytes(), compress ? CompressionLevel.Optimal : CompressionLevel.NoCompression);
        foreach (var (entry, item) in payloads)
            AddEntry(zip, entry, item.Bytes, compress && IsDescription(item.Kind) ? CompressionLevel.Optimal : CompressionLevel.NoCompression);
    }

    // Images, fonts and sounds are compressed already; deflating them again costs load time for nothing.
    private static bool IsDescription(AssetKind kind) => kind is not (AssetKind.Texture or AssetKind.Font or AssetKind.Audio);

    private static void AddEntry(ZipArchive zip, string name, byte[] bytes, CompressionLevel level)
    {
        var entry = zip.CreateEntry(name, level);
        // Must be set before Open, since an archive in Create mode refuses the change once the
        // entry has been opened for writing.
        entry.LastWriteTime = FixedTime;
        using var s = entry.Open();
        s.Write(bytes);
    }
}
