namespace Tessel.R9.FirmWare;

public static partial class LoaderMgr
{
    /// <summary>
    /// The reference record of one path. A bundle asset's record only points at its bundle's record, which does the
    /// counting, so every asset of one bundle adds to the same count.
    /// </summary>
    private sealed partial class AssetInfo
    {
        public readonly Type type;

        /// <summary>For an asset in a bundle the bundle's path; otherwise the key itself.</summary>
        public string assetFilePath;

        public ulong reference;

        public AssetInfo(string assetPath, Type type)
        {
            assetFilePath = assetPath;
            this.type = type;
        }
    }
}
