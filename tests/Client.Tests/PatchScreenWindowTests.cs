using Engine;
using Engine.Imaging;

namespace Tessel.R9.Client.Tests;

/// <summary>
/// Runs the client against the loopback update server with the sample update trickling in, and reads the patch
/// screen's progress bar back from the window while the download runs.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PatchScreenWindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    // The loading view's bar (the sample template): 100 pixels in from each side, 60 to 84 pixels above the bottom.
    private const int BarLeft = 100, BarRight = 1180, BarRow = 720 - 72;
    private static readonly Color32 Fill = new Color(0.2f, 0.85f, 0.55f, 1f);
    private static readonly Color32 Track = new Color(0.16f, 0.17f, 0.22f, 1f);

    private readonly VirtualDisplay _display;
    private readonly string _folder = Directory.CreateTempSubdirectory("tessel-patch-window-").FullName;

    public PatchScreenWindowTests(VirtualDisplay display) => _display = display;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static bool Near(Color32 a, Color32 b) =>
        Math.Abs(a.R - b.R) <= 3 && Math.Abs(a.G - b.G) <= 3 && Math.Abs(a.B - b.B) <= 3;

    [Fact]
    public void The_patch_screen_shows_the_download_on_its_progress_bar()
    {
        using var server = DemoUpdate.Start(_folder, Timeout);
        var shot = Path.Combine(_folder, "patch.png");
        var environment = DemoUpdate.NewUser(_folder);
        var result = ClientProcess.Run(["--frames", "240", "--screenshot", shot, "--update-server", server.BaseUrl], _display.Name, Timeout, environment);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        Assert.True(server.Http.Hits(server.DownloadPathOf("2/Data/UpdatePayload.bytes")) > 0, "the update was not being downloaded");

        var image = ImageDecoder.Decode(File.ReadAllBytes(shot));
        Assert.False(IsBar(image.GetPixel(BarLeft - 2, BarRow)), "the bar starts further left than its place");
        Assert.False(IsBar(image.GetPixel(BarRight + 1, BarRow)), "the bar reaches further right than its place");
        // From the left edge: the filled part, then the track to the right edge, nothing else in between.
        var x = BarLeft;
        while (x < BarRight && Near(image.GetPixel(x, BarRow), Fill))
            x++;
        var filled = x - BarLeft;
        while (x < BarRight && Near(image.GetPixel(x, BarRow), Track))
            x++;
        Assert.Equal(BarRight, x);
        var fraction = filled / (double)(BarRight - BarLeft);
        Assert.InRange(fraction, 0.02, 0.98);
        // The whole height of the bar is drawn the same way.
        Assert.True(Near(image.GetPixel(BarLeft + filled / 2, BarRow - 10), Fill));
        Assert.True(Near(image.GetPixel(BarRight - 5, BarRow + 10), Track));
    }

    [Fact]
    public void An_update_server_that_is_down_is_skipped_with_its_reason_in_the_log_and_on_screen()
    {
        var shot = Path.Combine(_folder, "skipped.png");
        var environment = DemoUpdate.NewUser(_folder);
        var result = ClientProcess.Run(["--frames", "300", "--width", "640", "--height", "360", "--screenshot", shot, "--update-server", "http://127.0.0.1:9"], _display.Name, Timeout, environment);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        var all = result.Output + result.Error;
        Assert.Single(all.Split('\n'), l => l.Contains("The update was skipped: ", StringComparison.Ordinal));
        Assert.Contains("built-in default list", all, StringComparison.Ordinal);

        // The reason's line lies below the result line, in the result's colour, within the window's width. The game
        // logic's arena may already be drawn behind it, so only pixels of that pale blue count.
        var image = ImageDecoder.Decode(File.ReadAllBytes(shot));
        var lit = 0;
        var (left, right) = (image.Width, 0);
        for (var y = (int)(image.Height * 0.86f); y < (int)(image.Height * 0.94f); y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                if (image.GetPixel(x, y) is { R: > 170, G: > 180, B: > 225 })
                {
                    lit++;
                    (left, right) = (Math.Min(left, x), Math.Max(right, x));
                }
            }
        }

        Assert.True(lit > 200, $"{lit} lit pixels where the reason's line should be");
        Assert.True(left > 10 && right < image.Width - 10, $"the reason's line runs from {left} to {right} in a window {image.Width} wide");
    }

    private static bool IsBar(Color32 p) => Near(p, Fill) || Near(p, Track);
}
