/*
 * Tests one title view: which health bar it shows, how that bar moves, what its labels say and
 * where it stands on screen. A test changes the bound HUDInfo, calls Refresh to hand the change
 * over, and steps the world so that the per-frame update moves the fills. The progress fill jumps
 * to the new health, while the fade fill trails behind it after a loss. Position follows the
 * entity on each step without a Refresh.
 */
using System.Numerics;
using Engine;

namespace Tessel.R9.Framework.Tests.presentation.bubble;

[Collection("Static")]
public sealed class BubbleTittleTests : IDisposable
{
    /// <summary>
    /// The expected fade values are worked out with this step length, so the stepping calls that
    /// check them must pass it too.
    /// </summary>
    private const float Frame = 1f / 60f;
    private readonly BubbleWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The first value is the health itself, the second the trail that drains towards it.
    /// </summary>
    private static (float Progress, float Fade) Fills(BubbleTittle t) => (t.HpTitle!.progress!.FillAmount, t.HpTitle.fade!.FillAmount);

    /// <summary>
    /// The title gets its settings through this static delegate, so replacing it sets the catch-up
    /// time without loading a document.
    /// </summary>
    private static void Speed(float redHpSpeed) => BubbleTittle.Settings = () => new BubbleSetting { RedHpSpeed = redHpSpeed };

    /// <summary>
    /// Null means that the style has no bar at all; players who are enemies and monsters share one.
    /// </summary>
    public static TheoryData<eHpStyle, string?> Styles() => new()
    {
        { eHpStyle.Hero, "Hp-Myself" },
        { eHpStyle.PlayerFriend, "Hp-MyTeam" },
        { eHpStyle.PlayerEnemy, "Hp-Enemy" },
        { eHpStyle.Monster, "Hp-Enemy" },
        { eHpStyle.None, null },
        { eHpStyle.Boss, null },
        { eHpStyle.Npc, null },
    };

    [Theory]
    [MemberData(nameof(Styles))]
    public void The_style_picks_one_bar_and_hides_the_others(eHpStyle style, string? bar)
    {
        // Starting as Hero and asking for the rectangle once means that a remembered answer would
        // show up after the style changes.
        var (t, info, a) = _w.Bound(1, Vector3.Zero, eHpStyle.Hero);
        Assert.Equal("Hp-Myself", t.GetHpRectTrans()!.SceneObject.Name);
        info.HpStyle = style;
        t.SetData(info, a);
        t.Refresh();
        // With a null bar no name matches, so all three must be hidden.
        foreach (var name in new[] { "Hp-Myself", "Hp-MyTeam", "Hp-Enemy" })
            Assert.Equal(name == bar, t.Transform.Find(name)!.SceneObject.ActiveSelf);
        // A reused view answers the rectangle of its new bar, not of the first one it had.
        Assert.Equal(bar, t.GetHpRectTrans()?.SceneObject.Name);
        // Runs the per-frame update as well, including for styles that leave the title without a
        // bar.
        _w.Step(3);
    }

    [Fact]
    public void Binding_without_a_record_is_logged_and_keeps_the_old_binding()
    {
        var (t, info, a) = _w.Bound(1, Vector3.Zero);
        _w.World.ClearLog();
        // The call has to give up before it touches the stored record or appearance, as the last
        // two checks show.
        t.SetData(null, null);
        Assert.Equal(["传入数据为空，请检查代码"], _w.World.Errors);
        Assert.Same(info, t.Data);
        Assert.Same(a, t.Appearence);
    }

