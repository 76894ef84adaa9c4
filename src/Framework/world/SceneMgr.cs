using System.Diagnostics;
using Engine;
using Engine.Assets;
using Tessel.R9.Base;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>
/// The world the game logic plays in: loads one scene at a time with its height map and navigation data, waits for
/// its root, serves the current height map and navigation to the rest of the system, loads the long-lived common
/// scenes once, and unloads the current scene on request.
/// </summary>
/// <remarks>
/// <para>
/// Main thread only, except the parsing of the data files on <see cref="WorkThread"/>. Every <see cref="LoadScene"/>
/// and <see cref="ClearScene"/> starts a new generation; work of an older generation that comes back later (a
/// worker result, a root found, a scene answered by the loader) is dropped, so a cleared or superseded scene's height
/// map and navigation never become those of the next scene, and the load they belonged to reports
/// <see cref="LocalCode.CANCELED"/>. The height map is put in place on the worker under the generation lock, so a
/// clear can never be undone by a job that was already queued.
/// </para>
/// <para>Every load calls its callback exactly once: a root that never shows up ends the wait with
/// <see cref="LocalCode.FAILED"/>, and a scene-changed hook that throws is logged without swallowing the callback.</para>
/// </remarks>
public static partial class SceneMgr
{
    public const string SceneRootName = "@Scene_Root";
    public const string RecycleBinName = "@Recycle_Bin";
    public const string HeightMapSuffix = "_HeightMap";
    public const string NavmeshSuffix = "_Navmesh";

    /// <summary>Real-time seconds the scene-root wait looks for the root before it gives up.</summary>
    public const float SceneRootTimeout = 5.0f;

    private static readonly object PublishLock = new();
    private static HeightMap? s_heightMap;
    private static int s_generation;
    private static int s_clears;
    private static WorkerThread? s_workThread;
    private static bool s_workerStopped;
    private static LifecycleAdaptor? s_subscribed;

    /// <summary>Name of the current scene; set at the start of <see cref="LoadScene"/>, cleared by <see cref="ClearScene"/>.</summary>
    public static string? CurSceneName { get; private set; }

    /// <summary>The marker on the current scene's root object; set when the root wait succeeds, kept by <see cref="ClearScene"/>.</summary>
    public static SceneRoot? CurSceneRoot { get; private set; }

    /// <summary>
    /// The terrain height grid of the current scene; none until a scene with height data has loaded. Written on the
    /// worker thread (a release store) and read anywhere (an acquire load); its grid is published the same way.
    /// </summary>
    public static HeightMap? CurHeightMap => Volatile.Read(ref s_heightMap);

    /// <summary>The navigation of the current scene; made at the first load that brings scene data and reused by later loads.</summary>
    public static Navigation? CurNav { get; private set; }

    /// <summary>The fog of war of the current scene: set by the game logic, never by the loader; dropped by <see cref="ClearScene"/>.</summary>
    public static FowSystem? CurFowSystem { get; set; }

    /// <summary>One settable hook (not a listener list), invoked after every successful <see cref="LoadScene"/>.</summary>
    public static Action? OnSceneChanged { get; set; }

    /// <summary>The common scenes by name, with their scene, root marker and light root (either marker may be none); none until <see cref="LoadCommonScene"/>.</summary>
    public static Map<string, Scene, SceneRoot?, LightRenderRoot?>? CommonScenes { get; private set; }

    /// <summary>The manager's own background thread for parsing scene data; stopped when the global adaptor is destroyed.</summary>
    public static WorkerThread WorkThread
    {
        get
        {
            EnsureStarted();
            return s_workThread!;
        }
    }

    private static AssetFrom SceneSource => LoadingSetting.Instance?.GetLoadScene ?? AssetFrom.Resource;

    private static float Now => TimerMgr.RealtimeSinceStartup;

    /// <summary>
    /// Loads a scene additively with its data assets (or none) and reports the result code to
    /// <paramref name="onLoadDone"/> exactly once, later, on the main thread. The previous scene stays loaded; call
    /// <see cref="ClearScene"/> first to drop it.
    /// </summary>
    public static void LoadScene(string sceneName, string[]? sceneDatas, MatQuality quality, LoaderMgr.ClearFlag clearFlag, Action<int>? onLoadDone)
    {
        ArgumentException.ThrowIfNullOrEmpty(sceneName);
        EnsureStarted();
        var start = Now;
        LoaderMgr.ClearCache(clearFlag);
        CurSceneName = sceneName;
        var load = NewLoad();
        var tasks = CapacitiblePool<CapList<Action<Action<int>>>>.Alloc(4);
        tasks.Add(cb => DataTask(load, sceneDatas, cb));
        tasks.Add(cb => LoadSceneAsset(load, sceneName, quality, cb));
        var reported = false;
        AsyncHelper.Parallel(tasks, code =>
        {
            if (reported)
                return;
            reported = true;
            var now = Now;
            ULogger.Dbg(0, "scene finish in:{0}:{1}-{2}", now - start, start, now);
            if (code == 0 && !load.IsCurrent)
                code = (int)LocalCode.CANCELED;
            if (code == 0 && OnSceneChanged is { } changed)
            {
                try
                {
                    changed();
                }
                catch (Exception e)
                {
                    ULogger.Error(0, e);
                }
            }

            onLoadDone?.Invoke(code);
        }, false);
    }

