using System.Collections;
using Engine;
using Engine.Assets;

namespace Tessel.R9.FirmWare;

public static partial class LoaderMgr
{
    public static partial class ABundleLoader
    {
        /// <summary>
        /// The additive load of a scene from its bundle: dependencies all opened at once, then the bundle, then the
        /// scene, with the time each part took written to the debug log.
        /// </summary>
        private sealed class SceneRoutine : BundleRoutine
        {
            private readonly BundleWork _work;
            private readonly string _sceneName;
            private readonly Action<int>? _onLoadFinishCallBack;
            private float _begin;

            public SceneRoutine(string bundlePath, string sceneName, bool needUnload, Action<int>? onLoadFinishCallBack)
            {
                _work = new BundleWork(bundlePath, needUnload, RoutineTexts.Scene);
                _sceneName = sceneName;
                _onLoadFinishCallBack = onLoadFinishCallBack;
            }

            protected override IEnumerator Steps()
            {
                _begin = Now;
                _work.Begin();
                var deps = _work.DependenciesAtOnce();
                while (deps.MoveNext())
                    yield return deps.Current;
                if (_work.ReachedSecondPass)
                    Timing("dep ab load {0}:{1}-{2}");
                if (_work.Succeeded)
                {
                    var bundle = _work.ObtainBundle();
                    while (bundle.MoveNext())
                        yield return bundle.Current;
                }

                if (_work.Succeeded)
                {
                    Timing("scene ab load {0}:{1}-{2}");
                    var operation = SceneLoader.LoadAdditiveAsync(_sceneName);
                    yield return operation;
                    _work.RecordDependencies();
                    Timing("scene load {0}:{1}-{2}");
                    // A bundle that does not hold the scene (or a scene of that name already loaded) is a failure,
                    // as it is for the built-in resources; the engine has logged why.
                    if (operation.Scene is null)
                        _work.Code = (int)LocalCode.FAILED;
                }

                Finish();
            }

            protected override void Report() => _onLoadFinishCallBack?.Invoke(_work.Code);

            protected override void ReleaseAll() => _work.Release();

            protected override void Fail() => _work.Code = (int)LocalCode.FAILED;

            private void Timing(string line)
            {
                var now = Now;
                ULogger.Dbg(0, line, now - _begin, _begin, now);
                _begin = now;
            }
        }
    }
}
