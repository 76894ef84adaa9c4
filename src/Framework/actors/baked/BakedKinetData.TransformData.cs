using System.Numerics;

namespace Tessel.R9.Framework;

public sealed partial class BakedKinetData
{
    /// <summary>One sampled local transform of a bone or a virtual point.</summary>
    public struct TransformData
    {
        public Vector3 pos;
        public Vector3 scale;
        public Quaternion rotation;
    }
}
