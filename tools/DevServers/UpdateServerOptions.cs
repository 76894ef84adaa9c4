namespace Tessel.DevServers;

/// <summary>What the loopback update server serves and how it answers the update check.</summary>
public sealed record UpdateServerOptions
{
    /// <summary>
    /// The folder served as the download root: "Versions/{n}.bson" (version records), "OnlineAssets/{n}.bson"
    /// (lists of files fetched while playing) and "{version}/{relative path}" (the files), as the content builder
    /// writes them.
    /// </summary>
    public required string ContentRoot { get; init; }

    /// <summary>The key the client appends to the query before hashing; the server checks every signature with it.</summary>
    public required string SignKey { get; init; }

    /// <summary>0 for an ephemeral port.</summary>
    public int Port { get; init; }

    /// <summary>The server stops by itself after this long.</summary>
    public TimeSpan Lifetime { get; init; } = TimeSpan.FromMinutes(2);

    /// <summary>Path under which the download root is served, starting with a slash.</summary>
    public string DownloadPath { get; init; } = "/dl";

    /// <summary>The latest version; none takes the highest number among the records under "Versions".</summary>
    public uint? Latest { get; init; }

    /// <summary>The oldest application version code that is still patched.</summary>
    public int PatchFrom { get; init; }

    public bool Force { get; init; }

    /// <summary>Names of versions for "currentName" and "latestName"; a version without one is named by its number.</summary>
    public IReadOnlyDictionary<uint, string> VersionNames { get; init; } = new Dictionary<uint, string>();

    /// <summary>The "exten" text: the web configuration that the client installs.</summary>
    public string Exten { get; init; } = "{}";

    /// <summary>When set, every update check with a valid signature is answered with this "errcode" instead of 0.</summary>
    public int? ErrCode { get; init; }

    /// <summary>When set, only this client id is served; other ids get <see cref="UpdateCheck.UnknownClientCode"/>.</summary>
    public uint? ClientId { get; init; }
}
