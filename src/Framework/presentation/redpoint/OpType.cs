namespace Tessel.R9.Framework;

/// <summary>How a badge condition compares the current value with its target.</summary>
public enum OpType : byte
{
    Equal = 0,
    NotEqual = 1,
    LargerThan = 2,
    SmallThan = 3,
    LargerThanOrEqual = 4,
    SmallThanOrEqual = 5,
}
