/*
 * Wraps a script object so that host code can use it to order script instances; CreateCLRInstance
 * builds the Adaptor, whose Compare forwards to the script's method.
 */
using Engine.Scripting;

namespace Tessel.R9.Boot;

/// <summary>Lets a script object stand in as a comparer of script instances.</summary>
public sealed class Adaptor_IComparer_ScriptInstance : CrossBindingAdaptor
{
    public override Type? BaseCLRType => typeof(IComparer<ScriptInstance>);

    public override Type AdaptorType => typeof(Adaptor);

    public override object CreateCLRInstance(ScriptDomain domain, object instance) => new Adaptor(domain, instance);

    public sealed class Adaptor(ScriptDomain domain, object instance) : IComparer<ScriptInstance>, IScriptAdaptor
    {
        private readonly ForwardedMethod _compare = new("Compare", 2);

        public object ScriptInstance => instance;

        /// <summary>
        /// Unwraps each side on its own: Compare(null, y) calls the script with null and y.Value.
        /// The result must unbox as int.
        /// </summary>
        public int Compare(ScriptInstance? x, ScriptInstance? y) => (int)_compare.Call(instance, x?.Value, y?.Value)!;

        public override string ToString() => AdaptorText.Of(domain, instance);
    }
}
