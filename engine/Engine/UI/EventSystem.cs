namespace Engine.UI;

/// <summary>
/// The UI event system of the scene. <see cref="Current"/> is the earliest enabled one that is still on; when it
/// turns off, the next one in enabling order takes over.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private static readonly List<EventSystem> EnabledList = new();

    public static EventSystem? Current
    {
        get
        {
            foreach (var e in EnabledList)
            {
                if (!e.IsDestroyed)
                    return e;
            }

            return null;
        }
    }

    private static readonly UIDrawList DrawList = new();

    /// <summary>Pixels the pointer must move from its press before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>
    /// Fills <paramref name="results"/> with the UI elements under the pointer: every graphic that is a raycast target
    /// and whose drawn part (inside its masks) holds the position, topmost first (canvases by drawing order, the last drawn on top).
    /// </summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        DrawList.Build();
        var items = DrawList.Items;
        var p = eventData.Position;
        for (var i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            if (item.EffectColor is null && item.Graphic.RaycastTarget && item.Contains(p))
                results.Add(new RaycastResult(item.Graphic.SceneObject, item.Graphic, item.Canvas, results.Count));
        }
    }

    internal static void ResetStatics() => EnabledList.Clear();

    internal override void EngineEnabled() => EnabledList.Add(this);

    internal override void EngineDisabled() => EnabledList.Remove(this);
}
