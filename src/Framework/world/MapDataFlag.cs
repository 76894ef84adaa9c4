namespace Tessel.R9.Framework;

/// <summary>What the ground at one height-map node is.</summary>
[Flags]
public enum MapDataFlag : byte
{
    NULL = 0,
    HEIGHT = 1,
    LEGAL = 2,
    REFUGE = 4,
    WATER = 8,
}
