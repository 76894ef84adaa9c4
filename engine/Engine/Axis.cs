namespace Engine;

/// <summary>One of the two screen axes.</summary>
public enum Axis
{
    Horizontal = 0,
    Vertical = 1,
}
