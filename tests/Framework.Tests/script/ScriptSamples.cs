using System.Runtime.CompilerServices;
using Engine.Scripting;

namespace Tessel.R9.Framework.Tests.script;

/// <summary>A script domain holding the test script types (never loaded by the test process itself).</summary>
public sealed class ScriptSamples : IDisposable
{
    public const string Namespace = "Tessel.R9.ScriptSamples.";

    public ScriptSamples()
    {
        Domain = Load();
    }

    public ScriptDomain Domain { get; }

    public static ScriptDomain Load()
    {
        var domain = new ScriptDomain();
        var folder = Path.Combine(AppContext.BaseDirectory, "scripts");
        using var dll = File.OpenRead(Path.Combine(folder, "ScriptSamples.dll"));
        using var pdb = File.OpenRead(Path.Combine(folder, "ScriptSamples.pdb"));
        domain.LoadAssembly(dll, pdb);
        return domain;
    }

    public Type Type(string name) => Domain.GetType(Namespace + name) ?? throw new InvalidOperationException("no script type " + name);

    public object New(string name) => Activator.CreateInstance(Type(name))!;

    public object? Field(object instance, string name) => instance.GetType().GetField(name)!.GetValue(instance);

    public void SetField(object instance, string name, object? value) => instance.GetType().GetField(name)!.SetValue(instance, value);

    public void Dispose() => Domain.Dispose();

    /// <summary>Loads, touches a script type and disposes a domain in a frame of its own, so no local keeps the context alive.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static WeakReference LoadAndUnload(Action<ScriptDomain> use)
    {
        var domain = Load();
        use(domain);
        var weak = domain.ContextReference();
        domain.Dispose();
        return weak;
    }
}
