/*
 * Checks which ULogger calls reach the log, with what severity and with what exact text.
 * LoggerFixture collects the written lines, and most tests set ULogger.LogLv or the settings
 * record, make a call and compare the lines. Typed, list, content and exception forms are told
 * apart by overload, so the argument types in these calls matter. Level and settings are static,
 * which is why the class sits in the "Static" collection.
 */
using Engine;
using Engine.Diagnostics;

namespace Tessel.R9.FirmWare.Tests.foundation;

[Collection("Static")]
public sealed class ULoggerTests : IDisposable
{
    private readonly LoggerFixture _log = new();

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// Form name, the lowest level that writes it, and the severity it arrives with. Debug and log
    /// lines share the severity Info, so only the level tells them apart.
    /// </summary>
    public static TheoryData<string, ULogger.LogLevel, LogSeverity> Forms => new()
    {
        { "Dbg", ULogger.LogLevel.DEBUG, LogSeverity.Info },
        { "Log", ULogger.LogLevel.LOG, LogSeverity.Info },
        { "Warn", ULogger.LogLevel.WARN, LogSeverity.Warning },
        { "Error", ULogger.LogLevel.ERROR, LogSeverity.Error },
        { "DbgWithColor", ULogger.LogLevel.DEBUG, LogSeverity.Info },
        { "LogWithColor", ULogger.LogLevel.LOG, LogSeverity.Info },
        { "WarnWithColor", ULogger.LogLevel.WARN, LogSeverity.Warning },
        { "ErrorWithColor", ULogger.LogLevel.ERROR, LogSeverity.Error },
    };

    private static void Call(string form, string text)
    {
        // A Color value picks the overloads that obey the level. The overloads taking the colour
        // as text write even at NONE.
        var c = new Color(1, 0, 0, 1);
        switch (form)
        {
            case "Dbg": ULogger.Dbg(0, text); break;
            case "Log": ULogger.Log(0, text); break;
            case "Warn": ULogger.Warn(0, text); break;
            case "Error": ULogger.Error(0, text); break;
            case "DbgWithColor": ULogger.DbgWithColor(0, c, text); break;
            case "LogWithColor": ULogger.LogWithColor(0, c, text); break;
            case "WarnWithColor": ULogger.WarnWithColor(0, c, text); break;
            case "ErrorWithColor": ULogger.ErrorWithColor(0, c, text); break;
            // A misspelt form name in the table fails loudly instead of passing as a line that was
            // not written.
            default: throw new ArgumentOutOfRangeException(nameof(form));
        }
    }

    [Theory]
    [MemberData(nameof(Forms))]
    public void Each_form_is_written_exactly_from_its_level_upward(string form, ULogger.LogLevel level, LogSeverity severity)
    {
        foreach (var current in Enum.GetValues<ULogger.LogLevel>())
        {
            // The log keeps growing, so lines from the previous level would spoil the exact
            // comparison.
            _log.Clear();
            ULogger.LogLv = current;
            Call(form, "line");
            // Relies on the enum running from NONE upward to DEBUG: a higher level writes more. At
            // LOG, for example, "Log" is written and "Dbg" is dropped.
            if (current >= level)
                Assert.Equal(new[] { (severity, "line") }, _log.Lines);
            else
                Assert.Empty(_log.Lines);
        }
    }

    [Fact]
    public void Default_level_drops_debug_lines_and_writes_log_lines()
    {
        // Read before anything sets it, so this is the level a newly reset logger takes from the
        // settings.
        Assert.Equal(ULogger.LogLevel.LOG, ULogger.LogLv);
        ULogger.Dbg(0, "hidden");
        ULogger.Log(0, "shown");
        Assert.Equal(new[] { (LogSeverity.Info, "shown") }, _log.Lines);
    }

    [Fact]
    public void Colour_text_forms_ignore_the_level_but_colour_values_do_not()
    {
        ULogger.LogLv = ULogger.LogLevel.NONE;
        // The only one of the four calls that is dropped, so the expected lines begin with the
        // second.
        ULogger.WarnWithColor(0, new Color(1, 1, 1, 1), "by value");
        ULogger.WarnWithColor(0, "#FF3030FF", "by text {0}", 1);
        ULogger.ErrorWithColor(0, "#FF3030FF", "error text");
        ULogger.DbgWithColor(0, "#FF3030FF", "{0}+{1}", 2, 3);
        Assert.Equal(
            new[] { (LogSeverity.Warning, "by text 1"), (LogSeverity.Error, "error text"), (LogSeverity.Info, "2+3") },
            _log.Lines);
    }

