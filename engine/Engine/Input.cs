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

    private static readonly bool[] s_keyHeld = new bool[InputState.KeyCount];
    private static readonly bool[] s_keyDown = new bool[InputState.KeyCount];
    private static readonly bool[] s_keyUp = new bool[InputState.KeyCount];
    private static readonly bool[] s_buttonHeld = new bool[PointerButtonCount];
    private static readonly bool[] s_buttonDown = new bool[PointerButtonCount];
    private static readonly bool[] s_buttonUp = new bool[PointerButtonCount];

    public static Vector2 PointerPosition { get; private set; }

    public static Vector2 ScrollDelta { get; private set; }

    public static bool GetKey(Key key) => s_keyHeld[KeyIndex(key)];

    public static bool GetKeyDown(Key key) => s_keyDown[KeyIndex(key)];

    public static bool GetKeyUp(Key key) => s_keyUp[KeyIndex(key)];

    public static bool GetPointerButton(int button) => s_buttonHeld[ButtonIndex(button)];

    public static bool GetPointerButtonDown(int button) => s_buttonDown[ButtonIndex(button)];

    public static bool GetPointerButtonUp(int button) => s_buttonUp[ButtonIndex(button)];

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
        state.KeyHeld.CopyTo(s_keyHeld, 0);
        state.KeyPressed.CopyTo(s_keyDown, 0);
        state.KeyReleased.CopyTo(s_keyUp, 0);
        state.ButtonHeld.CopyTo(s_buttonHeld, 0);
        state.ButtonPressed.CopyTo(s_buttonDown, 0);
        state.ButtonReleased.CopyTo(s_buttonUp, 0);
        PointerPosition = state.PointerPosition;
        ScrollDelta = state.ScrollDelta;
        state.ConsumeEdges();
    }

    internal static void Reset()
    {
        Array.Clear(s_keyHeld);
        Array.Clear(s_keyDown);
        Array.Clear(s_keyUp);
        Array.Clear(s_buttonHeld);
        Array.Clear(s_buttonDown);
        Array.Clear(s_buttonUp);
        PointerPosition = Vector2.Zero;
        ScrollDelta = Vector2.Zero;
    }
}
