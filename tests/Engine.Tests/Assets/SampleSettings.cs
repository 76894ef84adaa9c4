using Engine.Assets;

namespace Engine.Tests.Assets;

public enum SampleSource
{
    Local = 0,
    Remote = 1,
}

/// <summary>A settings asset with private stored fields, an enumeration and a nested record.</summary>
public sealed class SampleSettings : EngineObject
{
    [AssetField] private bool _flag = true;
    [AssetField] private SampleSource _source = SampleSource.Local;
    public int Count = 7;
    public SampleServer Server = new();
    public List<string> Names = [];

    public bool Flag => _flag;

    public SampleSource Source => _source;
}
