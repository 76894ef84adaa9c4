using System.Collections;
using Engine;
using Engine.UI;
using Tessel.R9.Base;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>
/// The sprite atlases of the UI: common atlases, loaded once and kept, and the private atlases of each UI, counted
/// across the UIs that name them and unloaded (bundle mode) when the last of them is released. Answers the engine's
/// late-binding requests and looks sprites up by name, handing out one sprite object per atlas and name. Main thread
/// only; every line is logged with author 0.
/// </summary>
/// <remarks>
/// Loader references are counted apart from the UIs: a private load that found its atlas already loaded (a common
/// atlas, or one another UI loaded) took no reference from the scheduler, so releasing it gives none back; and a
/// common atlas stays in the tables whatever its private users do.
/// </remarks>
public static class AtlasMgr
{
    public const string AtlasFolder = "UI/Atlas/SpriteAtlas/";
    private const float NoTimeout = float.MaxValue;

    // Scheduler references this manager holds for private loads, per atlas name.
    private static readonly Dictionary<string, int> LoaderReferences = new(StringComparer.Ordinal);
    private static bool s_subscribed;

    // UIs whose private load is running, with the callbacks of later calls for the same UI: those wait for it
    // instead of replacing its list and loading again, which would lose the first load's names and references.
    private static readonly Dictionary<string, List<Action<int>?>> InFlight = new(StringComparer.Ordinal);

    static AtlasMgr() => Clear();

    public static Dictionary<string, SpriteAtlas> AllLoadedAtlases { get; private set; } = null!;

    public static List<string>? CommonAtlasList { get; private set; }

    public static Dictionary<string, int> AllLoadedAtlasesReferenceCount { get; private set; } = null!;

    public static Dictionary<string, List<string>> ControllerAtlas { get; private set; } = null!;

    public static Dictionary<string, Dictionary<string, Sprite>> AllAtlasSpriteLoaded { get; private set; } = null!;

    public static Dictionary<string, string> SpriteInAtlas { get; private set; } = null!;

    /// <summary>Loads the common atlases one after another; the callback gets 0 or the first failing code.</summary>
    public static void LoadCommonAtlas(Action<int>? callback, string[] commonAtlasNames)
    {
        ArgumentNullException.ThrowIfNull(commonAtlasNames);
        List<string> toLoad;
        var appending = CommonAtlasList is { Count: > 0 };
        if (!appending)
        {
            if (!s_subscribed)
            {
                // Once for the process: a first call without names must not make the engine get every answer twice.
                SpriteAtlasManager.atlasRequested += EngineRequestAtlas;
                s_subscribed = true;
            }

            CommonAtlasList = new List<string>(commonAtlasNames);
            toLoad = new List<string>(commonAtlasNames);
        }
        else
        {
            toLoad = new List<string>();
            foreach (var name in commonAtlasNames)
            {
                if (!CommonAtlasList!.Contains(name) && !toLoad.Contains(name))
                    toLoad.Add(name);
            }
        }

        var from = UiSource;
        var tasks = new List<Action<Action<int>>>(toLoad.Count);
        foreach (var name in toLoad)
        {
            var path = AtlasFolder + name;
            tasks.Add(done => LoaderMgr.LoadAsync(path, from, LoaderMgr.Priority.UI, true, (code, asset) =>
            {
                if (asset is SpriteAtlas atlas)
                    AllLoadedAtlases[atlas.Name] = atlas;
                else
                    ULogger.Error(0, "图集:{0}初始化失败,无法将 {1} 转换为SpriteAtlas图集数据", path, asset);
                done(code);
            }, null, NoTimeout, LoaderMgr.Channel.Generic));
        }

        AsyncHelper.Waterfall(tasks, code =>
        {
            if (appending)
                CommonAtlasList!.AddRange(toLoad);
            if (code != 0)
                ULogger.Error(0, "图集加载出现错误,错误码:{0}", code);
            else
                ULogger.Dbg(0, "公共图集加载完成,图集数量:{0},最后一个图集标签:{1}", CommonAtlasList!.Count, CommonAtlasList.Count > 0 ? CommonAtlasList[^1] : string.Empty);
            callback?.Invoke(code);
        }, true);
    }

