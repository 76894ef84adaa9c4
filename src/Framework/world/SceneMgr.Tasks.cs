using System.Collections;
using Engine;
using Engine.Assets;
using Tessel.R9.Base;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

// The steps of one scene load: the data task with its parse, the scene task and the scene-root wait.
public static partial class SceneMgr
{
    private static void DataTask(LoadTicket load, string[]? sceneDatas, Action<int> cb)
    {
        // An empty list brings no data, as none does; the loader would refuse it as a missing path.
        if (sceneDatas is null || sceneDatas.Length == 0)
        {
            cb(0);
            return;
        }

        var paths = (string[])sceneDatas.Clone();
        LoaderMgr.LoadAsync(paths, SceneSource, LoaderMgr.Priority.HIGHT_PRIORITY, true, (code, objects) =>
        {
            if (code != 0)
            {
                cb(code);
                return;
            }

            SceneBytes(load, objects ?? [], cb);
            foreach (var path in paths)
                LoaderMgr.ReleaseAsset(path);
        }, float.MaxValue, LoaderMgr.Channel.Generic);
    }

    /// <summary>
    /// Parses the loaded data assets: the height grid in the next frame, the navigation mesh one frame later, both on
    /// <see cref="WorkThread"/>. Works on copies of the bytes, so the assets can be released at once.
    /// </summary>
    private static void SceneBytes(LoadTicket load, EngineObject?[] datas, Action<int> CB)
    {
        byte[]? height = null;
        byte[]? nav = null;
        foreach (var data in datas)
        {
            if (data is not TextAsset text)
                continue;
            // Bundle assets keep their stored path and ending as their name; the stem is what the suffix is on.
            var name = Path.GetFileNameWithoutExtension(text.Name);
            if (name.EndsWith(HeightMapSuffix, StringComparison.Ordinal))
                height = (byte[])text.Bytes.Clone();
            else if (name.EndsWith(NavmeshSuffix, StringComparison.Ordinal))
                nav = (byte[])text.Bytes.Clone();
        }

        var tasks = CapacitiblePool<CapList<Action<Action<int>>>>.Alloc(3);
        tasks.Add(cb => HeightTask(load, height, cb));
        tasks.Add(cb => NavTask(load, nav, cb));
        AsyncHelper.Parallel(tasks, CB, true);
    }

    private static void HeightTask(LoadTicket load, byte[]? bytes, Action<int> cb)
    {
        if (bytes is null)
        {
            cb(0);
            return;
        }

        var start = Now;
        WorkThread.Work(() =>
        {
            var map = new HeightMap();
            if (!Publish(load, map))
                return (int)LocalCode.CANCELED;
            map.Load(bytes);
            return 0;
        }, code =>
        {
            var now = Now;
            ULogger.Dbg(0, "hm takes {0}:{1}-{2}", now - start, start, now);
            cb(code);
        });
    }

    private static void NavTask(LoadTicket load, byte[]? bytes, Action<int> cb)
    {
        // A load cleared or superseded before this step must not make a navigation for the next scene.
        if (!load.IsCurrent)
        {
            cb((int)LocalCode.CANCELED);
            return;
        }

        var start = Now;
        var nav = CurNav ??= new Navigation();
        if (bytes is null)
        {
            nav.RefreshData(null);
            cb(0);
            return;
        }

        // The instance is taken now: the job must never reach for whatever the current navigation is by then.
        WorkThread.Work(() =>
        {
            if (!load.IsCurrent)
                return (int)LocalCode.CANCELED;
            return nav.RefreshData(bytes) ? 0 : (int)LocalCode.FAILED;
        }, code =>
        {
            var now = Now;
            ULogger.Dbg(0, "nav takes {0}:{1}-{2}", now - start, start, now);
            cb(code);
        });
    }

    /// <summary>
    /// The dropped navigation is freed once the worker has finished every job queued before (one of them may still
    /// be building its mesh), on the main thread, where no search can be using it.
    /// </summary>
    private static void RetireNavigation()
    {
        var old = CurNav;
        CurNav = null;
        if (old is null)
            return;
        if (s_workThread is null || s_workerStopped)
        {
            old.Dispose();
            return;
        }

        s_workThread.Work(() => 0, _ => old.Dispose());
    }

    private static void LoadSceneAsset(LoadTicket load, string sceneName, MatQuality quality, Action<int> CB)
    {
        var start = Now;
        LoaderMgr.LoadSceneAsync(sceneName, SceneSource, false, code =>
        {
            if (code != 0)
            {
                CB((int)LocalCode.FAILED);
                return;
            }

            var scene = SceneManager.GetSceneByName(SceneNameOf(sceneName));
            if (!load.IsCurrent)
            {
                // Cleared while the loader still held it: the scene must not outlive its clear.
                if (load.WasCleared && scene is not null)
                    SceneManager.UnloadSceneAsync(scene.Name);
                CB((int)LocalCode.CANCELED);
                return;
            }

            if (scene is null)
            {
                CB((int)LocalCode.FAILED);
                return;
            }

            SceneManager.SetActiveScene(scene);
            CoroutineManager.Instance.StartRoutine(_InitSceneImpl(load, scene, sceneName, quality, rootCode =>
            {
                var now = Now;
                ULogger.Dbg(0, "scene takes {0}:{1}-{2}", now - start, start, now);
                CB(rootCode);
            }));
        }, LoaderMgr.Channel.Scene);
    }

    /// <summary>
    /// Waits, one step per frame, for an active object named "@Scene_Root": first in the scene just loaded, so an
    /// older scene still loaded beside it cannot lend its root, then in every loaded scene. Gives up with
    /// <see cref="LocalCode.FAILED"/> after <see cref="SceneRootTimeout"/> seconds of real time.
    /// </summary>
    private static IEnumerator _InitSceneImpl(LoadTicket load, Scene scene, string sceneName, MatQuality quality, Action<int> onInitScene)
    {
        _ = quality;
        var start = Now;
        var deadline = start + SceneRootTimeout;
        while (true)
        {
            if (!load.IsCurrent)
            {
                onInitScene((int)LocalCode.CANCELED);
                yield break;
            }

            var root = FindRoot(scene);
            if (root is not null)
            {
                CurSceneRoot = root.GetComponent<SceneRoot>();
                root.Transform.Position = System.Numerics.Vector3.Zero;
                root.Transform.LocalScale = System.Numerics.Vector3.One;
                var now = Now;
                ULogger.Dbg(0, "sceneRoot get: {0}:{1}-{2}", now - start, start, now);
                onInitScene(0);
                yield break;
            }

            if (Now >= deadline)
            {
                ULogger.Error(0, new NullReferenceException("无法在场景" + sceneName + "中找到SceneRoot"));
                onInitScene((int)LocalCode.FAILED);
                yield break;
            }

            yield return null;
        }
    }

    private static SceneObject? FindRoot(Scene scene)
    {
        if (scene.IsLoaded)
        {
            foreach (var obj in scene.RootObjects)
            {
                if (FindActive(obj.Transform) is { } own)
                    return own;
            }
        }

        return SceneObject.Find(SceneRootName);
    }

    private static SceneObject? FindActive(Transform t)
    {
        if (!t.SceneObject.ActiveInHierarchy)
            return null;
        if (t.SceneObject.Name == SceneRootName)
            return t.SceneObject;
        for (var i = 0; i < t.ChildCount; i++)
        {
            if (FindActive(t.GetChild(i)) is { } found)
                return found;
        }

        return null;
    }
}
