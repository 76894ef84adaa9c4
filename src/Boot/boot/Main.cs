using System.Reflection;
using Engine;
using Engine.Diagnostics;
using Engine.Scripting;

namespace Tessel.R9.Boot;

/// <summary>
/// The start scene's entry point: when it wakes it starts the boot layer, which patches and loads the framework's
/// code and calls back <see cref="StartFramework"/>, which starts the framework entry by name. It references no
/// type of the boot layer or the framework; only delegate types of the class library cross, so that a layer taken
/// from a bundle is the only copy of it in the process.
/// </summary>
public sealed class Main : Behaviour
{
    public const string FirmWareEntryType = "Tessel.R9.FirmWare.Entry";
    public const string FrameworkEntryType = "Tessel.R9.Framework.Entry";
    public const string EntryMethod = "Start";
    public const string FirmWareAssembly = "FirmWare";
    public const string LogViewerName = "LogViewer";

    /// <summary>The script domain of an interpreted game logic; none in native runs.</summary>
    public static ScriptDomain? Appdomain { get; private set; }

    /// <summary>Whether the game logic runs in the script domain; set once by <see cref="StartFramework"/>.</summary>
    public static bool IsRunInterpreted { get; private set; }

    /// <summary>The port the script debugger opens on (tests take a free one with 0).</summary>
    public static int DebugPort { get; set; } = ScriptDomain.DefaultDebugPort;

    /// <summary>The one live entry point, or none.</summary>
    public static Main? Instance { get; private set; }

    protected override void Awake()
    {
        Instance = this;
        if (SceneObject.Find("#EventSystem") is { } events && events.Transform.Find(LogViewerName) is { } viewer)
            viewer.SceneObject.SetActive(true);
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "<color=cyan>启动时间:{0} --- {1}</color>", DateTime.Now, Time.RealtimeSinceStartup));
        StartFirmWare();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
            Instance = null;
    }

    /// <summary>A layer after this one reports that the start cannot go on (the message "OnStartFailed").</summary>
    private void OnStartFailed(string reason) => StartFailure.Show(reason);

    /// <summary>Stage 1: the boot code from the package, or from the bundle "script/firmware" when the package's loading settings say so.</summary>
    internal static void StartFirmWare()
    {
        Assembly firmware;
        try
        {
            if (BootSettings.FirmWareFromBundle())
            {
                var (code, symbols, problem) = FirmwareBundle.Read();
                if (code is null)
                {
                    StartFailure.Show(problem ?? "the boot code is missing");
                    return;
                }

                firmware = CodeLoader.LoadFromBytes(code, symbols);
            }
            else
            {
                firmware = CodeLoader.LoadByName(FirmWareAssembly);
            }
        }
        catch (Exception e) when (e is BadImageFormatException or FileLoadException or FileNotFoundException)
        {
            StartFailure.Show("the boot code cannot be loaded: " + e.Message);
            return;
        }

        Action<bool, Assembly> onFinish = StartFramework;
        InvokeEntry(firmware, FirmWareEntryType, onFinish);
    }

    /// <summary>Stage 3: makes the script domain when the game logic is interpreted, then starts the framework entry by name.</summary>
    public static void StartFramework(bool interpreted, Assembly framework)
    {
        IsRunInterpreted = interpreted;
        Func<string, byte[], byte[]?, Assembly?> loader = AssemblyLoader;
        Action<Assembly?, string, string> invoker = ReflectionInvoker;
        if (interpreted)
        {
            Appdomain = new ScriptDomain(CodeLoader.Resolve);
            ScriptHostInitializer.Init(Appdomain);
        }

        if (framework is null)
        {
            StartFailure.Show("no framework assembly was handed on");
            return;
        }

        InvokeEntry(framework, FrameworkEntryType, loader, invoker);
    }

    /// <summary>
    /// Loads the game logic: natively into the shared load context (or, where code cannot be loaded at run time,
    /// the package's copy by the module's name), or into the script domain, which returns none. With symbols and a
    /// debug setting that asks for it, the domain's debugger opens on the loopback address.
    /// </summary>
    public static Assembly? AssemblyLoader(string mdbPath, byte[] dllBytes, byte[]? pdbBytes)
    {
        if (!IsRunInterpreted)
        {
            if (!CodeLoader.RuntimeCodeAllowed)
                return CodeLoader.LoadByName(CodeLoader.NameOfPath(mdbPath));
            return CodeLoader.LoadFromBytes(dllBytes, pdbBytes);
        }

        var domain = Appdomain ?? throw new InvalidOperationException("no script domain was made for the interpreted game logic");
        using var code = new MemoryStream(dllBytes, writable: false);
        if (pdbBytes is { Length: > 0 })
        {
            using var symbols = new MemoryStream(pdbBytes, writable: false);
            domain.LoadAssembly(code, symbols);
            if (BootSettings.ScriptDebugRequested())
                domain.StartDebugService(DebugPort);
        }
        else
        {
            domain.LoadAssembly(code, null);
        }

        return null;
    }

    /// <summary>Invokes the game logic's entry: a static method without arguments, by type and method name.</summary>
    public static void ReflectionInvoker(Assembly? assembly, string className, string methodName)
    {
        try
        {
            if (IsRunInterpreted)
            {
                var domain = Appdomain ?? throw new InvalidOperationException("no script domain was made for the interpreted game logic");
                if (domain.GetType(className) is null)
                {
                    StartFailure.Show($"the game logic has no entry type {className}");
                    return;
                }

                domain.Invoke(className, methodName, null);
                return;
            }

            var type = assembly is null ? null : CodeLoader.FindType(assembly, className);
            if (type is null)
            {
                StartFailure.Show($"the game logic has no entry type {className}");
                return;
            }

            var method = CodeLoader.FindPublicStaticMethod(type, methodName, 0);
            if (method is null)
            {
                StartFailure.Show($"the game logic's {className} has no entry method {methodName}");
                return;
            }

            CodeLoader.InvokeStatic(method);
        }
        catch (MissingMemberException e)
        {
            StartFailure.Show(e.Message);
        }
    }

    private static void InvokeEntry(Assembly assembly, string typeName, params object?[] args)
    {
        var type = CodeLoader.FindType(assembly, typeName);
        var method = type is null ? null : CodeLoader.FindPublicStaticMethod(type, EntryMethod, args.Length);
        if (method is null)
        {
            StartFailure.Show($"{assembly.GetName().Name} has no entry {typeName}.{EntryMethod}");
            return;
        }

        CodeLoader.InvokeStatic(method, args);
    }

    /// <summary>Forgets the run's state (tests).</summary>
    internal static void Reset()
    {
        Appdomain?.Dispose();
        Appdomain = null;
        IsRunInterpreted = false;
        DebugPort = ScriptDomain.DefaultDebugPort;
        ScriptHostInitializer.Reset();
        StartFailure.Reset();
    }
}
