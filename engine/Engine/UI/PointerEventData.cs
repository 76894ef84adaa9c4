using System.Numerics;

namespace Engine.UI;

/// <summary>
/// What the UI event system knows of one pointer while it dispatches: where it is and was, where it was pressed, the
/// objects it hovers, pressed and drags. Positions are screen pixels, origin at the lower left, y upwards.
/// </summary>
public sealed class PointerEventData
{
    public int Button { get; set; }

    public Vector2 Position { get; set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }

    /// <summary>Wheel movement of this frame (y: away from the user is positive).</summary>
    public Vector2 ScrollDelta { get; set; }

    /// <summary>Presses in quick succession on the same object: 1 for a single press, 2 for a double press...</summary>
    public int ClickCount { get; set; }

    /// <summary>Real time of the last press, seconds since start-up.</summary>
    public double ClickTime { get; set; }

    public bool IsPressed { get; set; }

    public bool Dragging { get; set; }

    /// <summary>Whether a release over the pressed object still counts as a click.</summary>
    public bool EligibleForClick { get; set; }

    /// <summary>The object under the pointer that took the enter event, or none.</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>The object that took the press (a down handler, else a click handler), or none.</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The topmost object under the pointer at the press, whether or not it handles anything.</summary>
    public SceneObject? RawPointerPress { get; set; }

    /// <summary>The object that would be dragged from the press (a drag handler), or none.</summary>
    public SceneObject? PointerDrag { get; set; }

    /// <summary>The camera of the canvas pressed, for turning positions into its space; none for canvases drawn straight onto the screen.</summary>
    public Camera? PressEventCamera { get; set; }

    /// <summary>The topmost hit of the last raycast.</summary>
    public RaycastResult PointerCurrentRaycast { get; set; }

    /// <summary>A handler may set this to stop the event system from treating the event further this frame.</summary>
    public bool Used { get; set; }
}
