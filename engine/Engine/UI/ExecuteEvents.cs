using System.Buffers;
using Engine.Diagnostics;

namespace Engine.UI;

/// <summary>
/// Delivers one UI event to the components of an object that handle its kind. A handler that throws is logged and
/// the next one still hears the event; handlers on a behaviour that is off are skipped.
/// </summary>
public static class ExecuteEvents
{
    public delegate void EventFunction<in T>(T handler, PointerEventData eventData);

    public static EventFunction<IPointerEnterHandler> PointerEnterHandler { get; } = static (h, d) => h.OnPointerEnter(d);

    public static EventFunction<IPointerExitHandler> PointerExitHandler { get; } = static (h, d) => h.OnPointerExit(d);

    public static EventFunction<IPointerDownHandler> PointerDownHandler { get; } = static (h, d) => h.OnPointerDown(d);

    public static EventFunction<IPointerUpHandler> PointerUpHandler { get; } = static (h, d) => h.OnPointerUp(d);

    public static EventFunction<IPointerClickHandler> PointerClickHandler { get; } = static (h, d) => h.OnPointerClick(d);

    public static EventFunction<IInitializePotentialDragHandler> InitializePotentialDragHandler { get; } =
        static (h, d) => h.OnInitializePotentialDrag(d);

    public static EventFunction<IBeginDragHandler> BeginDragHandler { get; } = static (h, d) => h.OnBeginDrag(d);

    public static EventFunction<IDragHandler> DragHandler { get; } = static (h, d) => h.OnDrag(d);

    public static EventFunction<IEndDragHandler> EndDragHandler { get; } = static (h, d) => h.OnEndDrag(d);

    public static EventFunction<IScrollHandler> ScrollHandler { get; } = static (h, d) => h.OnScroll(d);

    /// <summary>Runs <paramref name="function"/> on every handler of kind T on <paramref name="target"/>; whether there was one.</summary>
    public static bool Execute<T>(SceneObject? target, PointerEventData eventData, EventFunction<T> function)
        where T : class, IEventSystemHandler
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(function);
        if (target is null || !target.IsLiveAndActive)
            return false;
        var components = target.Components;
        var count = components.Count;
        if (count == 0)
            return false;
        // A handler may add or remove components: walk a copy.
        var buffer = ArrayPool<Component>.Shared.Rent(count);
        var handled = false;
        try
        {
            components.CopyTo(buffer);
            for (var i = 0; i < count; i++)
            {
                if (buffer[i] is not T handler || !IsOn(buffer[i]))
                    continue;
                handled = true;
                try
                {
                    function(handler, eventData);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
        finally
        {
            ArrayPool<Component>.Shared.Return(buffer, clearArray: true);
        }

        return handled;
    }

    /// <summary>Delivers to the nearest object from <paramref name="start"/> upwards that handles T; that object, or none.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? start, PointerEventData eventData, EventFunction<T> function)
        where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(start);
        if (handler is not null)
            Execute(handler, eventData, function);
        return handler;
    }

    /// <summary>The nearest object from <paramref name="start"/> upwards with a handler of kind T that is on, or none.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? start)
        where T : class, IEventSystemHandler
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            if (CanHandle<T>(t.SceneObject))
                return t.SceneObject;
        }

        return null;
    }

    public static bool CanHandle<T>(SceneObject? target)
        where T : class, IEventSystemHandler
    {
        if (target is null || !target.IsLiveAndActive)
            return false;
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T && IsOn(components[i]))
                return true;
        }

        return false;
    }

    private static bool IsOn(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);
}
