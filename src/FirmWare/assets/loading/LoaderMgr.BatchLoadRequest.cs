/*
 * Runs one queued load of several assets and reports it through a single callback. The queue calls
 * Load, which claims a channel slot and hands the paths to the bundle or resource loader; Complete
 * then frees the slot and passes the result on. Cancellation, a passed deadline and a start that
 * threw before the slot was claimed go to Finish instead, which returns the counted references.
 * Both ends clear the callback and raise the use count before invoking it.
 */
using Engine;
using Tessel.R9.Base;

namespace Tessel.R9.FirmWare;

public static partial class LoaderMgr
{
    /// <summary>The load of several assets with one callback. Not pooled.</summary>
    private sealed class BatchLoadRequest : LoadRequest
    {
        public readonly AssetFrom AssetFrom;
        public readonly string[] AssetPaths;
        public Action<int, EngineObject?[]?>? OnLoadFinishCallback;

        // Per path: whether queueing counted a reference for it.
        private readonly bool[] _counted;
        private int _channel = -1;
        private bool _running;
        private int _use;

        public BatchLoadRequest(string[] assetPaths, AssetFrom assetFrom, bool resident, float timeout, Action<int, EngineObject?[]?>? onLoadFinishCallback, bool[] counted)
        {
            AssetPaths = assetPaths;
            AssetFrom = assetFrom;
            Resident = resident;
            Timeout = Deadline(timeout);
            OnLoadFinishCallback = onLoadFinishCallback;
            _counted = counted;
            OnCancel = () => Finish(LocalCode.CANCELED);
        }

        internal override int Use => _use;

        public override bool Load(int priority, int channel)
        {
            if (IsTimeout())
            {
                Finish(LocalCode.TIMEOUT);
                return true;
            }

            if (!ClaimSlot(channel))
                return false;
            // Set before the loader is called, because Complete rejects a report while the batch
            // is not running and uses the channel to free the slot.
            _channel = channel;
            _running = true;
            if (AssetFrom == AssetFrom.Bundle)
                ABundleLoader.LoadAsync(AssetPaths, Resident, Complete);
            else
                ResourcesLoader.LoadAsync(AssetPaths, Complete);
            return true;
        }

        internal override void AbortStart(int use)
        {
            // A changed count means the request has already reported. If Load was entered at use 0
            // and the callback threw inside Finish, the count is 1 and nothing is reported twice.
            if (use != _use)
                return;
            if (_running)
                Complete((int)LocalCode.FAILED, null);
            else
                Finish(LocalCode.FAILED);
        }

        internal override string Describe() => "batch load asset count " + AssetPaths.Length.ToString(System.Globalization.CultureInfo.InvariantCulture);

        private void Complete(int code, EngineObject?[]? assets)
        {
            if (!_running)
            {
                ULogger.Error(0, "A batch of {0} assets reported although it was not running", AssetPaths.Length);
                return;
            }

            _running = false;
            // The slot is freed before any callback, so a callback that throws cannot keep it
            // occupied.
            Parallel[_channel]--;
            // Batch objects are not kept in the resident cache, but every path may have lost its last reference
            // while the batch ran.
            foreach (var path in AssetPaths)
            {
                if (path is not null)
                    CheckAssetRef(path);
            }

            // A deadline that passed during the load discards the loaded objects and returns the
            // references.
            if (Timeout != NoTimeout && Timeout < Now)
            {
                Finish(LocalCode.TIMEOUT);
                return;
            }

            var callback = OnLoadFinishCallback;
            OnLoadFinishCallback = null;
            _use++;
            callback?.Invoke(code, assets);
        }

        /// <summary>Reports a failure without objects, after giving back every reference the batch counted.</summary>
        private void Finish(LocalCode code)
        {
            var callback = OnLoadFinishCallback;
            OnLoadFinishCallback = null;
            _use++;
            for (var i = 0; i < AssetPaths.Length; i++)
            {
                // Paths "a", null, "a" give counted true, false, true, so "a" is released twice
                // and the null is skipped.
                if (_counted[i])
                {
                    _counted[i] = false;
                    ReleaseAsset(AssetPaths[i]);
                }
            }

            callback?.Invoke((int)code, null);
        }
    }
}
