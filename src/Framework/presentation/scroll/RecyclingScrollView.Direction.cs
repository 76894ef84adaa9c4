namespace Tessel.R9.Framework;

public abstract partial class RecyclingScrollView
{
    /// <summary>The axis a view's list runs along.</summary>
    public enum Direction
    {
        Vertical = 0,
        Horizontal = 1,
    }
}
