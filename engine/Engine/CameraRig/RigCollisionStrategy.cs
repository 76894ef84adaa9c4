namespace Engine.CameraRig;

/// <summary>What the collision extension does when something stands between the camera and what it looks at.</summary>
public enum RigCollisionStrategy
{
    /// <summary>Moves the camera forward along the line to the target until it is in front of the obstacle.</summary>
    PullCameraForward = 0,
}
