using System.Reflection;
using System.Runtime.ExceptionServices;
using System.Runtime.Loader;

namespace Tessel.R9.Boot;

/// <summary>
/// Loads the code layers and calls into them by name. Assemblies from bytes and packaged ones loaded by name share
/// one load context (<see cref="CodeLoadContext"/>); an assembly the default context already holds is taken from
/// there instead of being loaded a second time. Safe on any thread.
/// </summary>
public static class CodeLoader
{
    private static CodeLoadContext s_shared = new();
    private static readonly List<string> ExtraFolders = [];
    private static Func<bool> s_runtimeCodeAllowed = () => true;

    /// <summary>The shared load context of the code layers.</summary>
    public static AssemblyLoadContext Context => s_shared;

    /// <summary>
    /// Whether code may be loaded at run time. On a platform where it may not, code built into the package is taken
    /// by name instead; the switch can be turned for tests.
    /// </summary>
    public static bool RuntimeCodeAllowed => s_runtimeCodeAllowed();

    /// <summary>A new, empty shared context (tests: each start-up case loads its layers afresh; the old one stays loaded).</summary>
    internal static void ResetContext() => s_shared = new CodeLoadContext();

    internal static void SetRuntimeCodeAllowed(Func<bool>? allowed) => s_runtimeCodeAllowed = allowed ?? (() => true);

    /// <summary>Adds a folder where packaged assemblies are looked for after the program's own (tests).</summary>
    internal static void AddPackageFolder(string folder)
    {
        lock (ExtraFolders)
        {
            if (!ExtraFolders.Contains(folder))
                ExtraFolders.Add(folder);
        }
    }

    /// <summary>Loads an assembly from its code bytes and optional portable symbol bytes into the shared context.</summary>
    public static Assembly LoadFromBytes(byte[] dll, byte[]? pdb)
    {
        ArgumentNullException.ThrowIfNull(dll);
        using var code = new MemoryStream(dll, writable: false);
        using var symbols = pdb is { Length: > 0 } ? new MemoryStream(pdb, writable: false) : null;
        return s_shared.AddFromStream(code, symbols);
    }

    /// <summary>
    /// The packaged assembly of that simple name: the shared context's copy, the default context's when it already
    /// holds one, else the package's file loaded into the shared context. Throws <see cref="FileNotFoundException"/>
    /// when the package has none.
    /// </summary>
    public static Assembly LoadByName(string simpleName)
    {
        ArgumentException.ThrowIfNullOrEmpty(simpleName);
        if (simpleName.Contains('/') || simpleName.Contains('\\') || simpleName.Contains(".."))
            throw new ArgumentException($"\"{simpleName}\" is not an assembly name", nameof(simpleName));
        if (s_shared.Find(simpleName) is { } shared)
            return shared;
        foreach (var held in AssemblyLoadContext.Default.Assemblies)
        {
            if (string.Equals(held.GetName().Name, simpleName, StringComparison.OrdinalIgnoreCase))
                return held;
        }

        foreach (var folder in Folders())
        {
            var path = Path.Combine(folder, simpleName + ".dll");
            if (File.Exists(path))
                return s_shared.AddFromPath(path);
        }

        throw new FileNotFoundException($"the package holds no assembly {simpleName}", simpleName + ".dll");
    }

    /// <summary>The host's copy of a referenced assembly for a script domain: the shared context's, else none (the default context's).</summary>
    public static Assembly? Resolve(AssemblyName name) => name.Name is { } simple ? s_shared.Find(simple) : null;

    /// <summary>The type of that full name in the assembly, or none.</summary>
    public static Type? FindType(Assembly assembly, string fullName)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        return assembly.GetType(fullName, throwOnError: false);
    }

    /// <summary>The public static method of that name, or none; with <paramref name="parameterCount"/>, only one taking that many.</summary>
    public static MethodInfo? FindPublicStaticMethod(Type type, string name, int? parameterCount = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            if (method.Name == name && !method.IsGenericMethodDefinition && (parameterCount is null || method.GetParameters().Length == parameterCount))
                return method;
        }

        return null;
    }

    /// <summary>Calls a static method; an exception the method raises reaches the caller as itself, not wrapped.</summary>
    public static object? InvokeStatic(MethodInfo method, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(method);
        try
        {
            return method.Invoke(null, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    /// <summary>The simple assembly name of a code path: its file name without folder and ending ("Script/Framework.bytes" gives "Framework").</summary>
    public static string NameOfPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var file = path.Replace('\\', '/');
        var slash = file.LastIndexOf('/');
        return Path.GetFileNameWithoutExtension(slash >= 0 ? file[(slash + 1)..] : file);
    }

    private static List<string> Folders()
    {
        var folders = new List<string> { AppContext.BaseDirectory };
        lock (ExtraFolders)
            folders.AddRange(ExtraFolders);
        return folders;
    }
}
