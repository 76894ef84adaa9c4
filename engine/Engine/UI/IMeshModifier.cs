namespace Engine.UI;

/// <summary>
/// A component that changes the mesh a graphic on its object builds, each time it is rebuilt. Modifiers run in
/// component order, each on the buffer the one before it left.
/// </summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}
