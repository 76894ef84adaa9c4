/*
 * Gives ULogger its public entry points. Apart from the colour-text forms, a call compares LogLv
 * with its own level and then hands over to a private writer, which formats in the calling
 * thread's builder and sends the line to the engine's log. Plain text goes to WriteContent, an
 * argument array to WriteList, separately typed arguments to WriteTyped and exceptions to
 * WriteDump. Overload resolution picks the form, so adding or removing one can silently reroute
 * existing calls. The author id is accepted but not passed on.
 */
using Engine;
using Engine.Diagnostics;

namespace Tessel.R9.FirmWare;

// The call forms. Each tests the level first, so a call below the level costs one comparison
// and the typed arguments are neither turned into text nor boxed.
public static partial class ULogger
{
    /// <summary>
    /// Text without arguments binds here rather than to the params form and is appended as it is,
    /// so braces in it need no escaping.
    /// </summary>
    public static void Dbg(int author, string? content)
    {
        // Level numbers rise with detail: at WARN (2), 2 < 4 returns here and 2 < 3 returns in
        // Log, while Warn and Error still write.
        if (LogLv < LogLevel.DEBUG) return;
        // Debug lines leave with the same severity as Log lines; only the level test separates the
        // two.
        WriteContent(LogSeverity.Info, content);
    }

    /// <summary>
    /// Separately passed arguments are boxed and put into an array by the caller before the level
    /// test, so that cost remains when nothing is written. A null or empty array writes the format
    /// unformatted; with arguments present, a null format throws ArgumentNullException.
    /// </summary>
    public static void Dbg(int author, string? format, params object?[]? args)
    {
        if (LogLv < LogLevel.DEBUG) return;
        WriteList(LogSeverity.Info, format, args);
    }

    /// <summary>
    /// A placeholder without an argument, such as {1} here, throws FormatException to the caller,
    /// but only once the level lets the call through, so a bad format can stay hidden until DEBUG
    /// is set.
    /// </summary>
    public static void Dbg<T1>(int author, string format, T1 a)
    {
        if (LogLv < LogLevel.DEBUG) return;
        WriteTyped(LogSeverity.Info, format, a);
    }

    public static void Dbg<T1, T2>(int author, string format, T1 a, T2 b)
    {
        if (LogLv < LogLevel.DEBUG) return;
        WriteTyped(LogSeverity.Info, format, a, b);
    }

    public static void Dbg<T1, T2, T3>(int author, string format, T1 a, T2 b, T3 c)
    {
        if (LogLv < LogLevel.DEBUG) return;
        WriteTyped(LogSeverity.Info, format, a, b, c);
    }

    public static void Log(int author, string? content)
    {
        if (LogLv < LogLevel.LOG) return;
        WriteContent(LogSeverity.Info, content);
    }

    /// <summary>
    /// Three or more separate arguments also land here, because the typed Log forms end at two.
    /// </summary>
    public static void Log(int author, string? format, params object?[]? args)
    {
        if (LogLv < LogLevel.LOG) return;
        WriteList(LogSeverity.Info, format, args);
    }

    public static void Log<T1>(int author, string format, T1 a)
    {
        if (LogLv < LogLevel.LOG) return;
        WriteTyped(LogSeverity.Info, format, a);
    }

    public static void Log<T1, T2>(int author, string format, T1 a, T2 b)
    {
        if (LogLv < LogLevel.LOG) return;
        WriteTyped(LogSeverity.Info, format, a, b);
    }

    public static void Warn(int author, string? content)
    {
        if (LogLv < LogLevel.WARN) return;
        WriteContent(LogSeverity.Warning, content);
    }

    public static void Warn(int author, string? format, params object?[]? args)
    {
        if (LogLv < LogLevel.WARN) return;
        WriteList(LogSeverity.Warning, format, args);
    }

    public static void Warn<T1>(int author, string format, T1 a)
    {
        if (LogLv < LogLevel.WARN) return;
        WriteTyped(LogSeverity.Warning, format, a);
    }

    public static void Warn<T1, T2>(int author, string format, T1 a, T2 b)
    {
        if (LogLv < LogLevel.WARN) return;
        WriteTyped(LogSeverity.Warning, format, a, b);
    }

    public static void Error(int author, string? content)
    {
        if (LogLv < LogLevel.ERROR) return;
        WriteContent(LogSeverity.Error, content);
    }

    public static void Error(int author, string? format, params object?[]? args)
    {
        if (LogLv < LogLevel.ERROR) return;
        WriteList(LogSeverity.Error, format, args);
    }

