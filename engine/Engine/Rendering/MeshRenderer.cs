namespace Engine.Rendering;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its object with the object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    public override Mesh? DrawnMesh => SceneObject.GetComponent<MeshFilter>()?.SharedMesh;
}
