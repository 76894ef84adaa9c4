/*
 * Checks Application.Restart and the values that a new world resets. Restart describes the running
 * program in a ProcessStartInfo and hands it to Application.ProcessStarter, which the tests
 * replace so that no process is really started. When the starter returns true, the host is no
 * longer running after the next step; when it returns false or throws, Restart logs an error,
 * returns false and the host keeps running.
 */
using System.Diagnostics;
using Engine.Diagnostics;

namespace Engine.Tests;

public sealed class RestartTests : EngineTest
{
    [Fact]
    public void A_restart_starts_the_same_program_again_and_then_stops_this_one()
    {
        ProcessStartInfo? started = null;
        Application.ProcessStarter = start =>
        {
            started = start;
            return true;
        };

        Assert.True(Application.Restart());

        Assert.NotNull(started);
        Assert.Equal(Environment.ProcessPath, started.FileName);
        Assert.False(started.UseShellExecute);
        // The first entry is the program itself, which FileName already names, so it is normally
        // left out of the new arguments.
        var args = Environment.GetCommandLineArgs();
        // Run by the runtime's launcher, the program's own file is the first argument of the new copy too.
        var expected = Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? args : args[1..];
        Assert.Equal(expected, started.ArgumentList);
        Host.Step();
        Assert.False(Host.IsRunning);
    }

    /// <summary>
    /// A starter can fail in two ways, by returning false or by throwing, and Restart must turn
    /// both into false.
    /// </summary>
    public static TheoryData<string, Func<ProcessStartInfo, bool>> FailingStarts => new()
    {
        { "refused", _ => false },
        { "no such program", _ => throw new System.ComponentModel.Win32Exception(2, "No such file") },
    };

    [Theory]
    [MemberData(nameof(FailingStarts))]
    public void A_restart_that_cannot_start_the_new_copy_keeps_this_one_running(string what, Func<ProcessStartInfo, bool> starter)
    {
        Application.ProcessStarter = starter;

        Assert.False(Application.Restart(), what);
        Assert.Contains(LogLines.Lines, l => l.Severity == LogSeverity.Error && l.Line.StartsWith("The program cannot restart", StringComparison.Ordinal));
        Host.Step();
        Assert.True(Host.IsRunning);
    }

    [Fact]
    public void The_version_code_is_a_positive_number_that_a_new_world_resets()
    {
        Assert.Equal(Application.DefaultVersionCode, Application.VersionCode);
        Application.VersionCode = 12;
        Assert.Throws<ArgumentOutOfRangeException>(() => Application.VersionCode = 0);
        Application.ProcessStarter = _ => true;
        // Constructing a host is what starts the new world; the object itself is not needed. Both
        // static values set above must be gone afterwards.
        _ = new Hosting.HeadlessHost();
        Assert.Equal(Application.DefaultVersionCode, Application.VersionCode);
        Assert.Null(Application.ProcessStarter);
    }
}
