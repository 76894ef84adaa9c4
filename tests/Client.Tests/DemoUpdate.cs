using Tessel.DevServers;

namespace Tessel.R9.Client.Tests;

/// <summary>The run command's update: the demo server publishing the sample update, and a new user's folders.</summary>
internal static class DemoUpdate
{
    /// <summary>
    /// Starts the demo server under <paramref name="folder"/>, its files trickling in so that the whole update takes
    /// about ten seconds: still running when a frame is taken, even on a slow machine. The client's build made the
    /// throwaway key that signed its records; the demo signs the update with it.
    /// </summary>
    public static UpdateServer Start(string folder, TimeSpan lifetime)
    {
        var clientFolder = Path.GetDirectoryName(ClientProcess.ClientDll)!;
        var update = Path.Combine(ClientProcess.RepoRoot, "samples", "content", "update.json");
        var key = Path.Combine(ClientProcess.RepoRoot, "src", "Client", "obj", "record-signing.key");
        var code = Path.Combine(ClientProcess.RepoRoot, "src", "Client", "obj", "code");
        return PatchDemo.Program.Start(clientFolder, update, Path.Combine(folder, "server"), key, 0, lifetime, rate: 10_000, code);
    }

    /// <summary>Data and cache folders of a user who never ran the client.</summary>
    public static Dictionary<string, string> NewUser(string folder) => new()
    {
        ["TESSEL_DATA_PATH"] = Path.Combine(folder, "data"),
        ["TESSEL_CACHE_PATH"] = Path.Combine(folder, "cache"),
    };
}
