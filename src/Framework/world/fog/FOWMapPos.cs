namespace Tessel.R9.Framework;

/// <summary>A fog-grid cell; <see cref="y"/> counts along world z.</summary>
public readonly record struct FOWMapPos(int x, int y)
{
    public override string ToString() => $"({x}, {y})";
}
