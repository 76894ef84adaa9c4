namespace Engine.Scripting;

/// <summary>
/// Lets a script instance stand in where native code expects a native interface or base type: the domain asks the
/// adaptor for a native object that forwards to the script's methods.
/// </summary>
public abstract class CrossBindingAdaptor
{
    /// <summary>The one native type served, or none.</summary>
    public abstract Type? BaseCLRType { get; }

    /// <summary>Every native type served; by default the one of <see cref="BaseCLRType"/>.</summary>
    public virtual Type[]? BaseCLRTypes => BaseCLRType is null ? null : [BaseCLRType];

    /// <summary>The native class of the adaptor objects.</summary>
    public abstract Type AdaptorType { get; }

    /// <summary>A new adaptor object wrapping <paramref name="instance"/>.</summary>
    public abstract object CreateCLRInstance(ScriptDomain domain, object instance);
}
