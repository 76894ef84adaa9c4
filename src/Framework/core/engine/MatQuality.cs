namespace Tessel.R9.Framework;

/// <summary>Material quality level.</summary>
public enum MatQuality
{
    LOW = 0,
    MID = 1,
    HI = 2,
}
