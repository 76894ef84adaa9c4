/*
 * Acts as the nested record in SampleSettings, pairing a marked private field with a plain public
 * one.
 */
using Engine.Assets;

namespace Engine.Tests.Assets;

public sealed class SampleServer
{
    #pragma warning disable IDE1006 // the field names are the keys of the stored asset
    [AssetField] private string Address = "none";
    #pragma warning restore IDE1006

    public string Port = "1";

    public string GetAddress => Address;
}
