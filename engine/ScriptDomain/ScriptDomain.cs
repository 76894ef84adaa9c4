using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.ExceptionServices;
using System.Net.Sockets;
using System.Runtime.Loader;
using Engine.Diagnostics;

namespace Engine.Scripting;

/// <summary>
/// The domain that runs the game logic when it is interpreted: script assemblies live in their own load context,
/// apart from the host's code, and are reached only by type and method name. Loading may happen on any thread.
/// The debugger service opens only on request and only on the loopback address. The domain also holds the
/// registries the script host fills (adaptors, value-type binders, redirections, generated bindings, delegate
/// shapes and converters): for each key the first registration stays and a later one is ignored, as is one without
/// a key. Disposing the domain unloads its assemblies.
/// </summary>
public sealed class ScriptDomain : IDisposable
{
    /// <summary>The port the debugger service listens on unless told otherwise.</summary>
    public const int DefaultDebugPort = 56000;

    private readonly ScriptLoadContext _context;
    private readonly ConcurrentDictionary<Type, CrossBindingAdaptor> _adaptors = new();
    private readonly ConcurrentDictionary<Type, ValueTypeBinder> _binders = new();
    private readonly List<ValueTypeBinder> _binderList = new();
    private readonly ConcurrentDictionary<MethodBase, RedirectionHandler> _redirections = new();
    private readonly ConcurrentDictionary<MethodBase, RedirectionHandler> _bindings = new();
    private readonly ThreadLocal<ScriptInterpreter> _interpreters;
    private readonly Lock _gate = new();
    private DebugService? _debug;
    private bool _unloaded;

    /// <summary>A new domain; <paramref name="hostResolver"/> gives the host's copy of a referenced assembly, or none for the default context's.</summary>
    public ScriptDomain(Func<AssemblyName, Assembly?>? hostResolver = null)
    {
        _context = new ScriptLoadContext("Tessel.Script." + Guid.NewGuid().ToString("N"), hostResolver);
        _interpreters = new ThreadLocal<ScriptInterpreter>(() => new ScriptInterpreter(this, StackSize));
    }

    /// <summary>Slots of each thread's script stack.</summary>
    public const int StackSize = 1024;

    /// <summary>The delegate shapes and converters.</summary>
    public DelegateManager DelegateManager { get; } = new();

    /// <summary>The calling convention of the current thread.</summary>
    public ScriptInterpreter Interpreter => _interpreters.Value!;

    /// <summary>A new stack of its own (tests and tools that want a clean one).</summary>
    public ScriptInterpreter CreateInterpreter(int size = StackSize) => new(this, size);

    /// <summary>Registers an adaptor for every native type it serves that has none yet.</summary>
    public void RegisterCrossBindingAdaptor(CrossBindingAdaptor? adaptor)
    {
        if (adaptor?.BaseCLRTypes is not { } served)
            return;
        foreach (var type in served)
        {
            if (type is not null)
                _adaptors.TryAdd(type, adaptor);
        }
    }

    /// <summary>The adaptor serving <paramref name="type"/>, or none.</summary>
    public CrossBindingAdaptor? GetCrossBindingAdaptor(Type type) => _adaptors.GetValueOrDefault(type);

    /// <summary>
    /// Registers the binder of a value type; the first for a type stays and registers its constructor replacements
    /// at once, a later one is ignored with its replacements.
    /// </summary>
    public void RegisterValueTypeBinder(Type? type, ValueTypeBinder? binder)
    {
        if (type is null || binder is null || binder.Type != type)
            return;
        lock (_gate)
        {
            if (_binders.ContainsKey(type) || binder.Domain is not null)
                return;
            binder.Id = _binderList.Count;
            binder.Domain = this;
            _binderList.Add(binder);
            _binders[type] = binder;
        }

        binder.RegisterCLRRedirection(this);
    }

    public ValueTypeBinder? GetValueTypeBinder(Type type) => _binders.GetValueOrDefault(type);

