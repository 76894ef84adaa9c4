using System.Numerics;

namespace Tessel.R9.Framework;

/// <summary>
/// What one attachment is made of and where it hangs, filled by the caller. The field names are those the game
/// logic already writes.
/// </summary>
public sealed class AttachmentLoadParam
{
    /// <summary>Asset path of the attachment's model.</summary>
    public string? skeletonPath;

    /// <summary>Carried; not read.</summary>
    public string? skinPath;

    /// <summary>Carried; not read.</summary>
    public string? ColliderMeshPath;

    /// <summary>Asset path of the attachment's animator controller.</summary>
    public string? poseCtlPath;

    /// <summary>Extra materials for the attachment's renderer.</summary>
    public string[]? appendMaterials;

    /// <summary>Carried; not read.</summary>
    public MatQuality quality = MatQuality.MID;

    /// <summary>The attach point to hang on; 0 or below hangs the attachment under the attachment root.</summary>
    public int attachpointId;

    /// <summary>Local position on the attach point.</summary>
    public Vector3 lposition;

    /// <summary>Local forward direction; zero keeps the model's own.</summary>
    public Vector3 forward;

    /// <summary>Factor on the model's local scale. It starts at 0, which callers that leave it collapse the model by.</summary>
    public float scale;

    /// <summary>The attachment class to create: derived from <see cref="AttachmentBase"/>, with a public constructor taking (<see cref="Appearence"/>, <see cref="AttachmentLoadParam"/>).</summary>
    public Type? attachmentType;
}
