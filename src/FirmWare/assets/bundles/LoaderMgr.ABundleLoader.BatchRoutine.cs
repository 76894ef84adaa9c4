using System.Collections;
using Engine;

namespace Tessel.R9.FirmWare;

public static partial class LoaderMgr
{
    public static partial class ABundleLoader
    {
        /// <summary>
        /// The load of several assets: every bundle they live in is obtained in turn (dependencies one after another),
        /// then each name is read from its own bundle, and the routine reports one frame later. A name its bundle
        /// lacks, or a path the table does not know, leaves its slot empty.
        /// </summary>
        private sealed class BatchRoutine : BundleRoutine
        {
            private readonly BundleWork[] _works;
            private readonly string[] _assetNames;

            // Per name: the index of its bundle in _works, or -1 for a path the table does not know.
            private readonly int[] _bundleOf;
            private readonly Action<int, EngineObject?[]?>? _onLoadFinishCallBack;
            private EngineObject?[]? _assets;
            private int _code;

            public BatchRoutine(string[] bundlePaths, string[] assetNames, int[] bundleOf, bool needUnload, Action<int, EngineObject?[]?>? onLoadFinishCallBack)
            {
                _works = new BundleWork[bundlePaths.Length];
                for (var i = 0; i < bundlePaths.Length; i++)
                    _works[i] = new BundleWork(bundlePaths[i], needUnload, RoutineTexts.Asset);
                _assetNames = assetNames;
                _bundleOf = bundleOf;
                _onLoadFinishCallBack = onLoadFinishCallBack;
            }

            protected override IEnumerator Steps()
            {
                foreach (var work in _works)
                {
                    work.Begin();
                    var deps = work.DependenciesInTurn();
                    while (deps.MoveNext())
                        yield return deps.Current;
                    if (work.Succeeded)
                    {
                        var bundle = work.ObtainBundle();
                        while (bundle.MoveNext())
                            yield return bundle.Current;
                    }

                    if (!work.Succeeded)
                    {
                        _code = work.Code;
                        Finish();
                        yield break;
                    }
                }

                var assets = new EngineObject?[_assetNames.Length];
                for (var i = 0; i < _assetNames.Length; i++)
                {
                    if (_bundleOf[i] < 0)
                        continue;
                    var bundle = _works[_bundleOf[i]].Bundle!.Bundle!;
                    if (AsyncAssetFromBundle)
                    {
                        var request = bundle.LoadAssetAsync(_assetNames[i]);
                        yield return request;
                        assets[i] = request.Asset;
                    }
                    else
                    {
                        assets[i] = bundle.LoadAsset(_assetNames[i]);
                    }
                }

                _assets = assets;
                foreach (var work in _works)
                    work.RecordDependencies();
                yield return null;
                Finish();
            }

            protected override void Report() => _onLoadFinishCallBack?.Invoke(_code, _assets);

            protected override void ReleaseAll()
            {
                foreach (var work in _works)
                    work.Release();
            }

            protected override void Fail()
            {
                _code = (int)LocalCode.FAILED;
                _assets = null;
            }
        }
    }
}
