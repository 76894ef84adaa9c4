using System.Numerics;

namespace Engine;

/// <summary>
/// What the host saw of the keyboard and pointer since the last frame. The host (or a test) fills it; the frame
/// loop latches it into <see cref="Input"/> once per frame. Presses and releases are remembered until then, so a
/// key pressed and released between two frames still shows as down and up in the next frame.
/// </summary>
public sealed class InputState
{
    internal static readonly int KeyCount = Enum.GetValues<Key>().Length;

    internal readonly bool[] KeyHeld = new bool[KeyCount];
    internal readonly bool[] KeyPressed = new bool[KeyCount];
    internal readonly bool[] KeyReleased = new bool[KeyCount];
    internal readonly bool[] ButtonHeld = new bool[Input.PointerButtonCount];
    internal readonly bool[] ButtonPressed = new bool[Input.PointerButtonCount];
    internal readonly bool[] ButtonReleased = new bool[Input.PointerButtonCount];

    /// <summary>Pointer position in screen pixels, origin at the lower-left corner, y upwards.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>Wheel movement gathered since the last latch (y: away from the user is positive).</summary>
    public Vector2 ScrollDelta { get; private set; }

    public void SetKey(Key key, bool down)
    {
        var i = Input.KeyIndex(key);
        if (i == 0)
            return;
        Set(KeyHeld, KeyPressed, KeyReleased, i, down);
    }

    /// <summary>Button 0 is the primary (left) button, 1 the secondary (right), 2 the middle one, 3 and 4 the side buttons.</summary>
    public void SetPointerButton(int button, bool down) => Set(ButtonHeld, ButtonPressed, ButtonReleased, Input.ButtonIndex(button), down);

    public void AddScroll(Vector2 delta) => ScrollDelta += delta;

    /// <summary>Forgets the edges and the scroll after they were latched; the held state stays.</summary>
    internal void ConsumeEdges()
    {
        Array.Clear(KeyPressed);
        Array.Clear(KeyReleased);
        Array.Clear(ButtonPressed);
        Array.Clear(ButtonReleased);
        ScrollDelta = Vector2.Zero;
    }

    private static void Set(bool[] held, bool[] pressed, bool[] released, int i, bool down)
    {
        if (held[i] == down)
            return;
        held[i] = down;
        if (down)
            pressed[i] = true;
        else
            released[i] = true;
    }
}
