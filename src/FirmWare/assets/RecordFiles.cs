using Newtonsoft.Json;

namespace Tessel.R9.FirmWare;

/// <summary>
/// Reading and writing the local copies of the version records for the update. A record is taken only when it
/// can be followed safely: its file names stay inside the patch folder and its launcher files are among its files.
/// </summary>
internal static class RecordFiles
{
    /// <summary>The record in the file, or none (with <paramref name="text"/> for the log) when it cannot be used.</summary>
    internal static VersionInfo? TryRead(string path, out string? text)
    {
        text = null;
        VersionInfo? record;
        try
        {
            text = File.ReadAllText(path);
            record = VersionInfo.FromJson(text);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return null;
        }

        if (record is null)
            return null;
        record.assets ??= new OrderedDictionary<string, PatchAssetInfo>();
        foreach (var (name, entry) in record.assets)
        {
            if (entry is null || !PathGuard.IsSafeRelative(name))
            {
                ULogger.Error(0, "version record {0}: the file name \"{1}\" is refused", path, name);
                return null;
            }
        }

        foreach (var name in record.launcher ?? [])
        {
            if (name is null || !record.assets.ContainsKey(name))
            {
                ULogger.Error(0, "version record {0}: the launcher file \"{1}\" is not one of its files", path, name);
                return null;
            }
        }

        return record;
    }

    internal static VersionInfo? TryRead(string path) => TryRead(path, out _);

    /// <summary>Writes the record whole through a temporary file and a rename.</summary>
    internal static void Write(string path, VersionInfo record) => PatchFiles.WriteWhole(path, record.ToJson());
}
