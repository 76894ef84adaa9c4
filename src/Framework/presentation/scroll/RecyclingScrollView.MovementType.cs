namespace Tessel.R9.Framework;

public abstract partial class RecyclingScrollView
{
    /// <summary>What happens at the ends of the list.</summary>
    public enum MovementType
    {
        /// <summary>The content moves freely past the ends.</summary>
        Unrestricted = 0,

        /// <summary>The content may be pulled past an end and springs back.</summary>
        Elastic = 1,

        /// <summary>The content stops at the ends.</summary>
        Clamped = 2,
    }
}
