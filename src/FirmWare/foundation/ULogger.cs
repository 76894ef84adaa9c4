using System.Globalization;
using System.Text;
using Engine.Diagnostics;
using EngineLog = Engine.Diagnostics.Log;

namespace Tessel.R9.FirmWare;

/// <summary>
/// The one logger of the system. Every call names an author id and a level; a call below the
/// current level returns after one comparison, before anything is formatted. A written line is
/// the message text alone, handed to the engine's log at the matching severity.
/// </summary>
/// <remarks>
/// The main thread formats into a builder of its own. Every other thread gets a builder of its
/// own too (thread-local), so two worker threads logging at the same moment can never mix their
/// text. A builder is cleared after every line, also when formatting fails, so a failed line
/// leaves nothing behind for the next one.
/// </remarks>
public static partial class ULogger
{
    public enum LogLevel
    {
        NONE = 0,
        ERROR = 1,
        WARN = 2,
        LOG = 3,
        DEBUG = 4,
    }

    private const int BuilderCapacity = 1024;
    private const string DumpFormat = "{0} output:\n{1}\n{2}";
    private const string InnerDumpFormat = "{0} internal {1} output:\n{2}\n{3}";

    private static readonly StringBuilder MainBuilder = new(BuilderCapacity);

    [ThreadStatic]
    private static StringBuilder? s_threadBuilder;

    private static readonly Dictionary<int, KeyValuePair<string, string>> AuthorTable = new()
    {
        [0] = new("Arlo", "#00FFFFFF"),
        [1] = new("Bexa", "#EE7621FF"),
        [2] = new("Corin", "#A6A6A6FF"),
        [100] = new("Dalla", "#FFFFFFFF"),
        [101] = new("Emrik", "#FFFFFFFF"),
        [102] = new("Fenn", "#FFFFFFFF"),
    };

    /// <summary>The current level. Copied once from the boot settings; later only a write changes it.</summary>
    public static LogLevel LogLv = InitialLevel();

    /// <summary>Author id to (display name, colour text). Nothing that builds or sends a line reads it.</summary>
    public static IReadOnlyDictionary<int, KeyValuePair<string, string>> LogAuthorColor => AuthorTable;

    private static IFormatProvider Culture => CultureInfo.InvariantCulture;

    private static LogLevel InitialLevel()
    {
        // The logger must come up even when no boot settings can be had: a failing static set-up
        // would make every later log call throw.
        try
        {
            return DebugSetting.Instance?.LogLevel ?? LogLevel.LOG;
        }
        catch (Exception)
        {
            return LogLevel.LOG;
        }
    }

    /// <summary>Copies the level from the boot settings again (tests start from a known state).</summary>
    internal static void ResetLevel() => LogLv = InitialLevel();

    private static StringBuilder Builder()
    {
        // Only a record already read: a line must never start the settings loading rule, which can itself log
        // (and, for a missing or damaged settings file, raise).
        var setting = DebugSetting.Loaded;
        if (setting is not null && setting.MainThreadID == Environment.CurrentManagedThreadId)
            return MainBuilder;
        return s_threadBuilder ??= new StringBuilder(BuilderCapacity);
    }

    private static void Send(LogSeverity severity, StringBuilder sb)
    {
        string line;
        try
        {
            line = sb.ToString();
        }
        finally
        {
            sb.Clear();
        }
        EngineLog.Write(severity, line);
    }

    private static void WriteContent(LogSeverity severity, string? content)
    {
        var sb = Builder();
        sb.Append(content);
        Send(severity, sb);
    }

    private static void WriteList(LogSeverity severity, string? format, object?[]? args)
    {
        var sb = Builder();
        try
        {
            if (args is { Length: > 0 })
                sb.AppendFormat(Culture, format ?? throw new ArgumentNullException(nameof(format)), args);
            else
                sb.Append(format);
        }
        catch
        {
            sb.Clear();
            throw;
        }
        Send(severity, sb);
    }

    private static void WriteTyped<T1>(LogSeverity severity, string format, T1 a)
    {
        ArgumentNullException.ThrowIfNull(format);
        var sb = Builder();
        try
        {
            sb.AppendFormat(Culture, format, a);
        }
        catch
        {
            sb.Clear();
            throw;
        }
        Send(severity, sb);
    }

    private static void WriteTyped<T1, T2>(LogSeverity severity, string format, T1 a, T2 b)
    {
        ArgumentNullException.ThrowIfNull(format);
        var sb = Builder();
        try
        {
            sb.AppendFormat(Culture, format, a, b);
        }
        catch
        {
            sb.Clear();
            throw;
        }
        Send(severity, sb);
    }

    private static void WriteTyped<T1, T2, T3>(LogSeverity severity, string format, T1 a, T2 b, T3 c)
    {
        ArgumentNullException.ThrowIfNull(format);
        var sb = Builder();
        try
        {
            sb.AppendFormat(Culture, format, a, b, c);
        }
        catch
        {
            sb.Clear();
            throw;
        }
        Send(severity, sb);
    }

    /// <summary>Appends the dump of an exception and its chain of inner exceptions.</summary>
    private static void AppendDump(StringBuilder sb, Exception e)
    {
        sb.AppendFormat(Culture, DumpFormat, e.GetType().FullName, e.Message, e.StackTrace);
        for (var holder = e; holder.InnerException is { } inner; holder = inner)
            sb.AppendFormat(Culture, InnerDumpFormat, holder.GetType().FullName, inner.GetType().FullName, inner.Message, inner.StackTrace);
    }

    private static void WriteDump(Exception e)
    {
        ArgumentNullException.ThrowIfNull(e);
        var sb = Builder();
        try
        {
            AppendDump(sb, e);
        }
        catch
        {
            sb.Clear();
            throw;
        }
        Send(LogSeverity.Error, sb);
    }

    /// <summary>Builds the dump, then formats the caller's text with the dump as its last argument.</summary>
    private static void WriteDump(string format, object?[] argsWithRoomForDump, Exception e)
    {
        ArgumentNullException.ThrowIfNull(e);
        ArgumentNullException.ThrowIfNull(format);
        var sb = Builder();
        try
        {
            AppendDump(sb, e);
            argsWithRoomForDump[^1] = sb.ToString();
            sb.Clear();
            sb.AppendFormat(Culture, format, argsWithRoomForDump);
        }
        catch
        {
            sb.Clear();
            throw;
        }
        Send(LogSeverity.Error, sb);
    }
}
