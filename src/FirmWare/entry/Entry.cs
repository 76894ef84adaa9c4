using System.Reflection;
using System.Runtime.Loader;
using Engine;
using Engine.Assets;
using Tessel.R9.Base;

namespace Tessel.R9.FirmWare;

/// <summary>
/// The boot layer's entry, reached by name from the start scene's entry point: it records the main thread, runs
/// the start-up update and then loads the framework's code files in order, one per step, handing the last one on.
/// </summary>
public static class Entry
{
    /// <summary>The framework's code files when the update names none.</summary>
    public static readonly IReadOnlyList<string> DefaultPaths = ["Script/Framework.bytes"];

    /// <summary>Set by the desktop client from its command line: the update server to check instead of the package's.</summary>
    public const string UpdateServerVariable = "TESSEL_UPDATE_SERVER";

    /// <summary>Starts the boot layer; <paramref name="onFinish"/> gets whether the game logic is interpreted and the framework assembly.</summary>
    public static void Start(Action<bool, Assembly> onFinish)
    {
        ArgumentNullException.ThrowIfNull(onFinish);
        if (DebugSetting.Instance is { } debug)
            debug.MainThreadID = Environment.CurrentManagedThreadId;
        ULogger.Dbg(0, "FirmWare--->Android--->Release");
        ULogger.Dbg(0, "Firmware启动时间:{0}", TimerMgr.RealtimeSinceStartup);
        UseUpdateServerOverride();
        var view = new UIPatcherView();
        Patcher.DoPatcher(paths =>
        {
            HandOnLines.Show(paths);
            // The game logic reports no loading of its own yet: the patch screen may close once its bar is full.
            UIPatcherView.InitialProgressBar = 100;
            LoadAssembly(paths ?? DefaultPaths, onFinish);
        }, view);
    }

    /// <summary>
    /// Loads the code files in list order, each in a later frame: from bundles (each with its "_mdb.bytes" symbol
    /// twin) or from the package by name. All but the last only join the process; the last is handed on. A file that
    /// fails, and an empty list, end the start with a logged error and a message on the screen.
    /// </summary>
    public static void LoadAssembly(IReadOnlyList<string> paths, Action<bool, Assembly> finishCallback)
    {
        ArgumentNullException.ThrowIfNull(paths);
        ArgumentNullException.ThrowIfNull(finishCallback);
        // The routine host steps its routines only once it exists.
        _ = CoroutineManager.Instance;
        CoroutineManager.StartNewCoroutine(ABundlePath.ScanPatcherFiles(), null, "ScanPatcherFiles");
        if (paths.Count == 0)
        {
            StartStop.Report("the list of framework code files is empty");
            return;
        }

        var load = new CodeFileLoad(paths, finishCallback);
        var tasks = new List<Action<Action<int>>>(paths.Count);
        for (var i = 0; i < paths.Count; i++)
        {
            var index = i;
            tasks.Add(done => load.Step(index, done));
        }

        AsyncHelper.Waterfall(tasks, load.Finish, forceAsync: true);
    }

    /// <summary>The symbol twin of a code path: every ".bytes" becomes "_mdb.bytes".</summary>
    public static string SymbolPath(string path) => path.Replace(".bytes", "_mdb.bytes", StringComparison.Ordinal);

    private static void UseUpdateServerOverride()
    {
        var text = Environment.GetEnvironmentVariable(UpdateServerVariable);
        if (string.IsNullOrEmpty(text) || PackageSetting.Instance is not { } package)
            return;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || uri.AbsolutePath != "/")
        {
            ULogger.Error(0, "{0} is not an http or https address without a path; the package's update server serves", UpdateServerVariable);
            return;
        }