    /// <summary>
    /// Loads the common scenes one after another, resident, and records each one's scene and root markers under its
    /// name; <paramref name="onFinish"/> gets the first non-zero load code, or 0. Callable once per process.
    /// </summary>
    public static void LoadCommonScene(string[] commonSceneNames, Action<int>? onFinish)
    {
        ArgumentNullException.ThrowIfNull(commonSceneNames);
        if (CommonScenes is not null)
            throw new InvalidOperationException(string.Format("不能调用加载通用场景函数,调用者:{0}", new StackTrace(true)));
        EnsureStarted();
        CommonScenes = new Map<string, Scene, SceneRoot?, LightRenderRoot?>();
        if (commonSceneNames.Length == 0)
        {
            onFinish?.Invoke(0);
            return;
        }

        var tasks = new List<Action<Action<int>>>(commonSceneNames.Length);
        foreach (var name in commonSceneNames)
            tasks.Add(cb => LoadCommonTask(name, cb));
        AsyncHelper.Waterfall(tasks, code =>
        {
            if (code == (int)LocalCode.FAILED)
                ULogger.Error(0, "加载通用长存场景失败");
            onFinish?.Invoke(code);
        }, false);
    }

    /// <summary>
    /// Drops the current height map, navigation and fog system and unloads the current scene. A load still running
    /// is superseded: its results are dropped and it reports <see cref="LocalCode.CANCELED"/>.
    /// </summary>
    public static void ClearScene()
    {
        lock (PublishLock)
        {
            s_generation++;
            s_clears++;
            Volatile.Write(ref s_heightMap, null);
        }

        RetireNavigation();
        CurFowSystem = null;
        if (!string.IsNullOrEmpty(CurSceneName))
        {
            SceneManager.UnloadSceneAsync(SceneNameOf(CurSceneName));
            AudioManager.ChangeAudioListener(null);
            CurSceneName = null;
        }

        GC.Collect();
    }

    /// <summary>A data check: logs an error when a scene object named "@Recycle_Bin" exists.</summary>
    public static void CheckRecycleBin()
    {
        if (SceneObject.Find(RecycleBinName) is not null)
            ULogger.Error(0, "@资源策划！倒垃圾啦！！！");
    }

    /// <summary>The engine's name of a loaded scene: the last part of the path, without ending.</summary>
    private static string SceneNameOf(string sceneName) => Path.GetFileNameWithoutExtension(sceneName);

    private static void LoadCommonTask(string name, Action<int> cb)
    {
        LoaderMgr.LoadSceneAsync(name, SceneSource, true, code =>
        {
            if (code == 0 && SceneManager.GetSceneByName(SceneNameOf(name)) is { } scene)
            {
                SceneRoot? root = null;
                LightRenderRoot? light = null;
                foreach (var obj in scene.RootObjects)
                {
                    root ??= obj.GetComponent<SceneRoot>();
                    light ??= obj.GetComponent<LightRenderRoot>();
                }

                CommonScenes!.TryAdd(name, scene, root, light);
            }

            cb(code);
        }, LoaderMgr.Channel.Scene);
    }

    /// <summary>The worker and the shutdown hook, made on first use and again after a shutdown stopped them.</summary>
    private static void EnsureStarted()
    {
        if (s_workThread is null || s_workerStopped)
        {
            s_workThread = new WorkerThread(30, 8, ThreadPriority.Lowest);
            s_workerStopped = false;
        }

        if (!Application.IsPlaying)
            return;
        var adaptor = GlobalAdaptor.lifecycleAdaptor;
        if (ReferenceEquals(adaptor, s_subscribed))
            return;
        s_subscribed = adaptor;
        var worker = s_workThread;
        adaptor.onDestroy += _ =>
        {
            worker.Stop();
            if (ReferenceEquals(worker, s_workThread))
                s_workerStopped = true;
        };
    }

    /// <summary>Puts everything back as at the start of a process (tests).</summary>
    internal static void Reset()
    {
        s_workThread?.Stop();
        s_workThread = null;
        s_workerStopped = false;
        s_subscribed = null;
        lock (PublishLock)
        {
            s_generation++;
            Volatile.Write(ref s_heightMap, null);
        }

        CurNav?.Dispose();
        CurNav = null;
        CurFowSystem = null;
        CurSceneName = null;
        CurSceneRoot = null;
        OnSceneChanged = null;
        CommonScenes = null;
    }
}
