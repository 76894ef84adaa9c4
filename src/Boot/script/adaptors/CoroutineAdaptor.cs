using System.Collections;
using Engine.Scripting;

namespace Tessel.R9.Boot;

/// <summary>Lets a script iterator run as an engine routine: serves the enumerators of objects and the disposable interface.</summary>
public sealed class CoroutineAdaptor : CrossBindingAdaptor
{
    public override Type? BaseCLRType => null;

    public override Type[]? BaseCLRTypes => [typeof(IEnumerator<object>), typeof(IEnumerator), typeof(IDisposable)];

    public override Type AdaptorType => typeof(Adaptor);

    public override object CreateCLRInstance(ScriptDomain domain, object instance) => new Adaptor(domain, instance);

    /// <summary>Forwards to the script's methods; a missing one gives none, false or nothing.</summary>
    public sealed class Adaptor(ScriptDomain domain, object instance) : IEnumerator<object>, IScriptAdaptor
    {
        private readonly ForwardedMethod _current = new("get_Current", 0, "System.Collections.IEnumerator.get_Current");
        private readonly ForwardedMethod _moveNext = new("MoveNext", 0);
        private readonly ForwardedMethod _reset = new("Reset", 0);
        private readonly ForwardedMethod _dispose = new("Dispose", 0, "System.IDisposable.Dispose");

        public object ScriptInstance => instance;

        public object Current => _current.TryCall(instance, out var item) ? item! : null!;

        public bool MoveNext() => _moveNext.TryCall(instance, out var more) && more is true;

        public void Reset() => _reset.TryCall(instance, out _);

        public void Dispose() => _dispose.TryCall(instance, out _);

        public override string ToString() => AdaptorText.Of(domain, instance);
    }
}
