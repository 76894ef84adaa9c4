namespace Tessel.R9.FirmWare;

public static partial class LoaderMgr
{
    private sealed partial class AssetInfo
    {
        /// <summary>The kind of a reference record.</summary>
        public enum Type
        {
            Resource = 0,
            AssetInBundle = 1,
            Bundle = 2,
        }
    }
}
