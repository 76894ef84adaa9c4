namespace Tessel.R9.Framework;

/// <summary>One skeleton's attach points: point id to the bone's path below the skeleton's "SkeletonRoot", in table order.</summary>
public sealed class AttachMetaData
{
    /// <summary>Filled in the document's order and never changed afterwards, so enumerating it gives the table order.</summary>
    public Dictionary<int, string> Id2Skeletons = new();
}
