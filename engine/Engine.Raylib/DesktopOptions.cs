namespace Engine.Desktop;

/// <summary>How the desktop host opens its window and when it stops.</summary>
public sealed class DesktopOptions
{
    public int Width { get; set; } = Application.DefaultScreenWidth;

    public int Height { get; set; } = Application.DefaultScreenHeight;

    public string Title { get; set; } = Application.ProductName;

    /// <summary>Quit after this many frames; 0 runs until the window is closed or the application quits.</summary>
    public int Frames { get; set; }

    /// <summary>When set, the last frame drawn is saved to this path as a PNG file.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Frames per second the window is paced at.</summary>
    public int TargetFps { get; set; } = 60;

    /// <summary>
    /// Reads the host's command-line options (<c>--frames N</c>, <c>--screenshot PATH</c>,
    /// <c>--width W</c>, <c>--height H</c>). Unknown options are left for the program.
    /// </summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args, out List<string> rest)
    {
        var options = new DesktopOptions();
        rest = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--frames":
                    options.Frames = PositiveInt(args, ref i);
                    break;
                case "--width":
                    options.Width = PositiveInt(args, ref i);
                    break;
                case "--height":
                    options.Height = PositiveInt(args, ref i);
                    break;
                case "--screenshot":
                    options.ScreenshotPath = Value(args, ref i);
                    break;
                default:
                    rest.Add(args[i]);
                    break;
            }
        }
        return options;
    }

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count)
            throw new ArgumentException($"option {args[i]} needs a value");
        return args[++i];
    }

    private static int PositiveInt(IReadOnlyList<string> args, ref int i)
    {
        var name = args[i];
        var text = Value(args, ref i);
        if (!int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var value) || value <= 0)
            throw new ArgumentException($"option {name} needs a whole number above 0, not \"{text}\"");
        return value;
    }
}
