namespace Engine.CameraRig;

/// <summary>When a brain steps its rig: in the late-update phase of each frame, or only when told (<see cref="RigBrain.ManualUpdate"/>).</summary>
public enum RigUpdateMethod
{
    LateUpdate = 0,
    Manual = 1,
}
