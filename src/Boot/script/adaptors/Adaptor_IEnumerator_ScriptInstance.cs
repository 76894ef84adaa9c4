/*
 * Wraps a script object so that host code can enumerate it as a sequence of script instances.
 * CreateCLRInstance builds the Adaptor, which forwards each enumerator call to the script by
 * method name; the two current-item accessors share that name but differ in what they return.
 */
using System.Collections;
using Engine.Scripting;

namespace Tessel.R9.Boot;

/// <summary>Lets a script object stand in as an enumerator of script instances.</summary>
public sealed class Adaptor_IEnumerator_ScriptInstance : CrossBindingAdaptor
{
    public override Type? BaseCLRType => typeof(IEnumerator<ScriptInstance>);

    public override Type AdaptorType => typeof(Adaptor);

    public override object CreateCLRInstance(ScriptDomain domain, object instance) => new Adaptor(domain, instance);

    /// <summary>Each current-item accessor refuses to run again while it runs, so a script reading its own adaptor's item fails instead of recursing.</summary>
    public sealed class Adaptor(ScriptDomain domain, object instance) : IEnumerator<ScriptInstance>, IScriptAdaptor
    {
        private readonly ForwardedMethod _current = new("get_Current", -1);
        private readonly ForwardedMethod _plainCurrent = new("get_Current", -1);
        private readonly ForwardedMethod _moveNext = new("MoveNext", 0);
        private readonly ForwardedMethod _reset = new("Reset", 0);
        private readonly ForwardedMethod _dispose = new("Dispose", 0);
        private const string Reentered = "the script's current item read its own enumerator's current item";
        /// <summary>
        /// One flag per accessor, so the typed and the plain item may be read within each other;
        /// only re-entry into the same one throws.
        /// </summary>
        private bool _inCurrent;
        private bool _inPlainCurrent;

        public object ScriptInstance => instance;

        public ScriptInstance Current
        {
            get
            {
                // Checked before the try, so a refused nested read does not run the finally and
                // clear the outer read's flag.
                if (_inCurrent)
                    throw new NotImplementedException(Reentered);
                _inCurrent = true;
                try
                {
                    var item = _current.Call(instance);
                    // An item that is already a ScriptInstance keeps its identity; anything else,
                    // null included, goes to a new wrapper.
                    return item as ScriptInstance ?? new ScriptInstance(item!);
                }
                finally
                {
                    _inCurrent = false;
                }
            }
        }

        object IEnumerator.Current
        {
            get
            {
                if (_inPlainCurrent)
                    throw new NotImplementedException(Reentered);
                _inPlainCurrent = true;
                try
                {
                    // Returns the script's item unwrapped, unlike the typed Current.
                    return _plainCurrent.Call(instance)!;
                }
                finally
                {
                    _inPlainCurrent = false;
                }
            }
        }

        public bool MoveNext() => (bool)_moveNext.Call(instance)!;

        /// <summary>
        /// The out value is dropped, so no result reaches the caller.
        /// </summary>
        public void Reset() => _reset.TryCall(instance, out _);

        public void Dispose() => _dispose.TryCall(instance, out _);

        public override string ToString() => AdaptorText.Of(domain, instance);
    }
}
