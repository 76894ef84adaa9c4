/*
 * Drives UI buttons through simulated pointer and key input. The constructor sets up the screen,
 * an EventSystem and a canvas; MakeButton places a button on that canvas, and Click and PressKey
 * feed input to the host one frame at a time. Clicked listeners count or record names, so the
 * tests can tell which button reacted and in what order.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests;

public sealed class ButtonTests : EngineTest
{
    private readonly SceneObject _canvas;

    public ButtonTests()
    {
        Host.SetScreenSize(800, 600);
        // Buttons react to input only while an EventSystem is active; a later test switches this
        // object off to show it.
        new SceneObject("events", typeof(EventSystem));
        _canvas = new SceneObject("canvas", typeof(RectTransform), typeof(Canvas));
    }

    /// <summary>Pointer button 0 changes before each frame at a position ("+x,y" press, "-x,y" release) and the clicks counted.</summary>
    [Theory]
    [InlineData("+15,15|-15,15", 1)] // press and release on the button
    [InlineData("+15,15|-80,80", 0)] // released elsewhere
    [InlineData("+80,80|-15,15", 0)] // pressed elsewhere
    [InlineData("-15,15", 0)] // a release alone
    [InlineData("+15,15|-15,15|+15,15|-15,15", 2)]
    public void A_click_is_a_press_and_a_release_over_the_same_button(string script, int clicks)
    {
        var count = 0;
        MakeButton("ok", new Rect(10, 10, 20, 20)).Clicked += () => count++;
        foreach (var step in script.Split('|'))
        {
            // The first character is the action and the rest the position: "+15,15" presses at
            // (15, 15).
            var xy = step[1..].Split(',');
            Host.Input.PointerPosition = new Vector2(float.Parse(xy[0]), float.Parse(xy[1]));
            Host.Input.SetPointerButton(0, step[0] == '+');
            // One frame for each action, so press and release arrive in separate frames and the
            // second click in the last case starts from a released button.
            Host.Step();
        }

        Assert.Equal(clicks, count);
    }

    [Fact]
    public void The_topmost_graphic_takes_the_pointer_and_a_panel_over_a_button_shields_it()
    {
        var pressed = new List<string>();
        MakeButton("below", new Rect(0, 0, 100, 100)).Clicked += () => pressed.Add("below");
        var overlay = new SceneObject("overlay", typeof(RectTransform), typeof(Canvas));
        var canvas = overlay.GetComponent<Canvas>()!;
        // Lifts the overlay above the shared canvas, so its graphics are hit before the button
        // named "below".
        canvas.SortOrder = 5;
        var panel = AddGraphic<Image>("panel", overlay, new Rect(0, 0, 50, 50));
        // Has no button of its own: a click on it must travel up to the button on its parent
        // panel.
        var child = AddGraphic<Image>("label", panel, new Rect(0, 0, 20, 20));
        panel.AddComponent<Button>().Clicked += () => pressed.Add("panel");

        Click(new Vector2(10, 10)); // on the label, inside the panel's button
        Click(new Vector2(70, 70)); // only the button below
        // The panel no longer reacts but its image still takes the hit, so the third click adds no
        // entry to the list.
        panel.GetComponent<Button>()!.Interactable = false;
        Click(new Vector2(30, 30)); // the panel still covers the button below
        Assert.Equal(["panel", "below"], pressed);
        Assert.NotNull(child);
    }

    [Fact]
    public void A_shortcut_presses_the_latest_enabled_button_that_has_it()
    {
        var pressed = new List<string>();
        var older = MakeButton("older", new Rect(0, 0, 10, 10));
        older.Shortcut = Key.Enter;
        older.Clicked += () => pressed.Add("older");
        var newer = MakeButton("newer", new Rect(20, 0, 10, 10));
        newer.Shortcut = Key.Enter;
        newer.Clicked += () => pressed.Add("newer");

        PressKey(Key.Enter);
        // With the newer button inactive, the same key falls to the older one. Space below belongs
        // to neither button and adds nothing.
        newer.SceneObject.SetActive(false);
        PressKey(Key.Enter);
        PressKey(Key.Space);
        Assert.Equal(["newer", "older"], pressed);
    }

    [Fact]
    public void Nothing_is_pressed_without_an_event_system_or_on_a_disabled_button_and_a_throwing_listener_is_logged()
    {
        var pressed = 0;
        var button = MakeButton("b", new Rect(0, 0, 10, 10));
        button.Shortcut = Key.Enter;
        // Added before the counting listener, so a count of 1 shows that the exception did not
        // keep the next listener from running.
        button.Clicked += () => throw new InvalidOperationException("listener failed");
        button.Clicked += () => pressed++;

        PressKey(Key.Enter);
        Assert.Equal(1, pressed);
        Assert.Contains(Errors, e => e.Contains("listener failed"));

        button.Enabled = false;
        PressKey(Key.Enter);
        // Enabled again, so that the missing event system is the one reason left for the last key
        // and click to do nothing.
        button.Enabled = true;
        SceneObject.Find("events")!.SetActive(false);
        PressKey(Key.Enter);
        Click(new Vector2(5, 5));
        Assert.Equal(1, pressed);
    }

    /// <summary>
    /// Press and release take a frame each; a click is complete only after the second.
    /// </summary>
    private void Click(Vector2 at)
    {
        Host.Input.PointerPosition = at;
        Host.Input.SetPointerButton(0, true);
        Host.Step();
        Host.Input.SetPointerButton(0, false);
        Host.Step();
    }

    /// <summary>
    /// Releases the key after its frame, so that a following call counts as a new press and not as
    /// a key still held.
    /// </summary>
    private void PressKey(Key key)
    {
        Host.Input.SetKey(key, true);
        Host.Step();
        Host.Input.SetKey(key, false);
        Host.Step();
    }

    /// <summary>
    /// The button sits on an object with an Image, which gives the pointer a graphic to hit.
    /// </summary>
    private Button MakeButton(string name, Rect rect)
    {
        var obj = AddGraphic<Image>(name, _canvas, rect);
        return obj.AddComponent<Button>();
    }

    private static SceneObject AddGraphic<T>(string name, SceneObject parent, Rect rect)
        where T : Graphic => UIElements.AddGraphic<T>(name, parent, rect);
}
