using System.Numerics;

namespace Tessel.R9.Framework;

/// <summary>Sampled animation of bones (the value types the engine helpers read).</summary>
public static class BakedKinetData
{
    /// <summary>One sampled local transform of a bone.</summary>
    public struct TransformData
    {
        public Vector3 pos;
        public Vector3 scale;
        public Quaternion rotation;
    }
}
