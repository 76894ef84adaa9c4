namespace Engine.Assets;

/// <summary>
/// Marks a non-public field that a stored description (a settings asset, a component in a template) sets by its
/// name. Public fields and public settable properties are set without it.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class AssetFieldAttribute : Attribute;