    /// <summary>
    /// A bar at <c>from</c> (settled) takes the rate <c>to</c> with the given catch-up time; after one frame of 1/60 s
    /// the fills are as given, and within <c>frames</c> frames both rest at <c>rest</c>.
    /// </summary>
    public static TheoryData<string, float, float, float, float, float, int, float> Trails() => new()
    {
        // name, from, to, catch-up, progress after a frame, fade after a frame, frames to rest, rest
        { "damage", 1f, 0.4f, 0.5f, 0.4f, 1f - 1.2f * Frame, 32, 0.4f },
        { "slow trail", 1f, 0.5f, 2f, 0.5f, 1f - 0.25f * Frame, 122, 0.5f },
        { "zero maximum", 1f, float.NaN, 0.5f, 0f, 1f - 2f * Frame, 32, 0f },
        { "negative", 0.8f, -0.3f, 0.5f, 0f, 0.8f - 1.6f * Frame, 32, 0f },
        { "overkill", 1f, -5f, 0.5f, 0f, 1f - 2f * Frame, 32, 0f },
        { "heal to full", 0.4f, 1f, 0.5f, 1f, 1f, 1, 1f },
        { "heal part way", 0.4f, 0.8f, 0.5f, 0.8f, 0.8f, 1, 0.8f },
        { "no catch-up time", 1f, 0.4f, 0f, 0.4f, 1f - 1.2f * Frame, 32, 0.4f },
        { "catch-up time not a number", 1f, 0.4f, float.NaN, 0.4f, 1f - 1.2f * Frame, 32, 0.4f },
        { "negative catch-up time", 1f, 0.4f, -1f, 0.4f, 1f - 1.2f * Frame, 32, 0.4f },
    };

    /// <summary>
    /// The trail covers its gap in the catch-up time. For "damage" the gap is 1 - 0.4 = 0.6 and the
    /// time 0.5, so it drains 1.2 per second, reaches 0.98 after one frame and rests after 30; the
    /// limit of 32 leaves some room. A rate that is negative or not a number counts as 0, and a
    /// catch-up time that is zero, negative or not a number acts as 0.5. Healing moves both fills
    /// at once.
    /// </summary>
    [Theory]
    [MemberData(nameof(Trails))]
    public void The_fade_trail_drains_to_the_hp_and_is_never_nan(string name, float from, float to, float speed, float progress1, float fade1, int frames, float rest)
    {
        _ = name;
        Speed(speed);
        var (t, info, _) = _w.Bound(1, Vector3.Zero, rate: 1f);
        info.HpRate = from;
        t.Refresh();
        // Lets the starting rate settle fully, so that the change under test begins with both
        // fills equal.
        _w.Step(200, Frame);
        Assert.Equal((from, from), Fills(t));

        info.HpRate = to;
        t.Refresh();
        _w.Step(1, Frame);
        var (p, f) = Fills(t);
        Assert.Equal(progress1, p, 4);
        Assert.Equal(fade1, f, 4);
        var last = f;
        // Counting starts at 1 because the first frame has already been taken.
        for (var i = 1; i < frames && t.HpAnimating; i++)
        {
            _w.Step(1, Frame);
            (p, f) = Fills(t);
            Assert.True(float.IsFinite(p) && float.IsFinite(f), $"frame {i}: {p} {f}");
            // The trail may only shrink and must not fall below the health fill.
            Assert.True(f >= p && f <= last, $"frame {i}: the trail {f} lies between the HP {p} and where it was {last}");
            last = f;
        }

        // Also fails when the loop ran out of frames before the trail arrived.
        Assert.False(t.HpAnimating);
        Assert.Equal((rest, rest), Fills(t));
        Assert.True(float.IsFinite(t.RedChange) && float.IsFinite(t.Step));
    }

    [Fact]
    public void After_a_partial_heal_the_next_hit_drains_from_the_healed_bar()
    {
        Speed(0.5f);
        var (t, info, _) = _w.Bound(1, Vector3.Zero, rate: 1f);
        info.HpRate = 0.4f;
        t.Refresh();
        _w.Step(60, Frame);
        info.HpRate = 0.8f;
        t.Refresh();
        _w.Step(1, Frame);
        // A heal takes the trail along in one frame. Left at 0.4, it would start the next hit
        // below the bar.
        Assert.Equal((0.8f, 0.8f), Fills(t));

        info.HpRate = 0.6f;
        t.Refresh();
        _w.Step(1, Frame);
        var (p, f) = Fills(t);
        Assert.Equal(0.6f, p, 4);
        // The gap is 0.8 - 0.6 = 0.2 over 0.5 seconds, so the trail loses 0.4 per second, counted
        // from the healed value.
        Assert.Equal(0.8f - 0.4f * Frame, f, 4);
        _w.Step(40, Frame);
        Assert.Equal((0.6f, 0.6f), Fills(t));
    }

