namespace Tessel.R9.Client;

/// <summary>
/// The client's own command-line options, after the window host's: <c>--update-server URL</c> points the update
/// check at another server than the package names (the loopback server of the run script and the tests), and
/// <c>--no-boot</c> shows the start scene alone, without the start-up update, and <c>--world</c> shows the sample 3D
/// scene behind the start-up UI; <c>--probe NAME</c> shows one of the drawing checks of <see cref="ProbeScenes"/>
/// instead of the start scene, and <c>--crowd N</c> how many characters the "baked" probe's crowd has.
/// </summary>
public sealed class ClientOptions
{
    public Uri? UpdateServer { get; private set; }

    public bool NoBoot { get; private set; }

    public bool World { get; private set; }

    public string? Probe { get; private set; }

    public int Crowd { get; private set; } = BakedProbe.DefaultCrowd;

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
}
