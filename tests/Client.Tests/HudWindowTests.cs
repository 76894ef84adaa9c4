using Engine;
using Engine.Imaging;

namespace Tessel.R9.Client.Tests;

/// <summary>
/// The battle screen's controls read back from the real window, at the design size and at half of it: the knob where
/// the drag put it inside the ring, the chosen tab highlighted, the cool-down overlay over the lower part of its
/// button, and the list's rows cut at its viewport's edge.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class HudWindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    private readonly VirtualDisplay _display;
    private readonly string _folder = Directory.CreateTempSubdirectory("tessel-hud-window-").FullName;

    public HudWindowTests(VirtualDisplay display) => _display = display;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static Color Over(Color top, Color below) => new(
        below.R + (top.R - below.R) * top.A, below.G + (top.G - below.G) * top.A, below.B + (top.B - below.B) * top.A, 1f);

    // Design points (lower-left origin) and what shows there.
    public static TheoryData<int, int, float, float, string> Places()
    {
        var data = new TheoryData<int, int, float, float, string>();
        foreach (var width in new[] { 1280, 640 })
        {
            var knob = HudProbe.RingCentre + HudProbe.KnobOffset;
            data.Add(width, 720, knob.X, knob.Y, "knob");
            data.Add(width, 720, HudProbe.RingCentre.X - 80, HudProbe.RingCentre.Y - 80, "ring");
            data.Add(width, 720, HudProbe.TabsCentre.X - 80, HudProbe.TabsCentre.Y + 22, "tab on");
            data.Add(width, 720, HudProbe.TabsCentre.X - 280, HudProbe.TabsCentre.Y + 22, "tab");
            data.Add(width, 720, HudProbe.SkillCentre.X, HudProbe.SkillCentre.Y + 60, "skill");
            data.Add(width, 720, HudProbe.SkillCentre.X - 50, HudProbe.SkillCentre.Y - 50, "cooling");
            data.Add(width, 720, HudProbe.Viewport.X + 20, HudProbe.Viewport.YMin + 8, "row");
            data.Add(width, 720, HudProbe.Viewport.X + 20, HudProbe.Viewport.YMin - 12, "background");
            data.Add(width, 720, HudProbe.Viewport.X + 20, HudProbe.Viewport.YMin - 70, "background");
        }

        return data;
    }

    // Inside the ring all four copies of its outline lie under it: the outline's black at the ring's alpha, four times.
    private static Color RingOutlineBelow()
    {
        var shade = new Color(0f, 0f, 0f, 0.5f * HudProbe.RingColor.A);
        var c = ProbeScenes.Background;
        for (var i = 0; i < 4; i++)
            c = Over(shade, c);
        return c;
    }

    private static Color Expected(string what) => what switch
    {
        "knob" => HudProbe.KnobColor,
        "ring" => Over(HudProbe.RingColor, RingOutlineBelow()),
        "tab on" => HudProbe.TabOnColor,
        "tab" => HudProbe.TabColor,
        "skill" => HudProbe.SkillColor,
        "cooling" => Over(HudProbe.OverlayColor, HudProbe.SkillColor),
        "row" => HudProbe.RowColor,
        _ => ProbeScenes.Background,
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void The_controls_show_where_and_as_they_should(int width, int designHeight, float x, float y, string what)
    {
        var height = width * 9 / 16;
        var shot = Path.Combine(_folder, $"hud-{width}-{x}-{y}.png");
        var run = ClientProcess.Run(["--probe", "hud", "--frames", "6", "--width", $"{width}", "--height", $"{height}", "--screenshot", shot], _display.Name, Timeout);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        var image = ImageDecoder.Decode(File.ReadAllBytes(shot));
        var scale = width / 1280f;
        var px = (int)(x * scale);
        var py = (int)((designHeight - y) * scale);
        var pixel = image.GetPixel(px, py);
        var expected = Pixels.ToBytes(Expected(what));
        Assert.True(Pixels.Near(pixel, expected, 4), $"{what} at ({px}, {py}) of {width}: {pixel}, expected {expected}");
    }
}
