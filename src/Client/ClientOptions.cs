namespace Tessel.R9.Client;

/// <summary>
/// The client's own command-line options, after the window host's: <c>--update-server URL</c> points the update
/// check at another server than the package names (the loopback server of the run script and the tests), and
/// <c>--no-boot</c> shows the start scene alone, without the start-up update, and <c>--world</c> shows the sample 3D
/// scene behind the start-up UI; <c>--probe NAME</c> shows one of the drawing checks of <see cref="ProbeScenes"/>
/// instead of the start scene, and <c>--crowd N</c> how many characters the "baked" probe's crowd has.
/// <c>--game-server HOST:PORT</c> is the match's server, <c>--bot</c> lets the game logic's bot play the player's hero,
/// and <c>--headless</c> runs the client without a window (see <see cref="HeadlessRun"/>).
/// </summary>
public sealed class ClientOptions
{
    public Uri? UpdateServer { get; private set; }

    public bool NoBoot { get; private set; }

    public bool World { get; private set; }

    public string? Probe { get; private set; }

    public int Crowd { get; private set; } = BakedProbe.DefaultCrowd;

    /// <summary>Runs without a window on the headless host (<c>--headless</c>; needs <c>--frames</c>).</summary>
    public bool Headless { get; private set; }

    /// <summary>The manual clock's step of a headless frame in milliseconds (<c>--frame-ms</c>, 10 by default).</summary>
    public int FrameMs { get; private set; } = 10;

    /// <summary>The game server the lobby connects to (<c>--game-server HOST:PORT</c>).</summary>
    public string? GameServer { get; private set; }

    /// <summary>The player's hero is played by the game logic's bot (<c>--bot</c>; always so when headless).</summary>
    public bool Bot { get; private set; }

    /// <summary>Seeds the player's bot (<c>--seed N</c>): which lane it walks.</summary>
    public int? Seed { get; private set; }

    public static ClientOptions Parse(IReadOnlyList<string> args)
    {
        var options = new ClientOptions();
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--update-server":
                    if (i + 1 >= args.Count)
                        throw new ArgumentException("option --update-server needs a value");
                    var text = args[++i];
                    if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || uri.AbsolutePath != "/")
                        throw new ArgumentException($"option --update-server needs an http or https address without a path, not \"{text}\"");
                    options.UpdateServer = uri;
                    break;
                case "--no-boot":
                    options.NoBoot = true;
                    break;
                case "--world":
                    options.World = true;
                    break;
                case "--probe":
                    if (i + 1 >= args.Count || Array.IndexOf(ProbeScenes.Names, args[i + 1]) < 0)
                        throw new ArgumentException($"option --probe needs one of: {string.Join(", ", ProbeScenes.Names)}");
                    options.Probe = args[++i];
                    break;
                case "--headless":
                    options.Headless = true;
                    options.Bot = true;
                    break;
                case "--bot":
                    options.Bot = true;
                    break;
                case "--frame-ms":
                    options.FrameMs = Number(args, ref i, 1, 1000);
                    break;
                case "--seed":
                    options.Seed = Number(args, ref i, 0, int.MaxValue);
                    break;
                case "--game-server":
                    if (i + 1 >= args.Count || !IsAddress(args[i + 1]))
                        throw new ArgumentException("option --game-server needs HOST:PORT (a host name or address of letters, digits, dots and dashes, and a port 1 to 65535)");
                    options.GameServer = args[++i];
                    break;
                case "--crowd":
                    if (i + 1 >= args.Count || !int.TryParse(args[i + 1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var crowd) || crowd < 1 || crowd > BakedProbe.MaxCrowd)
                        throw new ArgumentException($"option --crowd needs a number of characters from 1 to {BakedProbe.MaxCrowd}");
                    options.Crowd = crowd;
                    i++;
                    break;
                default:
                    throw new ArgumentException($"unknown option {args[i]}");
            }
        }

        return options;
    }

    private static int Number(IReadOnlyList<string> args, ref int i, int min, int max)
    {
        var name = args[i];
        if (i + 1 >= args.Count || !int.TryParse(args[i + 1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) || n < min || n > max)
            throw new ArgumentException($"option {name} needs a whole number from {min} to {max}");
        i++;
        return n;
    }

    /// <summary>The game logic reads the same form again; the check here only gives the user the error at once.</summary>
    private static bool IsAddress(string text)
    {
        var colon = text.LastIndexOf(':');
        return colon > 0 && colon < text.Length - 1 && colon <= 253
            && text[..colon].All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-')
            && int.TryParse(text.AsSpan(colon + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var port)
            && port is >= 1 and <= 65535;
    }
}
