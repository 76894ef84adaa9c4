/*
 * Wraps a script object so that host code expecting an IComparable of script instances can order
 * it; CreateCLRInstance builds the Adaptor, whose CompareTo forwards to the script's method.
 */
using Engine.Scripting;

namespace Tessel.R9.Boot;

/// <summary>Lets a script object stand in as a comparable of script instances.</summary>
public sealed class Adaptor_IComparable_ScriptInstance : CrossBindingAdaptor
{
    public override Type? BaseCLRType => typeof(IComparable<ScriptInstance>);

    public override Type AdaptorType => typeof(Adaptor);

    public override object CreateCLRInstance(ScriptDomain domain, object instance) => new Adaptor(domain, instance);

    public sealed class Adaptor(ScriptDomain domain, object instance) : IComparable<ScriptInstance>, IScriptAdaptor
    {
        private readonly ForwardedMethod _compareTo = new("CompareTo", 1);

        public object ScriptInstance => instance;

        /// <summary>
        /// Hands the script the other side's inner Value, or null when other is null; the result
        /// must unbox as int.
        /// </summary>
        public int CompareTo(ScriptInstance? other) => (int)_compareTo.Call(instance, other?.Value)!;

        public override string ToString() => AdaptorText.Of(domain, instance);
    }
}