        package.PhpServer.SetIP(uri.Scheme + "://" + uri.Host);
        package.PhpServer.SetPort(uri.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>One load of the framework's code files: the list, the finish callback and the pending last assembly.</summary>
    private sealed class CodeFileLoad(IReadOnlyList<string> paths, Action<bool, Assembly> finish)
    {
        private string? _lastName;
        private byte[]? _lastCode;
        private byte[]? _lastSymbols;

        public void Step(int index, Action<int> done)
        {
            var path = paths[index];
            var last = index == paths.Count - 1;
            if (LoadingSetting.Instance?.GetLoadFrameworkCode != AssetFrom.Bundle)
            {
                var name = Path.GetFileNameWithoutExtension(path);
                if (last)
                    _lastName = name;
                else if (!TryLoad(path, () => LoadPackaged(name)))
                {
                    done((int)LocalCode.FAILED);
                    return;
                }

                done(0);
                return;
            }

            if (CodeCheck.BundleProblem(path) is { } problem)
            {
                ULogger.Error(0, "程序集 {0} 加载失败 Code: {1}", path, LocalCode.ASSET_FAULT);
                ULogger.Error(0, problem);
                done((int)LocalCode.ASSET_FAULT);
                return;
            }

            LoaderMgr.LoadAsync([path, SymbolPath(path)], AssetFrom.Bundle, LoaderMgr.Priority.CODE, false, (code, objects) =>
            {
                if (code != 0)
                {
                    ULogger.Error(0, "程序集 {0} 加载失败 Code: {1}", path, (LocalCode)code);
                    done(code);
                    return;
                }

                if (objects is not { Length: > 0 } || objects[0] is not TextAsset text)
                {
                    ULogger.Error(0, "程序集 {0} 加载失败 Code: {1}", path, LocalCode.ASSET_FAULT);
                    done((int)LocalCode.ASSET_FAULT);
                    return;
                }

                var symbols = objects.Length > 1 && objects[1] is TextAsset twin ? twin.Bytes : null;
                if (last)
                {
                    _lastCode = text.Bytes;
                    _lastSymbols = symbols;
                }
                else if (!TryLoad(path, () => LoadFromBytes(text.Bytes, symbols)))
                {
                    done((int)LocalCode.FAILED);
                    return;
                }

                done(0);
            }, float.MaxValue, LoaderMgr.Channel.Generic);
        }

        public void Finish(int code)
        {
            if (code != 0)
            {
                StartStop.Report($"the framework code could not be loaded ({(LocalCode)code})");
                return;
            }

            Assembly? framework = null;
            var path = paths[^1];
            if (!TryLoad(path, () => framework = _lastName is not null ? LoadPackaged(_lastName) : LoadFromBytes(_lastCode!, _lastSymbols)))
                return;
            _lastCode = _lastSymbols = null;
            finish(LoadingSetting.Instance?.GetRunInterpreted ?? false, framework!);
        }

        private static bool TryLoad(string path, Func<Assembly> load)
        {
            try
            {
                load();
                return true;
            }
            catch (Exception e) when (e is BadImageFormatException or FileLoadException or FileNotFoundException)
            {
                StartStop.Report($"the code file {path} cannot be loaded: {e.Message}");
                return false;
            }
        }
    }

    /// <summary>
    /// The context that holds this boot layer is the shared one of the code layers: code from bytes goes there, so
    /// that it resolves the boot layer and the files before it.
    /// </summary>
    private static AssemblyLoadContext CodeContext => AssemblyLoadContext.GetLoadContext(typeof(Entry).Assembly) ?? AssemblyLoadContext.Default;

    internal static Assembly LoadFromBytes(byte[] code, byte[]? symbols)
    {
        using var dll = new MemoryStream(code, writable: false);
        using var pdb = symbols is { Length: > 0 } ? new MemoryStream(symbols, writable: false) : null;
        return CodeContext.LoadFromStream(dll, pdb);
    }

    /// <summary>
    /// A code assembly built into the package, by name, in the boot layer's context: the copy it already holds, else
    /// the package's file loaded into it (so that a boot layer from a bundle never gets a second framework copy bound
    /// to another boot layer).
    /// </summary>
    internal static Assembly LoadPackaged(string name)
    {
        var context = CodeContext;
        foreach (var held in context.Assemblies)
        {
            if (string.Equals(held.GetName().Name, name, StringComparison.OrdinalIgnoreCase))
                return held;
        }

        if (ReferenceEquals(context, AssemblyLoadContext.Default))
            return context.LoadFromAssemblyName(new AssemblyName(name));
        var file = Path.Combine(AppContext.BaseDirectory, name + ".dll");
        return File.Exists(file) ? context.LoadFromAssemblyPath(file) : context.LoadFromAssemblyName(new AssemblyName(name));
    }
}
