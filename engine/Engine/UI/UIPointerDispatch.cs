namespace Engine.UI;

/// <summary>
/// The engine's work of the UI pointer phase: turns the frame's primary pointer button and keys into button
/// presses. The pointer goes to the topmost graphic under it (the last one drawn), and from there to the nearest
/// button on its object or above it, within its canvas.
/// </summary>
internal static class UIPointerDispatch
{
    private static readonly UIDrawList DrawList = new();
    private static readonly List<Button> Snapshot = new();
    private static Button? s_pressed;

    internal static void Reset() => s_pressed = null;

    internal static void Run()
    {
        if (EventSystem.Current is null)
        {
            s_pressed = null;
            return;
        }

        DispatchKeys();
        DispatchPointer();
    }

    private static void DispatchKeys()
    {
        var buttons = Button.EnabledButtons;
        if (buttons.Count == 0)
            return;
        Snapshot.Clear();
        Snapshot.AddRange(buttons);
        for (var i = Snapshot.Count - 1; i >= 0; i--)
        {
            var b = Snapshot[i];
            if (b.Shortcut is not { } key || !Input.GetKeyDown(key) || !b.CanPress)
                continue;
            // Only the latest button of a key takes it; earlier buttons with the same key stay unpressed.
            var takenLater = false;
            for (var j = i + 1; j < Snapshot.Count; j++)
            {
                if (Snapshot[j].Shortcut == key && Snapshot[j].CanPress)
                {
                    takenLater = true;
                    break;
                }
            }

            if (!takenLater)
                b.Press();
        }

        Snapshot.Clear();
    }

    private static void DispatchPointer()
    {
        var down = Input.GetPointerButtonDown(0);
        var up = Input.GetPointerButtonUp(0);
        if (!down && !up)
            return;
        var hit = ButtonUnderPointer();
        if (down)
            s_pressed = hit;
        if (up)
        {
            var pressed = s_pressed;
            s_pressed = null;
            if (pressed is not null && ReferenceEquals(pressed, hit) && pressed.CanPress)
                pressed.Press();
        }
    }

    private static Button? ButtonUnderPointer()
    {
        DrawList.Build();
        var items = DrawList.Items;
        var pointer = Input.PointerPosition;
        for (var i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            if (item.EffectColor is not null || !item.Contains(pointer))
                continue;
            // The topmost graphic takes the pointer whether or not a button sits on it: a panel drawn over a button
            // shields it.
            for (var t = item.Graphic.Transform; t is not null; t = t.Parent)
            {
                var b = t.SceneObject.GetComponent<Button>();
                if (b is not null && b.CanPress)
                    return b;
                if (ReferenceEquals(t, item.Canvas.Transform))
                    break;
            }

            return null;
        }

        return null;
    }
}
