using Engine.Scripting;

namespace Tessel.R9.Boot;

/// <summary>
/// Sets up a new script domain before anything else touches it. The domain loads and invokes by name; the
/// registrations of adaptors, binders, redirections and delegate converters join here as the script host grows.
/// </summary>
public static class ScriptHostInitializer
{
    public static void Init(ScriptDomain domain) => ArgumentNullException.ThrowIfNull(domain);
}