    internal ValueTypeBinder BinderById(int id)
    {
        lock (_gate)
            return _binderList[id];
    }

    /// <summary>Registers a handler that takes over the script calls of a native method or constructor (a generic method by its definition).</summary>
    public void RegisterCLRMethodRedirection(MethodBase? method, RedirectionHandler? handler)
    {
        if (method is null || handler is null)
            return;
        _redirections.TryAdd(KeyOf(method), handler);
    }

    /// <summary>Registers a generated call binding: used for a member without a redirection.</summary>
    public void RegisterBinding(MethodBase? method, RedirectionHandler? handler)
    {
        if (method is null || handler is null)
            return;
        _bindings.TryAdd(KeyOf(method), handler);
    }

    public RedirectionHandler? GetRedirection(MethodBase method) => _redirections.GetValueOrDefault(KeyOf(method));

    public RedirectionHandler? GetBinding(MethodBase method) => _bindings.GetValueOrDefault(KeyOf(method));

    private static MethodBase KeyOf(MethodBase method)
        => method is MethodInfo { IsGenericMethod: true, IsGenericMethodDefinition: false } info ? info.GetGenericMethodDefinition() : method;

    /// <summary>
    /// A script instance as the native type <paramref name="expected"/>: wrapped by the adaptor that serves the type,
    /// or itself when it already is one. Anything else is a clear error naming the type and the script type.
    /// </summary>
    public object? ToNative(object? instance, Type expected)
    {
        ArgumentNullException.ThrowIfNull(expected);
        if (instance is null)
            return null;
        if (instance is IScriptAdaptor && expected.IsInstanceOfType(instance))
            return instance;
        if (IsScriptType(instance.GetType()) && GetCrossBindingAdaptor(expected) is { } adaptor)
            return adaptor.CreateCLRInstance(this, instance);
        if (expected.IsInstanceOfType(instance))
            return instance;
        throw new InvalidCastException($"no adaptor serves {expected.FullName} for the script type {instance.GetType().FullName}");
    }

    /// <summary>A script method as a native delegate (see <see cref="DelegateManager.ConvertToDelegate"/>).</summary>
    public Delegate ConvertToDelegate(Type delegateType, MethodInfo method, object? target) => DelegateManager.ConvertToDelegate(delegateType, method, target);

    /// <summary>A method of <paramref name="type"/> or its bases by name and parameter count (any count when negative), or none.</summary>
    public static MethodInfo? GetMethod(Type type, string name, int parameterCount)
    {
        ArgumentNullException.ThrowIfNull(type);
        const BindingFlags flags = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags))
            {
                if (m.Name == name && !m.IsGenericMethodDefinition && (parameterCount < 0 || m.GetParameters().Length == parameterCount))
                    return m;
            }
        }

        return null;
    }

    /// <summary>Invokes a method; the method's own exception reaches the caller as itself.</summary>
    public static object? Invoke(MethodInfo method, object? instance, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(method);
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
    public bool IsScriptType(Type? type)
    {
        while (type is { HasElementType: true })
            type = type.GetElementType();
        return type is not null && ReferenceEquals(AssemblyLoadContext.GetLoadContext(type.Assembly), _context);
    }

    /// <summary>Whether the domain's assemblies were unloaded.</summary>
    public bool IsUnloaded => _unloaded;

    /// <summary>
    /// A weak reference to the domain's load context: once the domain is disposed and nothing holds a script object,
    /// the collector takes the context and the reference dies.
    /// </summary>
    public WeakReference ContextReference() => new(_context, trackResurrection: false);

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

    /// <summary>Stops the debugger, forgets the registries and unloads the script assemblies.</summary>
    public void Dispose()
    {
        _debug?.Dispose();
        _debug = null;
        if (_unloaded)
            return;
        _unloaded = true;
        _adaptors.Clear();
        _redirections.Clear();
        _bindings.Clear();
        _interpreters.Dispose();
        _context.Release();
    }
}
