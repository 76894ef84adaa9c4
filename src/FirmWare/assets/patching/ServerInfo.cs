using Engine.Assets;

namespace Tessel.R9.FirmWare;

/// <summary>Name, address and port of a server, as the package settings store them.</summary>
public sealed class ServerInfo
{
    #pragma warning disable IDE1006 // the field names are the keys of the stored asset
    // The stored names are the keys of the settings asset.
    [AssetField] private string Name = "请修改";

    // A loopback address as the placeholder: a package that was never configured talks to nothing outside the machine.
    [AssetField] private string IP = "127.0.0.1";

    [AssetField] private string Port = "65535";
    #pragma warning restore IDE1006

    public string GetName => Name;

    public string GetIP => IP;

    public string GetPort => Port;

    public void SetName(string value) => Name = value;

    public void SetIP(string value) => IP = value;

    public void SetPort(string value) => Port = value;
}
