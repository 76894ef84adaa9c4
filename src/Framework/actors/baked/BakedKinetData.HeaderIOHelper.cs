namespace Tessel.R9.Framework;

public sealed partial class BakedKinetData
{
    /// <summary>The top-level record of a baked file, in the order its keys are written.</summary>
    public sealed class HeaderIOHelper
    {
        public Meta? meta;
        public Dictionary<int, TransformData[]>? vpDatas;
        public StateMachine? machine;
        public string? animSetPath;
    }
}
