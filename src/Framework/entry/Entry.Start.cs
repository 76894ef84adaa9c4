using System.Reflection;
using Engine.Assets;
using Tessel.R9.Base;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

public static partial class Entry
{
    /// <summary>The boot settings' asset in bundle mode.</summary>
    public const string DebugSettingBundleAsset = "Setting/DebugSetting_bson.bytes";

    private static WorkerThread? s_gameLoader;

    /// <summary>
    /// The framework's start, reached by name from the entry point: registers the converters, names the project's
    /// layers, loads the game logic's code and symbols, turns them into an assembly on a worker thread and then, on
    /// the main thread, invokes the game logic's entry named by the boot settings. Returns at once. Every way the
    /// start can fail ends it with a logged error and a message on the screen.
    /// </summary>
    public static void Start(Func<string, byte[], byte[]?, Assembly?> assemblyLoader, Action<Assembly?, string, string> reflectionInvoker)
    {
        ArgumentNullException.ThrowIfNull(assemblyLoader);
        ArgumentNullException.ThrowIfNull(reflectionInvoker);
        ULogger.Dbg(0, "Framework--->Android--->Release");
        ULogger.Dbg(0, "Framework启动时间:{0}", TimerMgr.RealtimeSinceStartup);
        RegisterJsonConverter();
        LayerTable.Apply();

        var loading = LoadingSetting.Instance;
        // The boot settings name the code that runs next: from bundles they are taken only from a bundle that is the
        // package's own or matches the installed record.
        if (loading?.GetLoadSetting == AssetFrom.Bundle && CodeCheck.BundleProblem(DebugSettingBundleAsset) is { } settingsProblem)
        {
            StartStop.Report($"the boot settings are not taken: {settingsProblem}");
            return;
        }

        var debug = DebugSetting.Instance ?? new DebugSetting();
        var interpreted = loading?.GetRunInterpreted ?? false;
        var module = debug.ModulePath;
        var entryClass = debug.EntryClass;
        var entryMethod = debug.Entry;
        string[] paths = [module, interpreted ? debug.PDBPath : debug.MDBPath];
        var from = loading?.GetLoadGameCode ?? AssetFrom.Resource;
        if (from == AssetFrom.Bundle && CodeCheck.BundleProblem(module) is { } problem)
        {
            StartStop.Report($"the game logic {module} is not loaded: {problem}");
            return;
        }

        LoaderMgr.LoadAsync(paths, from, LoaderMgr.Priority.CODE, false, (code, objects) =>
        {
            if (code != 0)
            {
                StartStop.Report($"the game logic {module} could not be loaded ({(LocalCode)code})");
                return;
            }

            if (objects is not { Length: > 0 } || objects[0] is not TextAsset codeAsset)
            {
                StartStop.Report($"the game logic's code {module} is missing");
                return;
            }

            var dll = codeAsset.Bytes;
            var pdb = objects.Length > 1 && objects[1] is TextAsset symbols ? symbols.Bytes : null;
            Assembly? game = null;
            s_gameLoader = new WorkerThread(30, 8, ThreadPriority.Lowest);
            s_gameLoader.Work(() =>
            {
                game = assemblyLoader(module, dll, pdb);
                return 0;
            }, result =>
            {
                if (result != 0)
                {
                    StartStop.Report($"the game logic {module} could not be loaded ({(LocalCode)result})");
                    return;
                }

                try
                {
                    reflectionInvoker(game, entryClass, entryMethod);
                }
                catch (Exception e)
                {
                    ULogger.Error(0, e);
                    StartStop.Report($"the game logic's entry {entryClass}.{entryMethod} failed: {e.Message}");
                }
            });
        }, float.MaxValue, LoaderMgr.Channel.Generic);
    }

    /// <summary>Stops the game logic's loading thread (tests; in a run it stays idle after its one task).</summary>
    internal static void StopGameLoader()
    {
        s_gameLoader?.Stop();
        s_gameLoader = null;
    }
}
