namespace Tessel.R9.FirmWare;

/// <summary>
/// The version records of this installation and of the update server. Here: the installed record's file list
/// and the download root of the update server; the update check and the patch fill in the rest.
/// </summary>
public static partial class VersionHelper
{
    /// <summary>The installed record, under the patch folder.</summary>
    internal const string CurrentRecordFile = "version/current.bson";

    private static OrderedDictionary<string, PatchAssetInfo>? s_assetVersionInfo;

    /// <summary>The root of every download address, from the update check's reply ("downloadRoot").</summary>
    internal static string? DownRoot { get; set; }

    /// <summary>
    /// The files of the installed record ("version/current.bson" under the patch folder), read on first use and
    /// kept. None while there is no such file (a later use looks again) or when the record names no files. A file
    /// whose text is the JSON null value gives an empty map. A read or parse error reaches the caller and leaves
    /// nothing cached, so that the next use reads the file again: a passing fault (a file being replaced, a full
    /// disk) must not leave the process without its file list.
    /// </summary>
    public static OrderedDictionary<string, PatchAssetInfo>? AssetVersionInfo
    {
        get
        {
            if (s_assetVersionInfo is not null)
                return s_assetVersionInfo;
            var folder = ABundlePath.PatcherFolder;
            if (string.IsNullOrEmpty(folder))
                return null;
            var path = Path.Combine(folder, CurrentRecordFile);
            if (!File.Exists(path))
                return null;
            s_assetVersionInfo = new OrderedDictionary<string, PatchAssetInfo>();
            try
            {
                if (VersionInfo.Read(path) is { } record)
                    s_assetVersionInfo = record.assets;
            }
            catch
            {
                s_assetVersionInfo = null;
                throw;
            }

            return s_assetVersionInfo;
        }
    }

    /// <summary>Forgets the installed record's files, so that the next use reads the record again (after a commit).</summary>
    internal static void DropAssetVersionInfo() => s_assetVersionInfo = null;
}
