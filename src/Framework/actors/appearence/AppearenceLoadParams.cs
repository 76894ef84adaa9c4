using System.Numerics;
using Engine;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>
/// What a character is made of and how it is shown, filled by the caller before <see cref="Appearence.Load"/> or
/// <see cref="Appearence.Create(AppearenceLoadParams)"/>. The appearance keeps the record while it is loaded and its
/// controllers read their settings from it. The field names are those the game logic already writes.
/// </summary>
public sealed class AppearenceLoadParams
{
    /// <summary>Name of the scene object that <see cref="Appearence.Create(AppearenceLoadParams)"/> makes.</summary>
    public string name = "未命名";

    /// <summary>Parent of the appearance; none puts it under the appearance root.</summary>
    public SceneObject? parent;

    /// <summary>Render layer given to the appearance's objects at creation.</summary>
    public int layer = LayerDefine.Appearence;

    public FowPlayerType FowPlayerType = FowPlayerType.Explorer;

    /// <summary>View radius in the fog of war.</summary>
    public float FowRadius = 15.5f;

    /// <summary>Initial world position.</summary>
    public Vector3 positon;

    /// <summary>Initial forward direction.</summary>
    public Vector3 forward = new(0f, 0f, 1f);

    /// <summary>Id of the game-logic entity.</summary>
    public ulong logicHandler;

    /// <summary>Asset path of the skeleton model.</summary>
    public string? skeletonPath;

    /// <summary>Handed to the render step, which does not use it.</summary>
    public string? SkinPath;

    public ColliderType UseColliderType = ColliderType.MeshCollider;

    /// <summary>Mesh asset per mesh collider, in collider order.</summary>
    public string[]? ColliderMeshPath;

    /// <summary>Initial animator state of the pose controller.</summary>
    public string? initPos;

    /// <summary>Extra materials appended to the character's renderer, loaded one after another.</summary>
    public string[]? appendMaterials;

    /// <summary>Handed to the render step, which does not use it.</summary>
    public MatQuality quality = MatQuality.MID;

    /// <summary>Asset path of the animator controller.</summary>
    public string? poseCtlPath;

    /// <summary>Visibility applied when the load ends.</summary>
    public bool visible = true;

    /// <summary>Character scale.</summary>
    public float scale = 1f;

    /// <summary>Attachments loaded by the attach step, in order, when the skeleton has attach points.</summary>
    public AttachmentLoadParam[]? Attachments;

    /// <summary>Load priority of the skeleton.</summary>
    public LoaderMgr.Priority prio = LoaderMgr.Priority.ENTITY;

    /// <summary>Told the load's result code, once.</summary>
    public Action<int>? onFinishCallback;
}
