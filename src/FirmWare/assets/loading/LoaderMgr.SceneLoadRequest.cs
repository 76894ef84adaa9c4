/*
 * Takes one scene from the scheduler's queue to a loader and hands the outcome to its callback at
 * most once. Load claims a channel slot and starts the bundle or resources loader, which ends in
 * Complete; that gives the slot back and passes the code to Report. A cancel, or a start that
 * fails with nothing running, goes straight to Report.
 */
using Tessel.R9.Base;

namespace Tessel.R9.FirmWare;

public static partial class LoaderMgr
{
    /// <summary>The additive load of one scene. Never times out, counts no reference, is not pooled.</summary>
    private sealed class SceneLoadRequest : LoadRequest
    {
        public readonly string SceneName;
        public readonly AssetFrom AssetFrom;
        public Action<int>? onLoadFinishCallback;

        private int _channel = -1;
        private bool _running;
        private int _use;

        public SceneLoadRequest(string sceneName, AssetFrom assetFrom, bool resident, Action<int> onLoadFinishCallback)
        {
            SceneName = sceneName;
            AssetFrom = assetFrom;
            Resident = resident;
            Timeout = NoTimeout;
            this.onLoadFinishCallback = onLoadFinishCallback;
            OnCancel = () => Report((int)LocalCode.CANCELED);
        }

        internal override int Use => _use;

        public override bool Load(int priority, int channel)
        {
            if (!ClaimSlot(channel))
                return false;
            // Set before the loader is called: one that ends at once runs Complete within this
            // call, which needs both fields.
            _channel = channel;
            _running = true;
            if (AssetFrom == AssetFrom.Bundle)
                ABundleLoader.LoadSceneAsync(SceneName, Resident, Complete);
            else
                ResourcesLoader.LoadSceneAsync(Path.GetFileNameWithoutExtension(SceneName), Complete);
            return true;
        }

        internal override void AbortStart(int use)
        {
            // The scheduler reads Use before Load. If the callback itself threw, Report has
            // already raised it (0 to 1), so no second outcome follows.
            if (use != _use)
                return;
            if (_running)
                Complete((int)LocalCode.FAILED);
            else
                Report((int)LocalCode.FAILED);
        }

        internal override string Describe() => "load scene " + SceneName;

        private void Complete(int code)
        {
            if (!_running)
            {
                ULogger.Error(0, "The load of the scene {0} reported although it was not running", SceneName);
                return;
            }

            _running = false;
            // Given back before the report, so a throwing callback cannot keep the slot taken.
            Parallel[_channel]--;
            Report(code);
        }

        private void Report(int code)
        {
            var callback = onLoadFinishCallback;
            onLoadFinishCallback = null;
            _use++;
            callback?.Invoke(code);
        }
    }
}
