using Engine.Assets;

namespace Tessel.Tools.ContentBuilder;

/// <summary>One asset or scene to write into a bundle: its stored name, its kind and its bytes.</summary>
public sealed record BundleItem(string Name, AssetKind Kind, byte[] Bytes);
