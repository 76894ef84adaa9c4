namespace Engine.Physics;

/// <summary>
/// A component that hears the primary pointer on the colliders of its object, picked through the main camera: hover
/// begins, each hovered frame, hover ends; pressed on it, moved while held, released after a press on it.
/// </summary>
public interface IColliderPointerHandler
{
    void OnMouseEnter();

    void OnMouseOver();

    void OnMouseExit();

    void OnMouseDown();

    void OnMouseDrag();

    void OnMouseUp();
}
