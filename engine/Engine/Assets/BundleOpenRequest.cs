namespace Engine.Assets;

/// <summary>An asynchronous open of a bundle; <see cref="Bundle"/> is none when the file could not be opened.</summary>
public sealed class BundleOpenRequest : LoadOperation
{
    internal BundleOpenRequest(AssetBundle? bundle)
    {
        Bundle = bundle;
        Finish();
    }

    public AssetBundle? Bundle { get; }
}
