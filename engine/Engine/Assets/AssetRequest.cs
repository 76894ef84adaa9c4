namespace Engine.Assets;

/// <summary>An asynchronous load of one asset; <see cref="Asset"/> is none when nothing was loaded.</summary>
public sealed class AssetRequest : LoadOperation
{
    internal AssetRequest(EngineObject? asset)
    {
        Asset = asset;
        Finish();
    }

    public EngineObject? Asset { get; }

    /// <summary>All the assets of a load-all request; empty otherwise.</summary>
    public EngineObject[] AllAssets { get; internal init; } = [];
}
