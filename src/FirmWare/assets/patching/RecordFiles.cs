using Newtonsoft.Json;

namespace Tessel.R9.FirmWare;

/// <summary>
/// Reading and writing the local copies of the version records for the update. A record is taken only when it
/// can be followed safely: its file names stay inside the patch folder and clear of the patcher's own names, its
/// launcher files and its load sequence are among its files.
/// </summary>
internal static class RecordFiles
{
    /// <summary>How reading a record file ended.</summary>
    internal enum ReadResult
    {
        /// <summary>The record was read and follows the rules.</summary>
        Read,

        /// <summary>The file could not be read (it may be read again later); it is not the record's fault.</summary>
        Unreadable,

        /// <summary>The text is not a usable record (not JSON, the JSON null, or against the rules).</summary>
        Invalid,
    }

    /// <summary>
    /// Reads the record file at <paramref name="path"/>. <paramref name="text"/> gets the text when it was read,
    /// <paramref name="why"/> what was wrong when the result is not <see cref="ReadResult.Read"/>.
    /// </summary>
    internal static ReadResult TryRead(string path, out VersionInfo? record, out string? text, out string? why)
    {
        record = null;
        text = null;
        try
        {
            text = VersionInfo.TextOf(VersionInfo.ReadBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return ReadResult.Unreadable;
        }

        record = Parse(text, out why);
        return record is null ? ReadResult.Invalid : ReadResult.Read;
    }

    /// <summary>The record in the file, or none when it cannot be read or used.</summary>
    internal static VersionInfo? TryRead(string path, out string? text) => TryRead(path, out var record, out text, out _) == ReadResult.Read ? record : null;

    internal static VersionInfo? TryRead(string path) => TryRead(path, out _);

    /// <summary>The record in <paramref name="text"/> when it is one that can be followed; else none and why.</summary>
    internal static VersionInfo? Parse(string text, out string? why) => Parse(text, out why, out _);

    /// <summary>
    /// As <see cref="Parse(string, out string?)"/>; <paramref name="broken"/> tells a text that holds no record
    /// (not JSON, the JSON null, not a record's shape) from a record refused by the rules.
    /// </summary>
    internal static VersionInfo? Parse(string text, out string? why, out bool broken)
    {
        broken = true;
        VersionInfo? record;
        try
        {
            record = VersionInfo.FromJson(text);
        }
        catch (JsonException e)
        {
            why = e.Message;
            return null;
        }

        if (record is null)
        {
            why = "the text holds no record";
            return null;
        }

        broken = false;
        why = Refusal(record);
        return why is null ? record : null;
    }

    /// <summary>What makes <paramref name="record"/> unsafe to follow, or none. A record without files gets an empty map.</summary>
    internal static string? Refusal(VersionInfo record)
    {
        record.assets ??= new OrderedDictionary<string, PatchAssetInfo>();
        foreach (var (name, entry) in record.assets)
        {
            if (entry is null || !PathGuard.IsSafeRelative(name))
                return $"the file name \"{name}\" is not a relative path inside the patch folder";
            if (PatcherNames.Clash(name) is { } clash)
                return $"the file name \"{name}\" is refused: {clash}";
        }

        foreach (var name in record.launcher ?? [])
        {
            if (name is null || !record.assets.ContainsKey(name))
                return $"the launcher file \"{name}\" is not one of its files";
        }

        foreach (var name in record.loadSequence ?? [])
        {
            // Only what the record describes (and so what was checked against its hash) may be loaded as code.
            if (name is null || !PathGuard.IsSafeRelative(name) || !record.assets.ContainsKey(name))
                return $"the load sequence names \"{name}\", which is not one of its files";
        }

        return null;
    }

    /// <summary>Writes the record whole through a temporary file and a rename.</summary>
    internal static void Write(string path, VersionInfo record) => PatchFiles.WriteWhole(path, record.ToJson());
}
