/*
 * Wraps a script object so that host code can sort reflected fields with it; CreateCLRInstance
 * builds the Adaptor, whose Compare forwards to the script's method.
 */
using System.Reflection;
using Engine.Scripting;

namespace Tessel.R9.Boot;

/// <summary>Lets a script object stand in as a comparer of reflected fields.</summary>
public sealed class Adaptor_IComparer_FieldInfo : CrossBindingAdaptor
{
    public override Type? BaseCLRType => typeof(IComparer<FieldInfo>);

    public override Type AdaptorType => typeof(Adaptor);

    public override object CreateCLRInstance(ScriptDomain domain, object instance) => new Adaptor(domain, instance);

    public sealed class Adaptor(ScriptDomain domain, object instance) : IComparer<FieldInfo>, IScriptAdaptor
    {
        private readonly ForwardedMethod _compare = new("Compare", 2);

        public object ScriptInstance => instance;

        /// <summary>
        /// Fields pass through as they are, nulls included; the script must return a boxed int,
        /// since a boxed long would fail the cast.
        /// </summary>
        public int Compare(FieldInfo? x, FieldInfo? y) => (int)_compare.Call(instance, x, y)!;

        public override string ToString() => AdaptorText.Of(domain, instance);
    }
}