    // A caller that passes an exception of a derived type would bind to the typed-argument
    // form (an exact generic match beats the conversion to Exception); such a call still
    // means the exception form, so it is routed there.
    public static void Error<T1>(int author, string format, T1 a)
    {
        if (LogLv < LogLevel.ERROR) return;
        // A null variable of a derived exception type fails this test and is formatted as empty
        // text, whereas a null typed as Exception binds to the Exception overload, where WriteDump
        // throws.
        if (a is Exception e)
            WriteDump(format, new object?[1], e);
        else
            WriteTyped(LogSeverity.Error, format, a);
    }

    public static void Error<T1, T2>(int author, string format, T1 a, T2 b)
    {
        if (LogLv < LogLevel.ERROR) return;
        // Only the last argument is tested. For "{0}: {1}" with a name and an exception, the array
        // is { name, null } and WriteDump puts the dump into slot 1.
        if (b is Exception e)
            WriteDump(format, new object?[] { a, null }, e);
        else
            WriteTyped(LogSeverity.Error, format, a, b);
    }

    public static void Error<T1, T2, T3>(int author, string format, T1 a, T2 b, T3 c)
    {
        if (LogLv < LogLevel.ERROR) return;
        if (c is Exception e)
            WriteDump(format, new object?[] { a, b, null }, e);
        else
            WriteTyped(LogSeverity.Error, format, a, b, c);
    }

    public static void Error(int author, Exception e)
    {
        if (LogLv < LogLevel.ERROR) return;
        WriteDump(e);
    }

    public static void Error(int author, string format, Exception e)
    {
        if (LogLv < LogLevel.ERROR) return;
        // The single empty slot is overwritten with the dump, so {0} in the format stands for the
        // whole dump, inner exceptions included.
        WriteDump(format, new object?[1], e);
    }

    public static void Error<T1>(int author, string format, T1 a, Exception e)
    {
        if (LogLv < LogLevel.ERROR) return;
        WriteDump(format, new object?[] { a, null }, e);
    }

    public static void Error<T1, T2>(int author, string format, T1 a, T2 b, Exception e)
    {
        if (LogLv < LogLevel.ERROR) return;
        WriteDump(format, new object?[] { a, b, null }, e);
    }

    /// <summary>
    /// A derived exception after three arguments binds here directly, as no typed form takes four;
    /// the dump is {3}.
    /// </summary>
    public static void Error<T1, T2, T3>(int author, string format, T1 a, T2 b, T3 c, Exception e)
    {
        if (LogLv < LogLevel.ERROR) return;
        WriteDump(format, new object?[] { a, b, c, null }, e);
    }

    // The colour forms: the colour shows nowhere in the line. A colour value is level-tested;
    // the colour-text forms write whatever the level.

    public static void DbgWithColor(int author, Color color, string? format)
    {
        if (LogLv < LogLevel.DEBUG) return;
        // With null arguments WriteList appends the text unformatted, so a {0} in it stays
        // literal.
        WriteList(LogSeverity.Info, format, null);
    }

    public static void DbgWithColor(int author, Color color, string? format, params object?[]? args)
    {
        if (LogLv < LogLevel.DEBUG) return;
        WriteList(LogSeverity.Info, format, args);
    }

    public static void DbgWithColor<T1>(int author, Color color, string format, T1 a)
    {
        if (LogLv < LogLevel.DEBUG) return;
        WriteTyped(LogSeverity.Info, format, a);
    }

    public static void DbgWithColor<T1, T2>(int author, Color color, string format, T1 a, T2 b)
    {
        if (LogLv < LogLevel.DEBUG) return;
        WriteTyped(LogSeverity.Info, format, a, b);
    }

    public static void LogWithColor(int author, Color color, string? format, params object?[]? args)
    {
        if (LogLv < LogLevel.LOG) return;
        WriteList(LogSeverity.Info, format, args);
    }

    public static void WarnWithColor(int author, Color color, string? format, params object?[]? args)
    {
        if (LogLv < LogLevel.WARN) return;
        WriteList(LogSeverity.Warning, format, args);
    }

    public static void ErrorWithColor(int author, Color color, string? format, params object?[]? args)
    {
        if (LogLv < LogLevel.ERROR) return;
        WriteList(LogSeverity.Error, format, args);
    }

    /// <summary>
    /// Without a level test, this formats and writes even at NONE, and a format error reaches the
    /// caller at every level.
    /// </summary>
    public static void WarnWithColor(int author, string colorText, string? format, params object?[]? args)
        => WriteList(LogSeverity.Warning, format, args);

    public static void ErrorWithColor(int author, string colorText, string? format, params object?[]? args)
        => WriteList(LogSeverity.Error, format, args);

    public static void DbgWithColor<T1, T2>(int author, string colorText, string format, T1 a, T2 b)
        => WriteTyped(LogSeverity.Info, format, a, b);
}
