namespace Tessel.R9.Framework;

/// <summary>Which polygons a search may cross: at least one include bit and no exclude bit. A new filter passes everything.</summary>
public struct NavQueryFilter
{
    public ushort includeFlags;
    public ushort excludeFlags;

    public NavQueryFilter()
    {
        includeFlags = 0xFFFF;
        excludeFlags = 0;
    }

    /// <summary>Sets the filter from search flags: their low byte includes, the special areas they do not allow exclude.</summary>
    public void Set(ushort flags)
    {
        includeFlags = (ushort)(flags & 0x00FF);
        excludeFlags = (ushort)(~flags & 0xFF00);
    }
}
