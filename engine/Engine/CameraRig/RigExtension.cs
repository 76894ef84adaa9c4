using System.Numerics;

namespace Engine.CameraRig;

/// <summary>
/// A correction of a rig camera's position after its body placed it, run only while the extension is in the rig
/// camera's <see cref="RigCamera.Extensions"/> list (add it with <see cref="RigCamera.AddExtension"/>).
/// </summary>
public abstract class RigExtension : Behaviour
{
    /// <summary>The corrected position of <paramref name="camera"/>, coming from <paramref name="position"/>.</summary>
    internal abstract Vector3 Correct(RigCamera camera, Vector3 position, float deltaTime);
}
