/*
 * Feeds key, pointer and scroll changes into Host.Input, steps the host and checks what Input
 * reports to that frame. Changes made between two steps are gathered and become visible with the
 * next step, which is why each test sets input first, then calls Host.Step, then reads.
 */
using System.Numerics;

namespace Engine.Tests;

public sealed class InputTests : EngineTest
{
    /// <summary>
    /// Key changes before each frame ("+" press, "-" release, "+-" press and release between two frames, "" none)
    /// and what the frame then reads as held / down / up.
    /// </summary>
    [Theory]
    [InlineData("+,,-,", "HD_,H__,__U,___")]
    [InlineData("+-,", "_DU,___")]
    [InlineData("+,+,-,-", "HD_,H__,__U,___")]
    [InlineData("+,-+,", "HD_,HDU,H__")]
    public void Down_and_up_are_seen_only_in_the_frame_the_change_arrived(string changes, string expected)
    {
        // Each comma ends one frame, so "+,,-," splits into four entries, the second and last
        // empty, and must match four expected entries.
        var before = changes.Split(',');
        var want = expected.Split(',');
        for (var frame = 0; frame < before.Length; frame++)
        {
            // With "+-" both calls happen before the step, so the frame reads "_DU": no longer
            // held, yet both edges are reported.
            foreach (var change in before[frame])
            {
                Host.Input.SetKey(Key.Escape, change == '+');
                Host.Input.SetPointerButton(1, change == '+');
            }

            Host.Step();

            var seen = $"{(Input.GetKey(Key.Escape) ? 'H' : '_')}{(Input.GetKeyDown(Key.Escape) ? 'D' : '_')}{(Input.GetKeyUp(Key.Escape) ? 'U' : '_')}";
            var button = $"{(Input.GetPointerButton(1) ? 'H' : '_')}{(Input.GetPointerButtonDown(1) ? 'D' : '_')}{(Input.GetPointerButtonUp(1) ? 'U' : '_')}";
            Assert.Equal(want[frame], seen);
            // The button gets the same changes as the key, so one expected string serves both.
            Assert.Equal(want[frame], button);
            Assert.False(Input.GetKey(Key.Enter));
        }
    }

    [Fact]
    public void Pointer_position_stays_and_scroll_is_used_up_by_one_frame()
    {
        Host.Input.PointerPosition = new(10, 20);
        Host.Input.AddScroll(new(0, 1));
        Host.Input.AddScroll(new(0, 2));
        Host.Step();
        Assert.Equal(new Vector2(10, 20), Input.PointerPosition);
        // Scroll adds up between frames, 1 + 2 = 3, whereas the position is simply the last value
        // set.
        Assert.Equal(new Vector2(0, 3), Input.ScrollDelta);

        Host.Step();
        Assert.Equal(new Vector2(10, 20), Input.PointerPosition);
        Assert.Equal(Vector2.Zero, Input.ScrollDelta);
    }

    [Fact]
    public void Unknown_keys_and_buttons_are_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetKey((Key)999));
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetPointerButton(-1));
        // Buttons count from zero, so the count itself is the first number out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => Host.Input.SetPointerButton(Input.PointerButtonCount, true));
        // Key.None is a valid argument that reads as not held, unlike the undefined value 999.
        Assert.False(Input.GetKey(Key.None));
    }

    [Fact]
    public void Every_key_can_be_pressed()
    {
        foreach (var key in Enum.GetValues<Key>().Where(k => k != Key.None))
            Host.Input.SetKey(key, true);
        Host.Step();
        Assert.All(Enum.GetValues<Key>().Where(k => k != Key.None), k => Assert.True(Input.GetKeyDown(k)));
    }
}
