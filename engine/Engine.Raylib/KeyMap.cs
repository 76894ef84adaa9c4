/*
 * Builds, once when the class is first used, the table that DesktopHost.ReadInput walks to match
 * pressed codes and to poll held keys; a key without a pair here is not passed on by that method.
 */
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>The engine's keys and the window library's key codes they come from.</summary>
internal static class KeyMap
{
    public static readonly (Key Key, KeyboardKey Code)[] Pairs = Build();

    private static (Key, KeyboardKey)[] Build()
    {
        var pairs = new List<(Key, KeyboardKey)>();
        // The offset from A carries over, so both enums must list letters in the same unbroken
        // order: Key.C is A + 2 and maps to KeyboardKey.A + 2.
        for (var k = Key.A; k <= Key.Z; k++)
            pairs.Add((k, KeyboardKey.A + (k - Key.A)));
        // Digits work the same way: Digit7 maps to Zero + 7, the main-row seven.
        for (var k = Key.Digit0; k <= Key.Digit9; k++)
            pairs.Add((k, KeyboardKey.Zero + (k - Key.Digit0)));
        pairs.Add((Key.Escape, KeyboardKey.Escape));
        pairs.Add((Key.Enter, KeyboardKey.Enter));
        pairs.Add((Key.Space, KeyboardKey.Space));
        pairs.Add((Key.Backspace, KeyboardKey.Backspace));
        pairs.Add((Key.Tab, KeyboardKey.Tab));
        pairs.Add((Key.ArrowUp, KeyboardKey.Up));
        pairs.Add((Key.ArrowDown, KeyboardKey.Down));
        pairs.Add((Key.ArrowLeft, KeyboardKey.Left));
        pairs.Add((Key.ArrowRight, KeyboardKey.Right));
        pairs.Add((Key.LeftShift, KeyboardKey.LeftShift));
        pairs.Add((Key.RightShift, KeyboardKey.RightShift));
        pairs.Add((Key.LeftControl, KeyboardKey.LeftControl));
        pairs.Add((Key.RightControl, KeyboardKey.RightControl));
        pairs.Add((Key.LeftAlt, KeyboardKey.LeftAlt));
        pairs.Add((Key.RightAlt, KeyboardKey.RightAlt));
        return pairs.ToArray();
    }
}