    /// <summary>The engine's late-binding request: answered at once, or in the first frame after the atlas is stored.</summary>
    public static void EngineRequestAtlas(string name, Action<SpriteAtlas> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (AllLoadedAtlases.TryGetValue(name, out var atlas))
        {
            callback(atlas);
            return;
        }

        ULogger.Warn(0, "请求图集{0}失败,启动延时绑定", name);
        CoroutineManager.Instance.StartRoutine(WaitFor(name, callback));
    }

    /// <summary>Loads a UI's private atlases at once, each counted once for the UI; the callback gets 0 or the last failing code.</summary>
    public static void LoadUIPrivateAtlas(string uiName, string[]? atlasNames, Action<int>? onFinsh)
    {
        ArgumentNullException.ThrowIfNull(uiName);
        if (atlasNames is not { Length: > 0 } || ControllerAtlas.TryGetValue(uiName, out var known) && known.Count > 0)
        {
            onFinsh?.Invoke(0);
            return;
        }

        if (InFlight.TryGetValue(uiName, out var waiting))
        {
            waiting.Add(onFinsh);
            return;
        }

        InFlight[uiName] = [];
        var mine = new List<string>(atlasNames.Length);
        ControllerAtlas[uiName] = mine;
        var from = UiSource;
        var tasks = new List<Action<Action<int>>>(atlasNames.Length);
        foreach (var name in atlasNames)
        {
            tasks.Add(done =>
            {
                if (AllLoadedAtlases.TryGetValue(name, out var present))
                {
                    Completed(mine, name, 0, present, already: true, fromLoader: false);
                    done(0);
                    return;
                }

                LoaderMgr.LoadAsync(AtlasFolder + name, from, LoaderMgr.Priority.UI, true, (code, asset) =>
                {
                    Completed(mine, name, code, asset, already: false, fromLoader: code == 0 && asset is not null);
                    done(code);
                }, null, NoTimeout, LoaderMgr.Channel.Generic);
            });
        }

        AsyncHelper.Parallel(tasks, code =>
        {
            InFlight.Remove(uiName, out var later);
            onFinsh?.Invoke(code);
            foreach (var callback in later ?? [])
                callback?.Invoke(code);
        }, false);
    }

    /// <summary>Drops a UI's private atlases (bundle mode only); an atlas none of its UIs holds any more is released.</summary>
    public static void UnLoadUIPrivateAtlas(string uiName)
    {
        if (UiSource != AssetFrom.Bundle || uiName is null || !ControllerAtlas.TryGetValue(uiName, out var names) || names.Count == 0)
            return;
        ControllerAtlas.Remove(uiName);
        foreach (var name in names)
        {
            var count = AllLoadedAtlasesReferenceCount.TryGetValue(name, out var c) ? c - 1 : 0;
            AllLoadedAtlasesReferenceCount[name] = count;
            if (count > 0)
                continue;
            var released = true;
            LoaderReferences.TryGetValue(name, out var held);
            for (; held > 0 && released; held--)
                released = LoaderMgr.ReleaseAsset(AtlasFolder + name);
            if (held > 0)
                LoaderReferences[name] = held;
            else
                LoaderReferences.Remove(name);
            if (!released)
            {
                ULogger.Error(0, "图集:{0} 卸载失败", name);
                continue;
            }

            if (CommonAtlasList is not null && CommonAtlasList.Contains(name))
                continue;
            AllLoadedAtlases.Remove(name);
            AllAtlasSpriteLoaded.Remove(name);
            SpriteAtlasManager.Unbind(name);
            ULogger.Dbg(0, "图集:{0} 被卸载", name);
        }
    }

    /// <summary>A sprite of the UI's private or the common atlases, common ones first; none (logged) when neither has it.</summary>
    public static Sprite? GetSprite(string uiName, string spriteName)
    {
        ControllerAtlas.TryGetValue(uiName, out var privates);
        if (Fast(spriteName, privates) is { } quick)
            return quick;
        if (Search(spriteName, CommonAtlasList) is { } common)
            return common;
        if (Search(spriteName, privates) is { } own)
            return own;
        ULogger.Error(0, "{0}尝试取Sprite {1} 失败,在私有图集与公共图集中均未找到资源,返回NULL", uiName, spriteName);
        return null;
    }

