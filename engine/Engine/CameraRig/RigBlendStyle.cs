namespace Engine.CameraRig;

/// <summary>How the brain passes from one live rig camera to the next.</summary>
public enum RigBlendStyle
{
    /// <summary>At once, in the frame the live camera changes.</summary>
    Cut = 0,

    /// <summary>Slow at the start and at the end (a smooth step), over the blend's time.</summary>
    EaseInOut = 1,
}
