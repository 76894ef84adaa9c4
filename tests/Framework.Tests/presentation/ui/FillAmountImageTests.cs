/*
 * Checks the cooldown overlay FillAmountImage: the fill of its Image, the label in its child Text
 * and the end callback. The constructor builds a filled image with a text child and attaches the
 * component while the object is inactive, so that it wakes with both in place. Tests start a
 * countdown and advance it, mostly with Run, which steps a manual clock in 10 ms frames and
 * records label changes.
 */
using Engine;
using Engine.UI;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework.Tests.presentation;

[Collection("Static")]
public sealed class FillAmountImageTests : IDisposable
{
    private readonly UIWorld _w = new();
    private readonly FillAmountImage _cd;
    private readonly Image _image;
    private readonly Text _text;

    public FillAmountImageTests()
    {
        var obj = UIWorld.Add<Image>("cd", _w.Root, new Rect(100, 100, 64, 64), active: false);
        _image = obj.GetComponent<Image>()!;
        _image.Type = ImageType.Filled;
        _image.FillMethod = FillMethod.Vertical;
        _text = UIWorld.Add<Text>("Text", obj, new Rect(100, 100, 64, 64)).GetComponent<Text>()!;
        _cd = obj.AddComponent<FillAmountImage>();
        obj.SetActive(true);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>Steps 10 ms frames of real time until <paramref name="seconds"/> have passed, recording each text change with its time.</summary>
    private List<(float At, string Text)> Run(float seconds)
    {
        var changes = new List<(float, string)>();
        var last = _text.Value;
        var start = TimerMgr.RealtimeSinceStartup;
        // Rounding keeps the frame count exact despite float error: 2.5 s over 0.01 s gives 250
        // frames, where truncation alone could lose one.
        for (var i = 0; i < (int)MathF.Round(seconds / 0.01f); i++)
        {
            _w.Host.Step(1, 0.01f);
            if (_text.Value != last)
            {
                last = _text.Value;
                changes.Add((TimerMgr.RealtimeSinceStartup - start, last));
            }
        }

        return changes;
    }

    [Fact]
    public void A_countdown_shows_whole_seconds_above_one_and_tenths_below_at_most_every_tenth_and_ends_once()
    {
        var ends = 0;
        _cd.StartCooldown(2.5f, 2.5f, false, () => ends++);

        var changes = Run(3f);

        Assert.Equal(1, ends);
        Assert.False(_cd.isCooldown);
        Assert.Equal(0f, _image.FillAmount);
        Assert.Equal(string.Empty, _text.Value);
        // Each distinct label in turn: whole seconds while more than one is left, then tenths, then empty at the end.
        Assert.Equal(["2", "1", "0.9", "0.8", "0.7", "0.6", "0.5", "0.4", "0.3", "0.2", "0.1", ""], changes.Select(c => c.Text));
        // The last change, to the empty label, is not held to the spacing because it marks the end
        // of the countdown. 0.099 leaves room for float error just below a tenth of a second.
        for (var i = 1; i < changes.Count - 1; i++)
            Assert.True(changes[i].At - changes[i - 1].At >= 0.099f, $"{changes[i - 1]} then {changes[i]}");
    }

    [Fact]
    public void A_reversed_countdown_fills_up_and_shows_no_text()
    {
        _cd.StartCooldown(2f, 2f, true, null);
        Run(1f);
        // Half of the 2 s has passed, so the fill is 0.5, compared to one decimal because it moves
        // in small steps per frame.
        Assert.Equal(0.5f, _image.FillAmount, 1);
        Assert.Equal(string.Empty, _text.Value);
    }

    [Fact]
    public void A_countdown_resumed_with_4_of_10_seconds_left_starts_at_0_4_and_ends_4_seconds_later()
    {
        // -1 marks a callback that has not run and lies outside the accepted range.
        var endedAt = -1f;
        var start = TimerMgr.RealtimeSinceStartup;
        _cd.StartCooldown(10f, 4f, false, () => endedAt = TimerMgr.RealtimeSinceStartup - start);
        _w.Host.Step(1, 0.01f);
        // One frame in, 3.99 of 10 s are left, a fill of 0.399, which rounds to 0.4 at two
        // decimals.
        Assert.Equal(0.4f, _image.FillAmount, 2);

        Run(5f);

        Assert.InRange(endedAt, 3.99f, 4.03f);
    }

    [Fact]
    public void A_reduce_rate_ends_a_running_countdown_sooner_and_a_set_fill_stops_it()
    {
        var ends = 0;
        _cd.StartCooldown(10f, 10f, false, () => ends++);
        // At rate 0.5 the 10 s countdown is over within the 5.05 s stepped, half its length plus a
        // small margin.
        _cd.SetReduceRate(0.5f);
        Run(5.05f);
        Assert.Equal(1, ends);

        _cd.StartCooldown(10f, 10f, false, () => ends++);
        _cd.SetFillAmount(0.3f);
        // 11 s is longer than the whole second countdown, so an end that had not been stopped
        // would raise the count to 2.
        Run(11f);
        Assert.Equal(1, ends);
        Assert.Equal(0.3f, _image.FillAmount);
    }

    public static TheoryData<string> Restarts => new() { "plain start", "nothing left", "zero total" };

    [Theory]
    [MemberData(nameof(Restarts))]
    public void A_new_countdown_without_an_end_action_drops_the_one_left_from_before(string restart)
    {
        var ends = 0;
        _cd.StartCooldown(10f, 4f, false, () => ends++);
        // Only 0.5 of the 4 s pass, so the first end action is still pending when the restart
        // comes.
        Run(0.5f);
        switch (restart)
        {
            case "plain start":
                _cd.StartCooldown(1f);
                break;
            case "nothing left":
                // Adds 100 rather than 1, so a failure shows which action ran; with 0 s left, this
                // one must not be called either.
                _cd.StartCooldown(10f, 0f, false, () => ends += 100);
                _cd.StartCooldown(1f);
                break;
            default:
                _cd.StartCooldown(0f);
                _cd.StartCooldown(1f);
                break;
        }

        // 2 s outlast the new 1 s countdown but not the 3.5 s left of the old one, so a call here
        // would mean the old action was carried over.
        Run(2f);

        Assert.Equal(0, ends);
        Assert.Null(_cd.TimeEndAction);
    }

    [Fact]
    public void A_countdown_counts_real_time_whatever_the_time_scale()
    {
        // The time scale is static, so the finally block restores it for later tests. At 0, a
        // countdown on scaled time would never end.
        Time.TimeScale = 0f;
        try
        {
            var ends = 0;
            _cd.StartCooldown(0.5f, 0.5f, false, () => ends++);
            Run(0.6f);
            Assert.Equal(1, ends);
        }
        finally
        {
            Time.TimeScale = 1f;
        }
    }

    [Fact]
    public void Without_an_image_the_overlay_reports_it_when_it_wakes()
    {
        // The object is active, so adding the component wakes it at once and the error is logged
        // without a frame.
        new SceneObject("bare", typeof(RectTransform)).AddComponent<FillAmountImage>();
        Assert.Contains("FillAmountImage Havent Image...", _w.World.Errors);
    }
}
