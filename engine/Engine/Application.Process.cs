using System.Diagnostics;
using Engine.Diagnostics;

namespace Engine;

// The running program as a process: its version code and its restart.
public static partial class Application
{
    public const uint DefaultVersionCode = 1;

    private static uint s_versionCode = DefaultVersionCode;
    private static Func<ProcessStartInfo, bool>? s_processStarter;

    /// <summary>
    /// The whole-number version of the program, for comparisons with what a server accepts; it rises with every
    /// release. The program sets it with <see cref="Version"/>, its text form.
    /// </summary>
    public static uint VersionCode
    {
        get => s_versionCode;
        set
        {
            ArgumentOutOfRangeException.ThrowIfZero(value);
            s_versionCode = value;
        }
    }

    /// <summary>
    /// Starts the new copy of the program for <see cref="Restart"/>; true when it started. None (the default)
    /// starts a real process; a host or a test may put something else in its place.
    /// </summary>
    public static Func<ProcessStartInfo, bool>? ProcessStarter
    {
        get => s_processStarter;
        set => s_processStarter = value;
    }

    /// <summary>
    /// Restarts the program: starts a new copy with the same program file and arguments, then asks the host to
    /// stop after the current frame (<see cref="Quit"/>). True when the new copy started; false (logged) when it
    /// could not, and then this copy keeps running.
    /// </summary>
    public static bool Restart()
    {
        ProcessStartInfo start;
        try
        {
            start = RestartCommand();
        }
        catch (InvalidOperationException e)
        {
            Log.Error("The program cannot restart: " + e.Message);
            return false;
        }

        bool started;
        try
        {
            var starter = s_processStarter;
            if (starter is not null)
            {
                started = starter(start);
            }
            else
            {
                using var process = Process.Start(start);
                started = process is not null;
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Error($"The program cannot restart: {start.FileName} did not start: {e.Message}");
            return false;
        }

        if (!started)
        {
            Log.Error($"The program cannot restart: {start.FileName} did not start.");
            return false;
        }

        Quit();
        return true;
    }

    /// <summary>
    /// The command that starts this program again. A program run by the runtime's launcher ("dotnet Client.dll
    /// ...") is started again the same way: the first argument is then the program's own file.
    /// </summary>
    internal static ProcessStartInfo RestartCommand()
    {
        var processPath = Environment.ProcessPath;
        if (string.IsNullOrEmpty(processPath))
            throw new InvalidOperationException("the path of the running program is unknown.");
        var args = Environment.GetCommandLineArgs();
        var start = new ProcessStartInfo(processPath) { UseShellExecute = false };
        var launcher = Path.GetFileNameWithoutExtension(processPath) == "dotnet";
        for (var i = launcher ? 0 : 1; i < args.Length; i++)
            start.ArgumentList.Add(args[i]);
        start.WorkingDirectory = Environment.CurrentDirectory;
        return start;
    }

    private static void ResetProcess()
    {
        s_versionCode = DefaultVersionCode;
        s_processStarter = null;
    }
}
