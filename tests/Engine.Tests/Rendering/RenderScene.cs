/*
 * Gives the drawing tests ready-made scene objects and typed access to the device that draws them.
 * Camera and Box each create a SceneObject with the components they need, set it up and return the
 * component.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>Small scenes for the drawing tests: a camera and boxes on chosen layers, drawn by the null device.</summary>
internal static class RenderScene
{
    /// <summary>
    /// The cast throws if the current backend is of another type.
    /// </summary>
    public static NullRenderBackend Device => (NullRenderBackend)Graphics.Backend;

    public static Camera Camera(string name = "cam", float depth = 0f)
    {
        var camera = new SceneObject(name, typeof(Camera)).GetComponent<Camera>()!;
        camera.Depth = depth;
        return camera;
    }

    public static MeshRenderer Box(string name, int layer = 0, Material? material = null)
    {
        var obj = new SceneObject(name, typeof(MeshFilter), typeof(MeshRenderer)) { Layer = layer };
        obj.GetComponent<MeshFilter>()!.SharedMesh = MeshPrimitives.Box(Vector3.One);
        var renderer = obj.GetComponent<MeshRenderer>()!;
        // Without a given material each box gets a new one, so two default boxes never share a
        // material.
        renderer.SharedMaterial = material ?? new Material(Shader.Find(Shader.Standard)!);
        return renderer;
    }
}
