using System.Reflection;
using System.Runtime.ExceptionServices;
using System.Net.Sockets;
using Engine.Diagnostics;

namespace Engine.Scripting;

/// <summary>
/// The domain that runs the game logic when it is interpreted: script assemblies live in their own load context,
/// apart from the host's code, and are reached only by type and method name. Loading may happen on any thread.
/// The debugger service opens only on request and only on the loopback address.
/// </summary>
public sealed class ScriptDomain : IDisposable
{
    /// <summary>The port the debugger service listens on unless told otherwise.</summary>
    public const int DefaultDebugPort = 56000;

    private readonly ScriptLoadContext _context;
    private DebugService? _debug;

    /// <summary>A new domain; <paramref name="hostResolver"/> gives the host's copy of a referenced assembly, or none for the default context's.</summary>
    public ScriptDomain(Func<AssemblyName, Assembly?>? hostResolver = null)
    {
        _context = new ScriptLoadContext("Tessel.Script." + Guid.NewGuid().ToString("N"), hostResolver);
    }

    /// <summary>The assemblies loaded into the domain, in no particular order.</summary>
    public IReadOnlyList<Assembly> Assemblies => _context.Scripts;

    /// <summary>The port the debugger service listens on, or none while it is not running.</summary>
    public int? DebugPort => _debug?.Port;

    /// <summary>Loads a script assembly from its code and, when given, its portable symbols. Safe on any thread.</summary>
    public Assembly LoadAssembly(Stream dll, Stream? pdb)
    {
        ArgumentNullException.ThrowIfNull(dll);
        return _context.Add(dll, pdb);
    }

    /// <summary>Whether the type belongs to one of the domain's script assemblies.</summary>
    public bool IsScriptType(Type? type) => type is not null && ReferenceEquals(System.Runtime.Loader.AssemblyLoadContext.GetLoadContext(type.Assembly), _context);

    /// <summary>The script type of that full name, or none.</summary>
    public Type? GetType(string fullName)
    {
        ArgumentNullException.ThrowIfNull(fullName);
        foreach (var assembly in _context.Scripts)
        {
            if (assembly.GetType(fullName, throwOnError: false) is { } type)
                return type;
        }

        return null;
    }

    /// <summary>
    /// Calls the method <paramref name="methodName"/> of the script type <paramref name="typeName"/> (static when
    /// <paramref name="instance"/> is none) with <paramref name="args"/>; an exception the method raises reaches the
    /// caller as itself. A missing type or method is an <see cref="MissingMemberException"/>.
    /// </summary>
    public object? Invoke(string typeName, string methodName, object? instance, params object?[]? args)
    {
        var type = GetType(typeName) ?? throw new MissingMemberException($"the script type {typeName} is not loaded");
        var count = args?.Length ?? 0;
        var flags = BindingFlags.Public | BindingFlags.NonPublic | (instance is null ? BindingFlags.Static : BindingFlags.Instance);
        var method = type.GetMethods(flags).FirstOrDefault(m => m.Name == methodName && m.GetParameters().Length == count && !m.IsGenericMethodDefinition)
            ?? throw new MissingMemberException($"the script type {typeName} has no method {methodName} taking {count} arguments");
        try
        {
            return method.Invoke(instance, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    /// <summary>
    /// Opens the debugger service on 127.0.0.1 at <paramref name="port"/>. A port already taken is logged and the
    /// domain goes on without the service; returns whether it listens.
    /// </summary>
    public bool StartDebugService(int port = DefaultDebugPort)
    {
        if (_debug is not null)
            return true;
        try
        {
            _debug = DebugService.Start(port);
            Log.Info($"The script debugger listens on 127.0.0.1:{_debug.Port}.");
            return true;
        }
        catch (SocketException e)
        {
            Log.Error($"The script debugger cannot listen on 127.0.0.1:{port} ({e.SocketErrorCode}); the game goes on without it.");
            return false;
        }
    }

    public void Dispose()
    {
        _debug?.Dispose();
        _debug = null;
    }
}