    [Fact]
    public void A_level_read_from_the_settings_is_copied_once()
    {
        DebugSetting.Instance!.LogLevel = ULogger.LogLevel.NONE;
        ULogger.ResetLevel();
        Assert.Equal(ULogger.LogLevel.NONE, ULogger.LogLv);
        // Changing the settings now has no effect, because the level was already copied; it takes
        // another ResetLevel to read them again.
        DebugSetting.Instance!.LogLevel = ULogger.LogLevel.DEBUG;
        Assert.Equal(ULogger.LogLevel.NONE, ULogger.LogLv);
    }

    [Fact]
    public void Logger_comes_up_at_log_level_when_no_settings_record_can_be_had()
    {
        // The loader has to be replaced before the instance is reset, so that the next request
        // finds no record. ResetLevel then makes the logger choose its level anew, and it falls
        // back to LOG.
        SettingSource.Loader = _ => null;
        DebugSetting.ResetInstance();
        ULogger.ResetLevel();
        Assert.Null(DebugSetting.Instance);
        Assert.Equal(ULogger.LogLevel.LOG, ULogger.LogLv);
        ULogger.Log(0, "still works");
        Assert.Equal("still works", Assert.Single(_log.Lines).Line);
    }

    public static TheoryData<Action, string> Texts => new()
    {
        // The content form never interprets braces.
        { () => ULogger.Log(0, "keep {0} and {{"), "keep {0} and {{" },
        // The list form leaves the format as it is when the list is absent or empty ...
        { () => ULogger.Log(0, "left {0}", (object?[]?)null), "left {0}" },
        { () => ULogger.Log(0, "left {0}", Array.Empty<object?>()), "left {0}" },
        // ... and formats it when the list holds something.
        { () => ULogger.Log(0, "filled {0}", new object?[] { 7 }), "filled 7" },
        // Typed forms always format: doubled braces become literal braces.
        { () => ULogger.Log(0, "{{x}} {0}", 5), "{x} 5" },
        { () => ULogger.Log(0, "{0}/{1}", 1.5f, true), "1.5/True" },
        { () => ULogger.Dbg(0, "{0}-{1}-{2}", 1L, 2u, ULogger.LogLevel.WARN), "1-2-WARN" },
        // An absent content text, or an absent format with no arguments, is an empty line.
        { () => ULogger.Log(0, (string?)null), "" },
        { () => ULogger.Warn(0, null, (object?[]?)null), "" },
        // An author that is not in the table changes nothing.
        { () => ULogger.Log(7, "author seven"), "author seven" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Lines_are_the_message_text_alone(Action call, string expected)
    {
        // The highest level, because one row uses Dbg, which the default level would drop.
        ULogger.LogLv = ULogger.LogLevel.DEBUG;
        call();
        Assert.Equal(expected, Assert.Single(_log.Lines).Line);
    }

    [Fact]
    public void Formatting_errors_reach_the_caller_and_send_nothing()
    {
        Assert.Throws<FormatException>(() => ULogger.Log(0, "{1}", 5));
        Assert.Throws<FormatException>(() => ULogger.Log(0, "{0", new object?[] { 5 }));
        // A null format is an error as soon as there are arguments to fill in; without arguments
        // it is just an empty line.
        Assert.Throws<ArgumentNullException>(() => ULogger.Log(0, null!, 5));
        Assert.Throws<ArgumentNullException>(() => ULogger.Log(0, null, new object?[] { 5 }));
        // The cast picks the exception overload, since a bare null would not say which one is
        // meant.
        Assert.Throws<ArgumentNullException>(() => ULogger.Error(0, (Exception)null!));
        Assert.Empty(_log.Lines);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failed_format_leaves_nothing_for_the_next_line(bool onMainThread)
    {
        // Runs the same calls once with this thread registered as the main thread and once
        // without, so the clean-up has to hold in both cases.
        if (onMainThread)
            DebugSetting.Instance!.MainThreadID = Environment.CurrentManagedThreadId;
        // The format breaks at {3}, after "partial text then " could already have been built. If
        // that piece stayed in a reused buffer, it would stand in front of "clean 1" below.
        Assert.Throws<FormatException>(() => ULogger.Log(0, "partial {0} then {3}", "text", 1));
        Assert.Throws<FormatException>(() => ULogger.Error(0, "dump {1}", new InvalidOperationException("x")));
        ULogger.Log(0, "clean {0}", 1);
        Assert.Equal("clean 1", Assert.Single(_log.Lines).Line);
    }

    /// <summary>
    /// Really throws the exception, because one that is only constructed has no stack trace to
    /// dump.
    /// </summary>
    private static Exception Thrown(Func<Exception> make)
    {
        try
        {
            throw make();
        }
        catch (Exception e)
        {
            return e;
        }
    }

    /// <summary>
    /// Builds the expected dump on its own: the outer exception first, then one block for each
    /// inner one, naming its holder and itself. The blocks follow each other with no line break, so
    /// a block's heading stands right behind the previous stack trace. The loop ends at the first
    /// exception without an inner one.
    /// </summary>
    private static string Dump(Exception e)
    {
        var text = $"{e.GetType().FullName} output:\n{e.Message}\n{e.StackTrace}";
        for (var holder = e; holder.InnerException is { } inner; holder = inner)
            text += $"{holder.GetType().FullName} internal {inner.GetType().FullName} output:\n{inner.Message}\n{inner.StackTrace}";
        return text;
    }

    [Fact]
    public void Exception_dump_walks_the_inner_chain_in_fixed_pieces()
    {
        var inner = Thrown(() => new ArgumentException("inner message"));
        var outer = Thrown(() => new InvalidOperationException("outer message", inner));

        ULogger.Error(0, outer);

        var (severity, line) = Assert.Single(_log.Lines);
        Assert.Equal(LogSeverity.Error, severity);
        Assert.StartsWith("System.InvalidOperationException output:\nouter message\n", line);
        // Pins the seam itself: outer trace and inner heading touch, with nothing in between.
        Assert.Contains(outer.StackTrace + "System.InvalidOperationException internal System.ArgumentException output:\ninner message\n", line);
        Assert.Equal(Dump(outer), line);
    }

    public static TheoryData<Action<Exception>, string> DumpPlaces => new()
    {
        { e => ULogger.Error(0, "failed: {0}", e), "failed: " },
        { e => ULogger.Error(0, "{0} {1}: {2}", "load", 42, e), "load 42: " },
        { e => ULogger.Error(0, "{0}: {1}", 7, e), "7: " },
        { e => ULogger.Error(0, "{0}{1}{2}|{3}", 'a', 'b', 'c', e), "abc|" },
    };

    /// <summary>
    /// The exception takes the next index after the typed arguments: with "load" as {0} and 42 as
    /// {1}, the dump goes to {2}.
    /// </summary>
    [Theory]
    [MemberData(nameof(DumpPlaces))]
    public void Dump_takes_the_place_after_the_typed_arguments(Action<Exception> call, string prefix)
    {
        var e = Thrown(() => new InvalidOperationException("boom", new TimeoutException("late")));
        call(e);
        Assert.Equal(prefix + Dump(e), Assert.Single(_log.Lines).Line);
    }

    [Fact]
    public void Exception_forms_are_silent_at_none()
    {
        ULogger.LogLv = ULogger.LogLevel.NONE;
        ULogger.Error(0, new InvalidOperationException());
        ULogger.Error(0, "{0}", new InvalidOperationException());
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Lines_from_many_threads_never_mix()
    {
        const int threads = 8, perThread = 2000;
        // Lets all eight threads begin together, so that their calls overlap.
        using var start = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (var i = 0; i < perThread; i++)
                ULogger.Log(0, "thread {0} line {1} end", t, i);
        })).ToList();
        workers.ForEach(w => w.Start());
        foreach (var w in workers)
            Assert.True(w.Join(TimeSpan.FromSeconds(60)));

        var lines = _log.Lines.Select(l => l.Line).ToList();
        // The count catches doubled lines, which the set comparison below would hide. The set in
        // turn catches mixed or altered texts.
        Assert.Equal(threads * perThread, lines.Count);
        var expected = Enumerable.Range(0, threads)
            .SelectMany(t => Enumerable.Range(0, perThread).Select(i => $"thread {t} line {i} end"))
            .ToHashSet();
        Assert.True(expected.SetEquals(lines));
    }

    [Fact]
    public void Author_table_holds_its_six_rows()
    {
        // Keys are sorted first, because a dictionary promises no order.
        Assert.Equal(new[] { 0, 1, 2, 100, 101, 102 }, ULogger.LogAuthorColor.Keys.Order());
        Assert.Equal(new KeyValuePair<string, string>("Bexa", "#EE7621FF"), ULogger.LogAuthorColor[1]);
    }
}
