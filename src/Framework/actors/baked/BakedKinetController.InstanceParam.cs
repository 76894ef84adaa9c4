namespace Tessel.R9.Framework;

public sealed partial class BakedKinetController
{
    /// <summary>What one frame shows of a baked character: its frame, the frame it fades out of, and the fade weight.</summary>
    public readonly struct InstanceParam
    {
        public InstanceParam(float frameIndex, float preAnimFrameIndex, float animBlending)
        {
            this.frameIndex = frameIndex;
            this.preAnimFrameIndex = preAnimFrameIndex;
            this.animBlending = animBlending;
        }

        /// <summary>Absolute frame of the bone texture, fractions blending into the next frame.</summary>
        public readonly float frameIndex;

        /// <summary>Frame of the state being faded out; 0 when there is no fade.</summary>
        public readonly float preAnimFrameIndex;

        /// <summary>Weight of <see cref="frameIndex"/> against <see cref="preAnimFrameIndex"/>; 1 when there is no fade.</summary>
        public readonly float animBlending;

        public override string ToString() => $"({frameIndex}, {preAnimFrameIndex}, {animBlending})";
    }
}
