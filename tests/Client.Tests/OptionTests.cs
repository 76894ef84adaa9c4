/*
 * Covers option reading at two levels: DesktopOptions takes the window options and hands back what
 * it does not know, while ClientOptions checks the client's own and refuses unknown ones. Both
 * report a bad option by ArgumentException. The other tests start the program for its exit code
 * and error text: 2 with usage for an unknown option, 1 for a display that cannot be used.
 */
using Engine.Desktop;

namespace Tessel.R9.Client.Tests;

public sealed class OptionTests
{
    /// <summary>
    /// Zero, negative and non-numeric counts are refused alike; in the last two cases the arguments
    /// end before the option's value.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames", "0" }, "--frames")]
    [InlineData(new[] { "--frames", "-3" }, "--frames")]
    [InlineData(new[] { "--frames", "ten" }, "--frames")]
    [InlineData(new[] { "--width" }, "--width")]
    [InlineData(new[] { "--screenshot" }, "--screenshot")]
    public void Bad_options_are_refused_with_the_option_named(string[] args, string named)
    {
        var e = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args, out _));
        Assert.Contains(named, e.Message);
    }

    [Fact]
    public void Options_are_read_and_the_rest_is_left_for_the_program()
    {
        // An unknown --other is no error here but comes back in rest, whereas ClientOptions
        // refuses --boot below.
        var o = DesktopOptions.Parse(["--frames", "12", "--screenshot", "a.png", "--width", "800", "--height", "600", "--other"], out var rest);
        Assert.Equal((12, "a.png", 800, 600), (o.Frames, o.ScreenshotPath, o.Width, o.Height));
        Assert.Equal(new[] { "--other" }, rest);
    }

    [Fact]
    public void The_program_exits_with_usage_on_an_unknown_option()
    {
        var result = ClientProcess.Run(["--nonsense"], display: null, TimeSpan.FromSeconds(60));
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("unknown option --nonsense", result.Error);
        Assert.Contains("usage:", result.Error);
    }

    /// <summary>
    /// An empty DISPLAY counts as not set; :4711 has the form of a display name, so it fails only
    /// on opening.
    /// </summary>
    [Theory]
    [InlineData("", "DISPLAY is not set")]
    [InlineData(":4711", "cannot be opened")]
    public void Without_a_usable_display_the_program_says_so_in_one_line_and_exits(string display, string reason)
    {
        var result = ClientProcess.Run(["--frames", "2", "--no-boot"], display, TimeSpan.FromSeconds(60));
        Assert.Equal(1, result.ExitCode);
        // Single also proves that nothing else, such as a stack trace, reached the error output.
        var line = Assert.Single(result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: no usable display", line, StringComparison.Ordinal);
        Assert.Contains(reason, line, StringComparison.Ordinal);
    }

    /// <summary>
    /// The address needs an http or https scheme and must stop at the port. A missing or unknown
    /// probe name is answered with names that would be accepted.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--update-server" }, "needs a value")]
    [InlineData(new[] { "--update-server", "127.0.0.1:8080" }, "http or https address")]
    [InlineData(new[] { "--update-server", "ftp://127.0.0.1:21" }, "http or https address")]
    [InlineData(new[] { "--update-server", "http://127.0.0.1:8080/dl" }, "without a path")]
    [InlineData(new[] { "--boot" }, "unknown option --boot")]
    [InlineData(new[] { "--probe" }, "lit, render-texture")]
    [InlineData(new[] { "--probe", "../x" }, "lit, render-texture")]
    public void The_clients_own_options_are_checked(string[] args, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => ClientOptions.Parse(args));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void The_update_server_and_the_start_scene_alone_are_read()
    {
        var o = ClientOptions.Parse(["--update-server", "http://127.0.0.1:39509", "--no-boot"]);
        Assert.Equal((new Uri("http://127.0.0.1:39509"), true), (o.UpdateServer, o.NoBoot));
        Assert.Equal((null, false), (ClientOptions.Parse([]).UpdateServer, ClientOptions.Parse([]).NoBoot));
    }

    [Fact]
    public void The_world_and_a_probe_are_read()
    {
        var o = ClientOptions.Parse(["--world", "--probe", "bad-shader"]);
        Assert.Equal((true, "bad-shader"), (o.World, o.Probe));
        Assert.Equal((false, null), (ClientOptions.Parse([]).World, ClientOptions.Parse([]).Probe));
    }
}
