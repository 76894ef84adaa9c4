using Engine.Assets;

namespace Engine.Tests.Assets;

public sealed class SampleServer
{
    [AssetField] private string Address = "none";

    public string Port = "1";

    public string GetAddress => Address;
}
