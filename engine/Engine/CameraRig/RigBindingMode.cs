namespace Engine.CameraRig;

/// <summary>The space a follow offset is taken in.</summary>
public enum RigBindingMode
{
    /// <summary>World axes: the offset does not turn with the followed object.</summary>
    WorldSpace = 0,

    /// <summary>The followed object's own axes: the offset turns with it.</summary>
    LockToTarget = 1,
}
