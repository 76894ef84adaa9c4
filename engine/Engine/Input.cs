using System.Numerics;

namespace Engine;

/// <summary>
/// Keyboard and pointer as of this frame, latched from the host's <see cref="InputState"/> in the input phase.
/// "Down" and "up" are true only in the frame the change arrived. Pointer positions are screen pixels with the
/// origin at the lower-left corner and y upwards, the same space as the world rectangles of a screen canvas.
/// </summary>
public static class Input
{
    public const int PointerButtonCount = 5;

    private static readonly bool[] KeyHeld = new bool[InputState.KeyCount];
    private static readonly bool[] KeyDown = new bool[InputState.KeyCount];
    private static readonly bool[] KeyUp = new bool[InputState.KeyCount];
    private static readonly bool[] ButtonHeld = new bool[PointerButtonCount];
    private static readonly bool[] ButtonDown = new bool[PointerButtonCount];
    private static readonly bool[] ButtonUp = new bool[PointerButtonCount];

    public static Vector2 PointerPosition { get; private set; }

    public static Vector2 ScrollDelta { get; private set; }

    public static bool GetKey(Key key) => KeyHeld[KeyIndex(key)];

    public static bool GetKeyDown(Key key) => KeyDown[KeyIndex(key)];

    public static bool GetKeyUp(Key key) => KeyUp[KeyIndex(key)];

    public static bool GetPointerButton(int button) => ButtonHeld[ButtonIndex(button)];

    public static bool GetPointerButtonDown(int button) => ButtonDown[ButtonIndex(button)];

    public static bool GetPointerButtonUp(int button) => ButtonUp[ButtonIndex(button)];

    internal static int KeyIndex(Key key)
    {
        var i = (int)key;
        if ((uint)i >= (uint)InputState.KeyCount)
            throw new ArgumentOutOfRangeException(nameof(key), key, "Not a key the engine knows.");
        return i;
    }

    internal static int ButtonIndex(int button)
    {
        if ((uint)button >= PointerButtonCount)
            throw new ArgumentOutOfRangeException(nameof(button), button, $"Pointer buttons are 0 to {PointerButtonCount - 1}.");
        return button;
    }

    internal static void Latch(InputState state)
    {
        state.KeyHeld.CopyTo(KeyHeld, 0);
        state.KeyPressed.CopyTo(KeyDown, 0);
        state.KeyReleased.CopyTo(KeyUp, 0);
        state.ButtonHeld.CopyTo(ButtonHeld, 0);
        state.ButtonPressed.CopyTo(ButtonDown, 0);
        state.ButtonReleased.CopyTo(ButtonUp, 0);
        PointerPosition = state.PointerPosition;
        ScrollDelta = state.ScrollDelta;
        state.ConsumeEdges();
    }

    internal static void Reset()
    {
        Array.Clear(KeyHeld);
        Array.Clear(KeyDown);
        Array.Clear(KeyUp);
        Array.Clear(ButtonHeld);
        Array.Clear(ButtonDown);
        Array.Clear(ButtonUp);
        PointerPosition = Vector2.Zero;
        ScrollDelta = Vector2.Zero;
    }
}
