/*
 * Wraps the transform a move controller follows; without a holder, it follows nothing.
 */
using Engine;

namespace Tessel.R9.Framework;

public sealed partial class MoveController
{
    /// <summary>The followed object's transform.</summary>
    public sealed class TransformHolder(Transform self)
    {
        public Transform self { get; set; } = self;
    }
}
