using Engine;
using Engine.Assets;

namespace Tessel.R9.FirmWare;

/// <summary>
/// How the package was configured: the update server, the patch and splash switches, version numbers and the
/// update check's signing key. A settings asset built into the package ("Setting/PackageSetting"); the public
/// field names are its keys.
/// </summary>
public sealed class PackageSetting : SettingRecord
{
    public const string AssetPath = "Setting/PackageSetting";

    private static PackageSetting? s_instance;

    public ServerInfo PhpServer = new();
    public ServerInfo AnalysServer = new();
    public bool DoPatcher;
    public bool DoSplash;
    public string CurrentVersion = string.Empty;
    public uint BaseVersionID;
    public uint PlatformID;
    public uint VersionRepositoryID;
    public uint PatcherSizeThreshold;

    // Read by the update check and the game logic. It is never written to a log line.
    public string PhpSignKey = string.Empty;
    public uint PatcherVersionCode;
    public bool OpenIdentityVerify;

    // The public key that every version record from the update server must be signed with (base64 of its DER
    // SubjectPublicKeyInfo, written by the content builder). Empty: records are taken unsigned, as before keys.
    public string VersionRecordKey = string.Empty;

    /// <summary>The asset built into the package, loaded on first use and kept; loaded again when destroyed. None when missing.</summary>
    public static PackageSetting? Instance
    {
        get
        {
            if (!EngineObject.IsAlive(s_instance))
                s_instance = BuiltinResources.Load<PackageSetting>(AssetPath);
            return s_instance;
        }
    }

    internal static void ResetInstance() => s_instance = null;
}
