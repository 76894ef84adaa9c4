using System.Collections;
using Engine;

namespace Tessel.R9.FirmWare;

public static partial class LoaderMgr
{
    /// <summary>The asynchronous loads from bundles: the entry points the scheduler calls and the routines they start.</summary>
    public static partial class ABundleLoader
    {
        private const string NotInTable = "asset2bundle中没有记录路径:{0}";

        /// <summary>
        /// Starts the load of one asset on the routine host. <paramref name="onLoadFinishCallBack"/> is called exactly
        /// once on the main thread: within this call for a path the table does not know
        /// (<see cref="LocalCode.PATH_NOT_FOUND"/>) and for a failure met at once, otherwise in a later frame.
        /// </summary>
        public static void LoadAsync(string assetPath, Type? type, bool lowDefer, bool resident, Action<int, EngineObject?>? onLoadFinishCallBack)
        {
            if (!GetAssetInBundle(assetPath, out var bundlePath))
            {
                ULogger.Error(0, NotInTable, assetPath.ToLowerInvariant());
                onLoadFinishCallBack?.Invoke((int)LocalCode.PATH_NOT_FOUND, null);
                return;
            }

            var assetName = ProcessAssetName(assetPath);
            var routine = lowDefer
                ? LowDeferLoadAssetByCoroutine(bundlePath, assetName, type, !resident, onLoadFinishCallBack)
                : LoadAssetByCoroutine(bundlePath, assetName, type, !resident, onLoadFinishCallBack);
            Start(routine);
        }

        /// <summary>
        /// Starts the load of several assets, each from its own bundle; the callback gets the objects in the order
        /// of the paths. A first path the table does not know fails the batch at once with
        /// <see cref="LocalCode.PATH_NOT_FOUND"/>; a later one only leaves its slot empty.
        /// </summary>
        public static void LoadAsync(string[] assetPaths, bool resident, Action<int, EngineObject?[]?>? onLoadFinishCallBack)
        {
            ArgumentNullException.ThrowIfNull(assetPaths);
            if (assetPaths.Length == 0 || assetPaths[0] is null || !GetAssetInBundle(assetPaths[0], out _))
            {
                ULogger.Error(0, NotInTable, assetPaths.Length == 0 ? string.Empty : assetPaths[0]?.ToLowerInvariant());
                onLoadFinishCallBack?.Invoke((int)LocalCode.PATH_NOT_FOUND, null);
                return;
            }

            var names = new string[assetPaths.Length];
            var bundleOf = new int[assetPaths.Length];
            var bundles = new List<string>(1);
            for (var i = 0; i < assetPaths.Length; i++)
            {
                var path = assetPaths[i];
                bundleOf[i] = -1;
                names[i] = path is null ? string.Empty : ProcessAssetName(path);
                if (path is null || !GetAssetInBundle(path, out var bundlePath))
                {
                    ULogger.Error(0, NotInTable, path?.ToLowerInvariant());
                    continue;
                }

                var index = bundles.IndexOf(bundlePath);
                if (index < 0)
                {
                    index = bundles.Count;
                    bundles.Add(bundlePath);
                }

                bundleOf[i] = index;
            }

            Start(LoadAssetByCoroutine(bundles.ToArray(), names, bundleOf, !resident, onLoadFinishCallBack));
        }

        /// <summary>Starts the additive load of a scene from its bundle; <paramref name="onLoadFinishCallBack"/> may be none.</summary>
        public static void LoadSceneAsync(string sceneName, bool resident, Action<int>? onLoadFinishCallBack)
        {
            if (!GetAssetInBundle(sceneName, out var bundlePath))
            {
                ULogger.Error(0, NotInTable, sceneName.ToLowerInvariant());
                onLoadFinishCallBack?.Invoke((int)LocalCode.PATH_NOT_FOUND);
                return;
            }

            Start(LoadSceneByCoroutine(bundlePath, sceneName, !resident, onLoadFinishCallBack));
        }

        /// <summary>Starts opening the asset's bundle and its dependencies ahead of use, as resident.</summary>
        public static void Prewarm(string assetPath, Action<int>? onLoadFinishCallBack)
        {
            if (!GetAssetInBundle(assetPath, out var bundlePath))
            {
                ULogger.Error(0, NotInTable, assetPath.ToLowerInvariant());
                onLoadFinishCallBack?.Invoke((int)LocalCode.PATH_NOT_FOUND);
                return;
            }

            Start(PrewarmAssetByCoroutine(bundlePath, onLoadFinishCallBack));
        }

        /// <summary>The single-asset routine, not yet advanced: dependencies one after another.</summary>
        private static IEnumerator LoadAssetByCoroutine(string bundlePath, string assetName, Type? type, bool needUnload, Action<int, EngineObject?>? onLoadFinishCallBack) =>
            new AssetRoutine(bundlePath, assetName, type, needUnload, lowDefer: false, onLoadFinishCallBack);

        /// <summary>The low-defer routine, not yet advanced: every missing dependency is opened at once.</summary>
        private static IEnumerator LowDeferLoadAssetByCoroutine(string bundlePath, string assetName, Type? type, bool needUnload, Action<int, EngineObject?>? onLoadFinishCallBack) =>
            new AssetRoutine(bundlePath, assetName, type, needUnload, lowDefer: true, onLoadFinishCallBack);

        /// <summary>The batch routine, not yet advanced.</summary>
        private static IEnumerator LoadAssetByCoroutine(string[] bundlePaths, string[] assetNames, int[] bundleOf, bool needUnload, Action<int, EngineObject?[]?>? onLoadFinishCallBack) =>
            new BatchRoutine(bundlePaths, assetNames, bundleOf, needUnload, onLoadFinishCallBack);

        /// <summary>The scene routine, not yet advanced.</summary>
        private static IEnumerator LoadSceneByCoroutine(string bundlePath, string sceneName, bool needUnload, Action<int>? onLoadFinishCallBack) =>
            new SceneRoutine(bundlePath, sceneName, needUnload, onLoadFinishCallBack);

        /// <summary>The prewarm routine, not yet advanced.</summary>
        private static IEnumerator PrewarmAssetByCoroutine(string bundlePath, Action<int>? onLoadFinishCallBack) =>
            new PrewarmRoutine(bundlePath, onLoadFinishCallBack);

        // The routine host runs the first step within this call, so a failure met at once reports before it returns.
        private static void Start(IEnumerator routine) => CoroutineManager.Instance.StartRoutine(routine);
    }
}
