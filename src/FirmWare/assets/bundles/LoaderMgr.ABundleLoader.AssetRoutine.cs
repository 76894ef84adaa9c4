/*
 * Loads one asset from its bundle as a stepped routine, entering each later phase only while the
 * work's code is still 0. Steps drives a BundleWork, which carries that code and the references
 * taken, while the base class starts the steps on the first MoveNext and turns an error into Fail.
 * Both ways end in Finish, so the callback runs while the bundle is still referenced.
 */
using System.Collections;
using Engine;
using Engine.Assets;

namespace Tessel.R9.FirmWare;

public static partial class LoaderMgr
{
    public static partial class ABundleLoader
    {
        /// <summary>
        /// The load of one asset from its bundle: dependencies one after another, or (low-defer) all opened at once
        /// and then taken in order; then the bundle; then the asset.
        /// </summary>
        private sealed class AssetRoutine : BundleRoutine
        {
            private readonly BundleWork _work;
            private readonly string _assetName;
            private readonly System.Type? _type;
            private readonly bool _lowDefer;
            private readonly Action<int, EngineObject?>? _onLoadFinishCallBack;
            private EngineObject? _asset;

            public AssetRoutine(string bundlePath, string assetName, System.Type? type, bool needUnload, bool lowDefer, Action<int, EngineObject?>? onLoadFinishCallBack)
            {
                _work = new BundleWork(bundlePath, needUnload, lowDefer ? RoutineTexts.LowDefer : RoutineTexts.Asset);
                _assetName = assetName;
                _type = type;
                _lowDefer = lowDefer;
                _onLoadFinishCallBack = onLoadFinishCallBack;
            }

            protected override IEnumerator Steps()
            {
                _work.Begin();
                var deps = _lowDefer ? _work.DependenciesAtOnce() : _work.DependenciesInTurn();
                // Pumped here rather than yielded as a nested enumerator, so that an error inside
                // the walk surfaces in the base MoveNext.
                while (deps.MoveNext())
                    yield return deps.Current;
                if (_work.Succeeded)
                {
                    var bundle = _work.ObtainBundle();
                    while (bundle.MoveNext())
                        yield return bundle.Current;
                }

                // Tested again because ObtainBundle can fail too; at 0 the entry has an open
                // bundle.
                if (_work.Succeeded)
                {
                    var request = _work.Bundle!.Bundle!.LoadAssetAsync(_assetName, _type);
                    yield return request;
                    if (request.Asset is not null)
                    {
                        _asset = request.Asset;
                        // Must precede Finish: on a first load a dependency at count 1 rises to 2
                        // here and returns to 1 on release, not 0.
                        _work.RecordDependencies();
                    }
                    else
                    {
                        _work.Code = (int)LocalCode.FAILED;
                        ULogger.Error(0, "加载资源失败,资源路径:{0},Bundle路径:{1}", _assetName, _work.BundlePath);
                    }
                }

                Finish();
            }

            protected override void Report() => _onLoadFinishCallBack?.Invoke(_work.Code, _work.Succeeded ? _asset : null);

            protected override void ReleaseAll() => _work.Release();

            protected override void Fail()
            {
                // Also covers an error after the asset was stored, as in RecordDependencies.
                _work.Code = (int)LocalCode.FAILED;
                _asset = null;
            }
        }
    }
}
