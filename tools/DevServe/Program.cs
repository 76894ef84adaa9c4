/*
 * Parses the command line into options, builds an UpdateServer from them, prints where it serves
 * and for how long, and then blocks until it stops. Parse signals wrong usage with an
 * ArgumentException, which Main turns into the message, the usage text and exit code 2. A run that
 * ends normally returns 0, and no server is created until parsing has succeeded.
 */
using System.Globalization;
using Tessel.DevServers;

namespace Tessel.DevServe;

/// <summary>
/// Runs the loopback update server until its time is up or the process is told to stop:
/// <c>DevServe update --root DIR [--port N] [--for SECONDS] [--latest N] [--patch-from N] [--force]
/// [--download-path /dl] [--exten-file FILE] [--key-file FILE]</c>. The signing key comes from the file given with
/// --key-file or from the variable TESSEL_SIGN_KEY, never from the command line, where other users of the machine
/// could read it.
/// </summary>
public static class Program
{
    public const string KeyVariable = "TESSEL_SIGN_KEY";

    private const string Usage =
        "usage: DevServe update --root DIR [--port N] [--for SECONDS] [--latest N] [--patch-from N] [--force] " +
        "[--download-path /dl] [--exten-file FILE] [--key-file FILE]   (key from --key-file or " + KeyVariable + ")";

    public static int Main(string[] args)
    {
        // Declared outside the try block so that only parsing is guarded: an ArgumentException
        // from the server itself is not reported as wrong usage.
        UpdateServerOptions options;
        try
        {
            options = Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        using var server = new UpdateServer(options);
        Console.WriteLine($"update server {server.BaseUrl} download root {server.DownloadRoot} latest {server.Latest} for {options.Lifetime.TotalSeconds:0} s");
        server.WaitUntilStopped();

        return 0;
    }

    private static UpdateServerOptions Parse(string[] args)
    {
        if (args.Length == 0 || args[0] != "update")
            throw new ArgumentException("the first argument names the server: update");
        string? root = null, keyFile = null, extenFile = null, downloadPath = null;
        int port = 0, patchFrom = 0;
        uint? latest = null;
        var lifetime = TimeSpan.FromHours(1);
        var force = false;
        for (var i = 1; i < args.Length; i++)
        {
            // Advances the loop's own i, so the loop's next step lands after the value: in "update
            // --port 80" i goes from 1 to 2 here and then to 3. On a missing value i has not
            // moved, so the message names the option.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--root": root = Value(); break;
                case "--port": port = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                // The invariant culture makes "1.5" one and a half seconds whatever the machine's
                // locale.
                case "--for": lifetime = TimeSpan.FromSeconds(double.Parse(Value(), CultureInfo.InvariantCulture)); break;
                case "--latest": latest = uint.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--patch-from": patchFrom = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--force": force = true; break;
                case "--download-path": downloadPath = Value(); break;
                case "--exten-file": extenFile = Value(); break;
                case "--key-file": keyFile = Value(); break;
                default: throw new ArgumentException("unknown option " + args[i]);
            }
        }

        if (root is null)
            throw new ArgumentException("--root is required");
        // A given key file wins over the variable even when it is empty, which then ends in the
        // error below. Trimming drops a line break at the end of the file; the variable is taken
        // as it is.
        var key = keyFile is not null ? File.ReadAllText(keyFile).Trim() : Environment.GetEnvironmentVariable(KeyVariable);
        if (string.IsNullOrEmpty(key))
            throw new ArgumentException($"no signing key: give --key-file or set {KeyVariable}");
        return new UpdateServerOptions
        {
            ContentRoot = root,
            SignKey = key,
            Port = port,
            Lifetime = lifetime,
            Latest = latest,
            PatchFrom = patchFrom,
            Force = force,
            DownloadPath = downloadPath ?? "/dl",
            Exten = extenFile is not null ? File.ReadAllText(extenFile) : "{}",
        };
    }
}
