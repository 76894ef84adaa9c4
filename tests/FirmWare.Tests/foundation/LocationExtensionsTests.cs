/*
 * Runs LocationExtensions.StartSerachGPS against scripted location services and checks how each
 * search ends: the log lines, the static latitude and longitude, and the real time of the single
 * callback. Search installs the service, starts the lookup and steps the host long enough for the
 * slowest outcome, so the tests can assert directly afterwards. The messages are read from the
 * error log, where the searches write their progress as well as their failures.
 */
using Engine;
using Engine.Platform;

namespace Tessel.R9.FirmWare.Tests.foundation;

[Collection("Static")]
public sealed class LocationExtensionsTests : IDisposable
{
    private const string Begin = "开始获取GPS信息";
    private const string Refused = "用户拒绝GPS信息";
    private const string Waiting = "GPS信息等待 Initializing>>>maxWait.ToString()";
    private const string TimedOut = "GPS超时，无法获取";
    private const string Unknown = "无法确定设备位置";

    private readonly EngineWorld _world = new();
    private readonly List<double> _calls = new();

    public LocationExtensionsTests()
    {
        // Neither 0 nor a reading used below, so a failed search has to write 0 itself; a value
        // left untouched would show as 9.
        LocationExtensions.latitude = 9f;
        LocationExtensions.longitude = 9f;
    }

    public void Dispose() => _world.Dispose();

    private void Search(ILocationService service, float timeScale = 1f)
    {
        Location.Service = service;
        Time.TimeScale = timeScale;
        LocationExtensions.StartSerachGPS(() => _calls.Add(Time.RealtimeSinceStartup));
        // 120 frames of a quarter second make 30 s, which outlasts the timeout at 21 s and would
        // expose a late second callback.
        _world.Host.Step(30 * 4, 0.25f);
    }

    /// <summary>enabled, seconds initialising (-1 for ever), the status it settles on, the log lines, whether the reading is kept, when the callback runs.</summary>
    public static TheoryData<bool, float, LocationServiceStatus, string[], bool, double> Outcomes => new()
    {
        { false, 0f, LocationServiceStatus.Running, [Begin, Refused], false, 1.0 },
        { true, 0f, LocationServiceStatus.Running, [Begin], true, 1.0 },
        { true, 3f, LocationServiceStatus.Running, [Begin, Waiting, Waiting], true, 3.0 },
        { true, -1f, LocationServiceStatus.Running, [Begin, .. Enumerable.Repeat(Waiting, 20), TimedOut], false, 21.0 },
        { true, 0f, LocationServiceStatus.Failed, [Begin, Unknown], false, 1.0 },
        { true, 0f, LocationServiceStatus.Stopped, [Begin, Unknown], false, 1.0 },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Every_search_ends_with_one_callback_its_log_lines_and_the_service_stopped(
        bool enabled, float initialising, LocationServiceStatus settles, string[] lines, bool kept, double calledAt)
    {
        var service = new ScriptedLocationService(enabled, initialising, settles, new LocationInfo(31.5f, 121.25f));
        Search(service);

        Assert.Equal(lines, _world.Errors.Select(Text));
        // The first look at the service comes after 1 s, then one each second with a waiting line
        // while it initialises. Ready after 3 s thus means looks at 1, 2 and 3 s and two waiting
        // lines; a service that never gets ready logs 20 and is given up at 21 s.
        Assert.Equal(calledAt, Assert.Single(_calls), 3); // real time, the search started at 0
        Assert.Equal(kept ? 31.5f : 0f, LocationExtensions.latitude);
        Assert.Equal(kept ? 121.25f : 0f, LocationExtensions.longitude);
        if (enabled)
            Assert.True(service.Stops >= 1);
    }

    [Fact]
    public void A_search_in_a_paused_game_still_ends()
    {
        // With the time scale at 0 scaled time stands still, so the search can end only if its
        // waits run on real time.
        Search(new ScriptedLocationService(true, 2f, LocationServiceStatus.Running, new LocationInfo(1f, 2f)), timeScale: 0f);
        Assert.Single(_calls);
        Assert.Equal(1f, LocationExtensions.latitude);
    }

    [Fact]
    public void A_service_that_throws_still_gets_the_callback_called_once()
    {
        Search(new ScriptedLocationService(true, 0f, LocationServiceStatus.Running, default) { Throws = true });
        Assert.Single(_calls);
        // The exception's message is logged as an error, and the callback is still made.
        Assert.Contains(_world.Errors, e => e.Contains("sensor gone"));
    }

    [Fact]
    public void A_search_without_a_callback_ends_the_same_way()
    {
        Location.Service = new ScriptedLocationService(true, 0f, LocationServiceStatus.Running, new LocationInfo(5f, 6f));
        LocationExtensions.StartSerachGPS(null);
        // Two seconds are enough here, as a service that is ready at once is read after 1 s.
        _world.Host.Step(8, 0.25f);
        Assert.Equal(5f, LocationExtensions.latitude);
        Assert.Equal(6f, LocationExtensions.longitude);
    }

    [Theory]
    [InlineData(true, 2f)]
    [InlineData(false, 0f)]
    public void The_desktop_stand_in_answers_its_configured_position_or_fails_at_once(bool configured, float startDelay)
    {
        Search(new DesktopLocationService(configured ? new LocationInfo(48f, 2f) : null, startDelay));
        Assert.Single(_calls);
        Assert.Equal(configured ? 48f : 0f, LocationExtensions.latitude);
        // A start delay of 2 s is still running at the first look and over at the second, hence
        // one waiting line. Without a position the search ends as undetermined, not as refused.
        Assert.Equal(configured ? [Begin, Waiting] : [Begin, Unknown], _world.Errors.Select(Text));
    }

    /// <summary>
    /// Reduces a log line to the known message it contains, so text around it does not matter. An
    /// unknown line comes back whole and makes the comparison fail with its content visible.
    /// </summary>
    private static string Text(string line)
    {
        foreach (var t in new[] { Begin, Refused, Waiting, TimedOut, Unknown })
        {
            if (line.Contains(t))
                return t;
        }

        return line;
    }
}