    [Fact]
    public void A_hidden_bar_keeps_its_fills_until_it_shows_again()
    {
        var (t, info, _) = _w.Bound(1, Vector3.Zero, rate: 1f);
        _w.Step(2, Frame);
        info.TopHeadHP = false;
        info.HpRate = 0.4f;
        t.Refresh();
        Assert.False(t.GetHpRectTrans()!.SceneObject.ActiveSelf);
        _w.Step(60, Frame);
        Assert.Equal((1f, 1f), Fills(t));
        // The change is held back rather than dropped: after sixty hidden frames the bar still
        // counts as moving.
        Assert.True(t.HpAnimating);

        info.TopHeadHP = true;
        t.Refresh();
        Assert.True(t.GetHpRectTrans()!.SceneObject.ActiveSelf);
        _w.Step(1, Frame);
        Assert.Equal(0.4f, Fills(t).Progress, 4);
        // The trail starts to drain only now. Had it run while hidden, it would have reached 0.4
        // long ago.
        Assert.True(Fills(t).Fade > 0.4f);
    }

    [Fact]
    public void The_labels_take_the_name_always_and_the_hp_value_with_the_rate()
    {
        var (t, info, _) = _w.Bound(1, Vector3.Zero);
        info.EntityName = new TitleTextData { Text = "Aster", Color = Color.Yellow };
        info.HpValue = new TitleTextData { Text = "800/1000" };
        t.Refresh();
        Assert.Equal("Aster", t.EntityName!.Value);
        Assert.Equal(Color.Yellow, t.EntityName.Color);
        // The new value text was set without a rate, so this refresh writes the name and leaves
        // the health label alone.
        Assert.NotEqual("800/1000", t.HpValue!.Value);

        info.HpRate = 0.8f;
        t.Refresh();
        Assert.Equal("800/1000", t.HpValue.Value);

        // A record that never had a name leaves the label as it is.
        var (other, _, _) = _w.Bound(2, Vector3.Zero);
        // The text is written to the label directly, so any write by the refresh would replace it.
        other.EntityName!.Value = "kept";
        other.Refresh();
        Assert.Equal("kept", other.EntityName.Value);
    }

    /// <summary>
    /// The two hidden cases differ: one point lies behind the camera, the other in front of it but
    /// far to the side.
    /// </summary>
    public static TheoryData<string, Vector3, bool> Places() => new()
    {
        { "in view", new Vector3(1f, 0f, 0f), true },
        { "behind the camera", new Vector3(0f, 0f, 20f), false },
        { "beside the view", new Vector3(60f, 0f, 0f), false },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_title_follows_its_entity_on_screen_and_parks_when_it_is_out_of_view(string name, Vector3 at, bool shown)
    {
        _ = name;
        var (t, _, a) = _w.Bound(1, Vector3.Zero);
        // The entity moves after binding, so one step without a Refresh has to be enough for the
        // title to follow.
        a.Transform.Position = at;
        _w.Step(1);
        // The title is placed at the entity's position raised by HeightRatio along y, not at the
        // position itself.
        var head = at + new Vector3(0f, t.HeightRatio, 0f);
        var screen = _w.Camera.WorldToScreenPoint(head);
        var expected = shown ? new Vector3(screen.X, screen.Y, 0f) : BubbleTittle.BigPos;
        // A small tolerance absorbs rounding in the projection.
        Assert.True(Vector3.Distance(expected, t.Transform.Position) < 0.01f, $"{t.Transform.Position} instead of {expected}");
    }
}