    /// <summary>A sprite of the common atlases; none (logged) when none has it.</summary>
    public static Sprite? GetSprite(string spriteName)
    {
        if (Fast(spriteName, null) is { } quick)
            return quick;
        if (Search(spriteName, CommonAtlasList) is { } common)
            return common;
        ULogger.Error(0, "尝试取Sprite {0} 失败,在公共图集中未找到资源,返回NULL", spriteName);
        return null;
    }

    public static bool ContainsSprite(string uiName, string spriteName) => GetSprite(uiName, spriteName) is not null;

    internal static void Reset()
    {
        Clear();
        LoaderReferences.Clear();
        InFlight.Clear();
        s_subscribed = false;
    }

    private static AssetFrom UiSource => LoadingSetting.Instance?.GetLoadUi ?? AssetFrom.Resource;

    private static void Clear()
    {
        AllLoadedAtlases = new Dictionary<string, SpriteAtlas>(StringComparer.Ordinal);
        CommonAtlasList = null;
        AllLoadedAtlasesReferenceCount = new Dictionary<string, int>(StringComparer.Ordinal);
        ControllerAtlas = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        AllAtlasSpriteLoaded = new Dictionary<string, Dictionary<string, Sprite>>(StringComparer.Ordinal);
        SpriteInAtlas = new Dictionary<string, string>(StringComparer.Ordinal);
    }

    private static void Completed(List<string> mine, string name, int code, Engine.EngineObject? asset, bool already, bool fromLoader)
    {
        if (asset is SpriteAtlas atlas)
        {
            mine.Add(name);
            AllLoadedAtlases[name] = atlas;
            AllLoadedAtlasesReferenceCount[name] = AllLoadedAtlasesReferenceCount.GetValueOrDefault(name) + 1;
            if (fromLoader)
                LoaderReferences[name] = LoaderReferences.GetValueOrDefault(name) + 1;
            if (!already)
                ULogger.Dbg(0, "图集: {0} 被加载", name);
            return;
        }

        ULogger.Error(0, "图集:{0}初始化失败,无法转换为SpriteAtlas图集数据", asset);
        _ = code;
    }

    private static Sprite? Fast(string spriteName, List<string>? privates)
    {
        if (!SpriteInAtlas.TryGetValue(spriteName, out var atlasName))
            return null;
        if (!(privates is not null && privates.Contains(atlasName)) && !(CommonAtlasList is not null && CommonAtlasList.Contains(atlasName)))
            return null;
        if (AllAtlasSpriteLoaded.TryGetValue(atlasName, out var cached) && cached.TryGetValue(spriteName, out var sprite))
            return sprite;
        return AllLoadedAtlases.TryGetValue(atlasName, out var atlas) && atlas.GetSprite(spriteName) is { } made ? Keep(atlasName, spriteName, made) : null;
    }

    private static Sprite? Search(string spriteName, List<string>? atlases)
    {
        if (atlases is null)
            return null;
        foreach (var atlasName in atlases)
        {
            if (!AllLoadedAtlases.TryGetValue(atlasName, out var atlas))
            {
                ULogger.Error(0, "从图集{0}中取Sprite{1},但Atlas并未加载.", atlasName, spriteName);
                continue;
            }

            if (AllAtlasSpriteLoaded.TryGetValue(atlasName, out var cached) && cached.TryGetValue(spriteName, out var known))
            {
                SpriteInAtlas[spriteName] = atlasName;
                return known;
            }

            if (atlas.GetSprite(spriteName) is { } sprite)
                return Keep(atlasName, spriteName, sprite);
        }

        return null;
    }

    private static Sprite Keep(string atlasName, string spriteName, Sprite sprite)
    {
        SpriteInAtlas[spriteName] = atlasName;
        if (!AllAtlasSpriteLoaded.TryGetValue(atlasName, out var cache))
            AllAtlasSpriteLoaded[atlasName] = cache = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        if (cache.TryAdd(spriteName, sprite))
            return sprite;
        return cache[spriteName];
    }

    private static IEnumerator WaitFor(string name, Action<SpriteAtlas> callback)
    {
        SpriteAtlas? atlas;
        while (!AllLoadedAtlases.TryGetValue(name, out atlas))
            yield return null;
        callback(atlas);
    }
}
