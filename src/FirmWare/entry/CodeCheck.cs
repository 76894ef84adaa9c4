namespace Tessel.R9.FirmWare;

/// <summary>
/// Code runs, so code assets are read from bundles only when the bundle that holds them is the package's own copy,
/// or a patched copy that matches the installed version record's entry (size and SHA-256). The patch folder is
/// writable data: a copy changed after the update checked it is not run.
/// </summary>
public static class CodeCheck
{
    /// <summary>Why the bundle holding <paramref name="assetPath"/> may not be read for code, or none when it may.</summary>
    public static string? BundleProblem(string assetPath)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        if (!LoaderMgr.ABundleLoader.GetAssetInBundle(assetPath, out var bundle))
            return null; // The loader reports the unknown path itself.
        var relative = ABundlePath.PlatformString + "/AssetBundles/" + bundle;
        var file = ABundlePath.GetAbsoluteUrl(relative);
        var patcher = ABundlePath.PatcherFolder;
        if (file is null || patcher is null || !file.StartsWith(patcher + "/", StringComparison.Ordinal) || !File.Exists(file))
            return null;
        OrderedDictionary<string, PatchAssetInfo>? record;
        try
        {
            record = VersionHelper.AssetVersionInfo;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Newtonsoft.Json.JsonException)
        {
            return $"the installed version record cannot be read ({e.Message})";
        }

        if (record is null || !record.TryGetValue(relative, out var entry))
            return $"the patched bundle {relative} is not in the installed version record";
        var mismatch = PatchFiles.Mismatch(file, entry.size, entry.hash, hashRequired: true);
        return mismatch is null ? null : $"the patched bundle {relative} does not match its record ({mismatch})";
    }
}
