namespace Engine.UI;

/// <summary>One UI element under the pointer: its object, its graphic and canvas, and its place in the hit order (0 topmost).</summary>
public readonly record struct RaycastResult(SceneObject? SceneObject, Graphic? Graphic, Canvas? Canvas, int Index)
{
    public bool IsValid => SceneObject is not null;
}
