using System.Globalization;
using Newtonsoft.Json.Linq;
using Tessel.DevServers;

namespace Tessel.PatchDemo;

/// <summary>
/// Serves the sample update for the client's run command:
/// <c>PatchDemo --client DIR --update DESCRIPTION --work DIR --key-file FILE [--code DIR] [--port N] [--for SECONDS] [--rate BYTES_PER_SECOND]</c>.
/// DIR is the built client's folder: its published "Server" folder is the installed version, and its package
/// settings give the request's signing key (read from the file, never from the command line). FILE is the private
/// key that signed the client's version records (the client's build makes it as src/Client/obj/record-signing.key);
/// the newer version's records are signed with it too. The newer version's files go out at the given rate so that
/// the download and its progress can be watched.
/// </summary>
public static class Program
{
    private const string Usage = "usage: PatchDemo --client DIR --update DESCRIPTION --work DIR --key-file FILE [--code DIR] [--port N] [--for SECONDS] [--rate BYTES_PER_SECOND]";

    public static int Main(string[] args)
    {
        string? client = null, update = null, work = null, keyFile = null, code = null;
        var port = 0;
        var lifetime = TimeSpan.FromHours(1);
        var rate = 20_000;
        try
        {
            for (var i = 0; i < args.Length; i++)
            {
                string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--client": client = Value(); break;
                    case "--update": update = Value(); break;
                    case "--work": work = Value(); break;
                    case "--key-file": keyFile = Value(); break;
                    case "--code": code = Value(); break;
                    case "--port": port = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                    case "--for": lifetime = TimeSpan.FromSeconds(double.Parse(Value(), CultureInfo.InvariantCulture)); break;
                    case "--rate": rate = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                    default: throw new ArgumentException("unknown option " + args[i]);
                }
            }

            if (client is null || update is null || work is null || keyFile is null)
                throw new ArgumentException("--client, --update, --work and --key-file are required");
            if (rate <= 0)
                throw new ArgumentException("--rate must be above 0");
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
        {
            Console.Error.WriteLine("error: " + e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        UpdateServer server;
        try
        {
            server = Start(client, update, work, keyFile, port, lifetime, rate, code);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Tools.ContentBuilder.BuildException or Newtonsoft.Json.JsonException)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }

        using (server)
        {
            Console.WriteLine($"update server {server.BaseUrl} latest {server.Latest}");
            server.WaitUntilStopped();
        }

        return 0;
    }

    /// <summary>Prepares the sample update and starts the server over it; the newer version's files trickle at <paramref name="rate"/>.</summary>
    public static UpdateServer Start(string clientFolder, string updateDescription, string workFolder, string keyFile, int port, TimeSpan lifetime, int rate, string? codeFolder = null)
    {
        string root;
        using (var recordKey = Tools.ContentBuilder.RecordSigner.ReadKeyFile(keyFile))
            root = SampleUpdate.Prepare(Path.Combine(clientFolder, "Server"), updateDescription, workFolder, recordKey, codeFolder);
        var settings = JObject.Parse(File.ReadAllText(Path.Combine(clientFolder, "Resources", "Setting", "PackageSetting.setting")));
        var key = (string?)settings["fields"]?["PhpSignKey"];
        if (string.IsNullOrEmpty(key))
            throw new IOException("the package settings hold no signing key");
        var exten = Path.Combine(clientFolder, "Resources", "Data", "PackageWebConfig.json");
        // The oldest record is the package's own version and carries its name; newer ones are named after it.
        var packageName = (string?)settings["fields"]?["CurrentVersion"] ?? "1";
        var versions = Directory.GetFiles(Path.Combine(root, "Versions"), "*.bson")
            .Select(f => uint.Parse(Path.GetFileNameWithoutExtension(f), CultureInfo.InvariantCulture))
            .Order()
            .ToList();
        var names = versions.ToDictionary(v => v, v => v == versions[0] ? packageName : packageName + "+" + v.ToString(CultureInfo.InvariantCulture));
        var server = new UpdateServer(new UpdateServerOptions
        {
            ContentRoot = root,
            SignKey = key,
            Port = port,
            Lifetime = lifetime,
            Exten = File.Exists(exten) ? File.ReadAllText(exten) : "{}",
            VersionNames = names,
        });
        var latest = server.Latest.ToString(CultureInfo.InvariantCulture);
        // Pieces every 50 ms: slow enough to watch, steady enough for the client's stall watch.
        var piece = Math.Max(1, rate / 20);
        server.Http.SetFault(server.DownloadPathOf(latest + "/*"), new Fault { TrickleBytes = piece, TrickleInterval = TimeSpan.FromMilliseconds(50) });
        return server;
    }
}
