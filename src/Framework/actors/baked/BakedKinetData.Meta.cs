using Engine;

namespace Tessel.R9.Framework;

public sealed partial class BakedKinetData
{
    /// <summary>How to play the bone texture: frame ranges of the motions, their events, and where bones and virtual points sit.</summary>
    public sealed class Meta
    {
        public uint fps = 30;

        /// <summary>Motion key -> (first frame, end frame, loops); the end frame is baked too.</summary>
        public Dictionary<int, (int, int, bool)> anim2Frame = new();

        /// <summary>Motion key -> its events in ascending time (frames of the bone texture).</summary>
        public Dictionary<int, List<AnimationEvent>> animEvents = new();

        /// <summary>Bone key -> the bone's index in the bone texture.</summary>
        public Dictionary<int, int>? bone2Index;

        /// <summary>Virtual-point key -> its index in a frame's sample array.</summary>
        public Dictionary<int, int>? vp2Index;
    }
}
