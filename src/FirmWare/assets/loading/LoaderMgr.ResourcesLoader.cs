using System.Collections;
using Engine;
using Engine.Assets;

namespace Tessel.R9.FirmWare;

public static partial class LoaderMgr
{
    /// <summary>
    /// Loads assets from the resources built into the package, which are addressed by their path without the file
    /// ending. The asynchronous loads run as routines on the routine host and report through their callbacks.
    /// Keeps no state. Main thread only.
    /// </summary>
    public static partial class ResourcesLoader
    {
        /// <summary>The path without the ending of its last part ("Data/FilterStr.bytes" gives "Data/FilterStr"); a path without one is returned unchanged.</summary>
        public static string ProcessAssetName(string assetPath)
        {
            ArgumentNullException.ThrowIfNull(assetPath);
            var extension = Path.GetExtension(assetPath);
            return extension.Length == 0 ? assetPath : assetPath[..^extension.Length];
        }

        public static EngineObject? LoadSync(string assetPath, Type? type) => BuiltinResources.Load(ProcessAssetName(assetPath), type);

        public static EngineObject[] LoadAll(string assetPath) => BuiltinResources.LoadAll(ProcessAssetName(assetPath));

        /// <summary>Starts the single-asset routine; <paramref name="onLoadFinishCallBack"/> comes in a later frame, never within this call.</summary>
        public static void LoadAsync(string assetPath, Type? type, Action<int, EngineObject?>? onLoadFinishCallBack) =>
            AssetRoutineHost.Start(LoadByCoroutine(assetPath, type, onLoadFinishCallBack));

        /// <summary>Starts the batch routine.</summary>
        public static void LoadAsync(string[] assetPaths, Action<int, EngineObject?[]>? onLoadFinishCallBack) =>
            AssetRoutineHost.Start(LoadByCoroutine(assetPaths, onLoadFinishCallBack));

        /// <summary>Starts the scene routine; the scheduler passes the scene's name without folder and ending.</summary>
        public static void LoadSceneAsync(string sceneName, Action<int>? onLoadFinishCallBack) =>
            AssetRoutineHost.Start(LoadSceneByCoroutine(sceneName, onLoadFinishCallBack));

        /// <summary>The single-asset routine, not started: it waits for the engine's load, then reports once.</summary>
        public static IEnumerator LoadByCoroutine(string assetPath, Type? type, Action<int, EngineObject?>? onLoadFinishCallBack)
        {
            var request = BuiltinResources.LoadAsync(ProcessAssetName(assetPath), type);
            yield return request;
            var asset = request.Asset;
            var code = LocalCode.SUCCESS;
            if (asset is null)
            {
                ULogger.Error(0, ">>>>asset_path = {0} load failed.", assetPath);
                code = LocalCode.INVALID_RES_NAME;
            }

            onLoadFinishCallBack?.Invoke((int)code, asset);
        }

        /// <summary>
        /// The batch routine, not started: the paths load one after another; a path that does not load leaves its
        /// entry empty. A batch always reports success.
        /// </summary>
        public static IEnumerator LoadByCoroutine(string[] assetPaths, Action<int, EngineObject?[]>? onLoadFinishCallBack)
        {
            ArgumentNullException.ThrowIfNull(assetPaths);
            var result = new EngineObject?[assetPaths.Length];
            for (var i = 0; i < assetPaths.Length; i++)
            {
                var request = BuiltinResources.LoadAsync(ProcessAssetName(assetPaths[i]));
                yield return request;
                result[i] = request.Asset;
                if (request.Asset is null)
                    ULogger.Error(0, ">>>>asset_path = {0} load failed.", assetPaths[i]);
            }

            onLoadFinishCallBack?.Invoke((int)LocalCode.SUCCESS, result);
        }

        /// <summary>
        /// The scene routine, not started: adds the scene to the loaded scenes. A scene that does not load is a
        /// failure (<see cref="LocalCode.INVALID_RES_NAME"/>), not a success.
        /// </summary>
        public static IEnumerator LoadSceneByCoroutine(string sceneName, Action<int>? onLoadFinishCallBack)
        {
            var begin = Time.RealtimeSinceStartup;
            var operation = SceneLoader.LoadAdditiveAsync(sceneName);
            yield return operation;
            var end = Time.RealtimeSinceStartup;
            ULogger.Dbg(0, "scene load {0}:{1}-{2}", end - begin, begin, end);
            var code = LocalCode.SUCCESS;
            if (operation.Scene is null)
            {
                ULogger.Error(0, ">>>>asset_path = {0} load failed.", sceneName);
                code = LocalCode.INVALID_RES_NAME;
            }

            onLoadFinishCallBack?.Invoke((int)code);
        }
    }
}
