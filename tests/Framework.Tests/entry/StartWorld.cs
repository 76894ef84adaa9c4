using System.Reflection;
using System.Runtime.Loader;
using Engine;
using Tessel.R9.Boot;
using Tessel.R9.FirmWare;
using Tessel.R9.Framework.Tests.core.data;
using Tessel.Tools.ContentBuilder;

namespace Tessel.R9.Framework.Tests.entry;

/// <summary>
/// A package for the three-stage start: the boot layer and framework of this test process (which are in its
/// default context) and the sample game logic as code assets, in bundles and as built-in resources, with loading
/// and debug settings of the case's choosing. Every case gets a new shared load context, so the game logic is
/// loaded afresh.
/// </summary>
public sealed class StartWorld : IDisposable
{
    public const string GameEntry = "Tessel.R9.Game.Entry";
    public const string SettingsBundle = "Linux/AssetBundles/setting/boot";

    public StartWorld()
    {
        W = new DataWorld();
        CodeLoader.ResetContext();
        CodeLoader.SetRuntimeCodeAllowed(null);
        Main.Reset();
        Patcher.Reset();
        Entry.ResetJsonConverter();
        ScriptHostInitializer.Reset();
        Code = Path.Combine(W.Root, "code");
        Directory.CreateDirectory(Code);
        foreach (var file in new[] { "FirmWare.dll", "FirmWare.pdb", "Framework.dll", "Framework.pdb" })
            File.Copy(Path.Combine(AppContext.BaseDirectory, file), Path.Combine(Code, file));
        foreach (var file in new[] { "Game.dll", "Game.pdb" })
            File.Copy(Path.Combine(AppContext.BaseDirectory, "game", file), Path.Combine(Code, file));
        File.WriteAllBytes(Path.Combine(Code, "Corrupt.dll"), "MZ this is no assembly"u8.ToArray());
    }

    public DataWorld W { get; }

    public string Code { get; }

    /// <summary>
    /// Builds the package: framework and game code from bundles or the package, the given code list of the update's
    /// stand-in, game entry names and the script debugger switch; <paramref name="content"/> adds content bundles, whose
    /// scenes, timelines and characters are then read from bundles.
    /// </summary>
    public void Build(bool frameworkFromBundle, bool gameFromBundle, bool interpreted, string game = "Game.dll", string? entryClass = null, string? entryMethod = null, bool debugService = false, bool gameSymbols = true, bool settingsFromBundle = false, IReadOnlyDictionary<string, BundleDescription>? content = null)
    {
        string From(bool bundle) => bundle ? "Bundle" : "Resource";
        var loading = new Newtonsoft.Json.Linq.JObject
        {
            ["_runInterpreted"] = interpreted,
            ["_loadFirmWareCode"] = "Resource",
            ["_loadFrameworkCode"] = From(frameworkFromBundle),
            ["_loadGameCode"] = From(gameFromBundle),
            ["_loadSetting"] = From(settingsFromBundle),
        };
        if (content is not null)
            loading["_loadScene"] = loading["_loadAppearence"] = loading["_loadAudio"] = loading["_loadEffect"] = "Bundle";
        var debug = new Newtonsoft.Json.Linq.JObject { ["LogLevel"] = "DEBUG", ["ScriptDebugService"] = debugService };
        if (entryClass is not null)
            debug["EntryClass"] = entryClass;
        if (entryMethod is not null)
            debug["Entry"] = entryMethod;
        W.Source("Setting/LoadingSetting.setting", new Newtonsoft.Json.Linq.JObject { ["type"] = "Tessel.R9.FirmWare.LoadingSetting", ["fields"] = loading }.ToString());
        W.Source("Setting/Debugsetting.setting", new Newtonsoft.Json.Linq.JObject { ["type"] = "Tessel.R9.FirmWare.DebugSetting", ["fields"] = debug }.ToString());
        var gameAssets = new Dictionary<string, string> { ["Script/Game"] = game };
        if (gameSymbols)
        {
            gameAssets["Script/Game_mdb"] = "Game.pdb";
            gameAssets["Script/Game_pdb"] = "Game.pdb";
        }

        var d = new BuildDescription
        {
            Resources = { ["Setting/LoadingSetting.setting"] = "Setting/LoadingSetting.setting", ["Setting/Debugsetting.setting"] = "Setting/Debugsetting.setting" },
            CodeBundles =
            {
                ["script/framework"] = new BundleDescription { Assets = { ["Script/Framework.bytes"] = "Framework.dll", ["Script/Framework_mdb.bytes"] = "Framework.pdb", ["Script/Broken.bytes"] = "Corrupt.dll" } },
                ["script/game"] = new BundleDescription { Assets = gameAssets },
            },
            CodeResources = gameSymbols
                ? new Dictionary<string, string> { ["Script/Game.bytes"] = game, ["Script/Game_mdb.bytes"] = "Game.pdb", ["Script/Game_pdb.bytes"] = "Game.pdb" }
                : new Dictionary<string, string> { ["Script/Game.bytes"] = game },
        };
        W.Source("debug.json", debug.ToString());
        d.Bundles["setting/boot"] = new BundleDescription { Tables = { [Entry.DebugSettingBundleAsset] = "debug.json" } };
        foreach (var (name, bundle) in content ?? new Dictionary<string, BundleDescription>())
            d.Bundles[name] = bundle;
        Builder.Build(d, W.Sources, W.Output, codeFolder: Code);
        LoadingSetting.ResetInstance();
        DebugSetting.ResetInstance();
        ABundlePath.Reset();
        LoaderMgr.Reset();
        VersionHelper.DropAssetVersionInfo();
        SettingSource.Loader = SettingSource.LoadingRule;
    }

    /// <summary>The loaded sample game logic: in the shared context (native) or in the script domain (interpreted), else none.</summary>
    public Assembly? GameAssembly =>
        CodeLoader.Context.Assemblies.Concat(Main.Appdomain?.Assemblies ?? []).FirstOrDefault(a => a.GetName().Name == "Game");

    public int GameStarts => GameValue("StartCount");

    public int GameThread => GameValue("StartThreadId");

    private int GameValue(string property) =>
        GameAssembly?.GetType(GameEntry)?.GetProperty(property)?.GetValue(null) is int value ? value : 0;

    /// <summary>Steps frames until the game logic started or the start stopped with a reason; then a few more.</summary>
    public void RunStart()
    {
        W.StepUntil(() => GameStarts > 0 || StartFailure.Reason is not null);
        W.Host.Step(5, 0.01f);
    }

    public void Dispose()
    {
        Entry.StopGameLoader();
        SceneMgr.Reset();
        TimelineManager.Reset();
        Entry.ResetJsonConverter();
        Main.Reset();
        CodeLoader.SetRuntimeCodeAllowed(null);
        SettingSource.Loader = null;
        DebugSetting.ResetInstance();
        W.Dispose();
    }

    /// <summary>Whether an assembly of that simple name sits in the shared code context.</summary>
    public static bool InSharedContext(string name) => CodeLoader.Context.Assemblies.Any(a => a.GetName().Name == name);

    /// <summary>The context that holds an assembly.</summary>
    public static AssemblyLoadContext? ContextOf(Assembly a) => AssemblyLoadContext.GetLoadContext(a);
}
