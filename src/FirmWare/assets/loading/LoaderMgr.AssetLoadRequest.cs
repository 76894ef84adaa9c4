using Engine;
using Tessel.R9.Base;

namespace Tessel.R9.FirmWare;

public static partial class LoaderMgr
{
    /// <summary>
    /// The load of one asset. Requests are pooled, and the two callbacks handed out (<see cref="LoadRequest.OnCancel"/>
    /// and <see cref="OnStdCallback"/>) are made once per request object, so a load served from the pool makes none.
    /// </summary>
    private sealed class AssetLoadRequest : LoadRequest
    {
        /// <summary>Idle requests, used as a stack.</summary>
        public static readonly List<AssetLoadRequest> CachePool = new(256);

        /// <summary>The completion handed to the loaders.</summary>
        public readonly Action<int, EngineObject?> OnStdCallback;

        public int Priority;
        public int Channel;
        public System.Type? Type;
        public string AssetPath = string.Empty;
        public AssetFrom AssetFrom;
        public Action<int, EngineObject?>? OnLoadFinishCallback;
        public bool LowDefer;

        // Whether queueing counted a reference for the path (a bundle asset without a table entry counts none).
        private bool _counted;

        // Between the start and the completion: holds a slot of Channel.
        private bool _running;

        private int _use;

        private AssetLoadRequest()
        {
            OnCancel = CancelWaiting;
            OnStdCallback = Complete;
        }

        internal override int Use => _use;

        public static AssetLoadRequest Take(
            string assetPath,
            AssetFrom assetFrom,
            float timeout,
            System.Type? type,
            bool lowDefer,
            bool resident,
            Action<int, EngineObject?>? onLoadFinishCallback,
            bool counted)
        {
            var pool = CachePool;
            AssetLoadRequest request;
            if (pool.Count > 0)
            {
                request = pool[^1];
                pool.RemoveAt(pool.Count - 1);
            }
            else
            {
                request = new AssetLoadRequest();
            }

            // The deadline counts from now also for a request that sat in the pool since long ago.
            request.Timeout = Deadline(timeout);
            request.AssetPath = assetPath;
            request.AssetFrom = assetFrom;
            request.Type = type;
            request.LowDefer = lowDefer;
            request.Resident = resident;
            request.OnLoadFinishCallback = onLoadFinishCallback;
            request._counted = counted;
            request._running = false;
            request._use++;
            return request;
        }

        public override bool Load(int priority, int channel)
        {
            if (IsTimeout())
            {
                Finish(LocalCode.TIMEOUT);
                return true;
            }

            if (!ClaimSlot(channel))
                return false;
            Priority = priority;
            Channel = channel;
            _running = true;
            if (AssetFrom == AssetFrom.Bundle)
                ABundleLoader.LoadAsync(AssetPath, Type, LowDefer, Resident, OnStdCallback);
            else
                ResourcesLoader.LoadAsync(AssetPath, Type, OnStdCallback);
            return true;
        }

        internal override void AbortStart(int use)
        {
            if (use != _use)
                return; // it reported (and may have been taken again) before the error
            if (_running)
                Complete((int)LocalCode.FAILED, null);
            else
                Finish(LocalCode.FAILED);
        }

        internal override string Describe() => "assetname " + AssetPath;

        /// <summary>The loader's report. The request goes back to the pool before the caller hears of it.</summary>
        private void Complete(int code, EngineObject? asset)
        {
            if (!_running)
            {
                ULogger.Error(0, "The load of {0} reported although it was not running", AssetPath);
                return;
            }

            _running = false;
            Parallel[Channel]--;
            var path = AssetPath;
            if (Resident && EngineObject.IsAlive(asset))
                Caches[path] = asset!;
            // Every reference may have gone while the load ran, before the bundle was even in the table: then the
            // bundle (or the cached resource) is unloaded again as soon as the load lets go of it.
            CheckAssetRef(path);

            if (Timeout != NoTimeout && Timeout < Now)
            {
                // The caller gets no object, so it keeps no reference either.
                Finish(LocalCode.TIMEOUT);
                return;
            }

            var callback = OnLoadFinishCallback;
            Recycle();
            callback?.Invoke(code, asset);
        }

        private void CancelWaiting() => Finish(LocalCode.CANCELED);

        /// <summary>Reports a failure without an object; the reference counted for it is given back first.</summary>
        private void Finish(LocalCode code)
        {
            var callback = OnLoadFinishCallback;
            var path = AssetPath;
            var counted = _counted;
            Recycle();
            if (counted)
                ReleaseAsset(path);
            callback?.Invoke((int)code, null);
        }

        private void Recycle()
        {
            _use++;
            _running = false;
            _counted = false;
            OnLoadFinishCallback = null;
            Type = null;
            AssetPath = string.Empty;
            CachePool.Add(this);
        }
    }
}
