using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The UI event system's pointer work of the UI pointer phase, for the primary pointer: enter and exit as the
/// topmost element under it changes, down and initialise-potential-drag on a press, begin drag, drag and end drag
/// once it has moved past the drag threshold, up and click on the release, and scroll over the hovered element.
/// Each event goes to the nearest object with a handler of its kind, from the hit element upwards.
/// </summary>
internal static class UIPointerEvents
{
    /// <summary>Presses on the same object within this many seconds (real time) count up <see cref="PointerEventData.ClickCount"/>.</summary>
    internal const double MultiClickInterval = 0.3;

    private static readonly List<RaycastResult> Hits = new(16);
    private static readonly List<SceneObject> Hovered = new(8);
    private static PointerEventData s_data = new();
    private static bool s_hasPosition;

    internal static PointerEventData Data => s_data;

    internal static void Reset()
    {
        s_data = new PointerEventData();
        Hits.Clear();
        Hovered.Clear();
        s_hasPosition = false;
    }

    internal static void Run()
    {
        var system = EventSystem.Current;
        if (system is null)
        {
            Reset();
            return;
        }

        var data = s_data;
        var position = Input.PointerPosition;
        data.Delta = s_hasPosition ? position - data.Position : Vector2.Zero;
        data.Position = position;
        data.ScrollDelta = Input.ScrollDelta;
        data.Button = 0;
        data.Used = false;
        s_hasPosition = true;

        system.RaycastAll(data, Hits);
        var top = Hits.Count > 0 ? Hits[0] : default;
        data.PointerCurrentRaycast = top;
        var current = top.SceneObject;

        HandleEnterExit(data, current);
        if (Input.GetPointerButtonDown(0))
            Press(data, current);
        if (data.IsPressed)
            MoveWhileHeld(data, system);
        if (Input.GetPointerButtonUp(0))
            Release(data, current);
        if (data.ScrollDelta != Vector2.Zero)
            ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.ScrollHandler);
    }

    private static void HandleEnterExit(PointerEventData data, SceneObject? current)
    {
        // The hovered chain is the hit object and its parents. Those that leave it hear exit (deepest first), those
        // that join it hear enter (from the parent nearest the common part down to the hit object).
        if (ReferenceEquals(current, data.PointerEnter) && (current is null || !current.IsDestroyed))
            return;
        for (var i = 0; i < Hovered.Count; i++)
        {
            var o = Hovered[i];
            if (!IsAncestorOrSelf(o, current))
                ExecuteEvents.Execute(o, data, ExecuteEvents.PointerExitHandler);
        }

        var previous = data.PointerEnter;
        Hovered.Clear();
        for (var t = current?.Transform; t is not null; t = t.Parent)
            Hovered.Add(t.SceneObject);
        data.PointerEnter = current;
        for (var i = Hovered.Count - 1; i >= 0; i--)
        {
            var o = Hovered[i];
            if (previous is null || previous.IsDestroyed || !IsAncestorOrSelf(o, previous))
                ExecuteEvents.Execute(o, data, ExecuteEvents.PointerEnterHandler);
        }
    }

    private static bool IsAncestorOrSelf(SceneObject candidate, SceneObject? of)
    {
        for (var t = of?.Transform; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t.SceneObject, candidate))
                return true;
        }

        return false;
    }

    private static void Press(PointerEventData data, SceneObject? current)
    {
        data.IsPressed = true;
        data.EligibleForClick = true;
        data.Dragging = false;
        data.Delta = Vector2.Zero;
        data.PressPosition = data.Position;
        data.RawPointerPress = current;

        var press = ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.PointerDownHandler)
                    ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        var now = Time.RealtimeSinceStartup;
        if (press is not null && ReferenceEquals(press, data.PointerPress) && now - data.ClickTime < MultiClickInterval)
            data.ClickCount++;
        else
            data.ClickCount = 1;
        data.ClickTime = now;
        data.PointerPress = press;

        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(current);
        if (data.PointerDrag is not null)
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDragHandler);
    }

    private static void MoveWhileHeld(PointerEventData data, EventSystem system)
    {
        var drag = data.PointerDrag;
        if (drag is null || drag.IsDestroyed)
            return;
        if (!data.Dragging)
        {
            if (Vector2.DistanceSquared(data.Position, data.PressPosition) < (float)system.PixelDragThreshold * system.PixelDragThreshold)
                return;
            ExecuteEvents.Execute(drag, data, ExecuteEvents.BeginDragHandler);
            data.Dragging = true;
            // A drag is not a click: the release of a dragged pointer clicks nothing.
            data.EligibleForClick = false;
        }

        if (data.Delta != Vector2.Zero)
            ExecuteEvents.Execute(drag, data, ExecuteEvents.DragHandler);
    }

    private static void Release(PointerEventData data, SceneObject? current)
    {
        if (!data.IsPressed)
            return;
        ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        if (data.EligibleForClick && clickHandler is not null && ReferenceEquals(clickHandler, data.PointerPress))
            ExecuteEvents.Execute(clickHandler, data, ExecuteEvents.PointerClickHandler);
        if (data.Dragging && data.PointerDrag is not null)
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
        data.IsPressed = false;
        data.Dragging = false;
        data.EligibleForClick = false;
        data.PointerDrag = null;
        data.RawPointerPress = null;
        // PointerPress is kept until the next press so that a quick second press can count up the click count.
    }
}
