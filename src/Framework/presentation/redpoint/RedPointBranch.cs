namespace Tessel.R9.Framework;

/// <summary>One tree of badge points, holding its points by id.</summary>
internal sealed class RedPointBranch
{
    public Dictionary<string, RedPoint> PointWithID { get; } = new(StringComparer.Ordinal);
}
