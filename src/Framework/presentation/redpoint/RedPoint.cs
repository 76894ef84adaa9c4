namespace Tessel.R9.Framework;

/// <summary>
/// One badge point. It is lit while one of its conditions holds, while propagation counts lit children of it, or
/// while a point of its child list is lit.
/// </summary>
internal sealed class RedPoint
{
    public RedPoint(string id, RedPointBranch inPath, RedPoint? parent, List<RedPoint>? children)
    {
        ID = id;
        InPath = inPath;
        ParentPoint = parent;
        ChildPoint = children;
        Index = parent is null ? 0 : parent.Index + 1;
    }

    public string ID { get; }

    /// <summary>Depth: 0 for a point made without a known parent, else its parent's plus one.</summary>
    public int Index { get; }

    public RedPointBranch InPath { get; }

    public List<Matcher>? Matchers { get; set; }

    public RedPoint? ParentPoint { get; set; }

    /// <summary>The children it lists; none for a point made without a child list.</summary>
    public List<RedPoint>? ChildPoint { get; }

    /// <summary>At least one condition held as of its last evaluated event.</summary>
    public bool MatchResult { get; set; }

    public bool Status { get; set; }

    /// <summary>Lit children counted by propagation; never below 0.</summary>
    public int ReferencesCount { get; set; }

    /// <summary>What <see cref="Status"/> should be now.</summary>
    public bool IsLit
    {
        get
        {
            if (MatchResult || ReferencesCount > 0)
                return true;
            if (ChildPoint is null)
                return false;
            foreach (var child in ChildPoint)
            {
                if (child.Status)
                    return true;
            }

            return false;
        }
    }
}
