/*
 * Hands a script domain four new cross-binding adaptors, one call after another, and keeps no
 * reference to them itself. A null domain is refused before the first one is registered.
 */
using Engine.Scripting;

namespace Tessel.R9.Boot;

/// <summary>Registers the four interface adaptors, in their fixed order.</summary>
public static class InheritanceAdaptorRegister
{
    public static void Initialize(ScriptDomain domain)
    {
        ArgumentNullException.ThrowIfNull(domain);
        domain.RegisterCrossBindingAdaptor(new Adaptor_IComparable_ScriptInstance());
        domain.RegisterCrossBindingAdaptor(new Adaptor_IComparer_FieldInfo());
        domain.RegisterCrossBindingAdaptor(new Adaptor_IComparer_ScriptInstance());
        domain.RegisterCrossBindingAdaptor(new Adaptor_IEnumerator_ScriptInstance());
    }
}
