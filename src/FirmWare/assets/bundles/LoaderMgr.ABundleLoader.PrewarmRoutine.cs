/*
 * Steps brings the dependencies listed in the manifest into the bundle table, then the bundle
 * itself, and finally links the two so that a later prewarm can stop early. The outcome gathers in
 * _code, while _bundle and _dependBundles hold the references taken on the way. Each path through
 * Steps ends in Finish. Report hands _code to the callback, ReleaseAll gives the references back,
 * and Fail replaces the outcome with a general failure.
 */
using System.Collections;
using Engine.Assets;
using Holder = Tessel.R9.FirmWare.LoaderMgr.ABundleLoader.ABundleHolder;

namespace Tessel.R9.FirmWare;

public static partial class LoaderMgr
{
    public static partial class ABundleLoader
    {
        /// <summary>
        /// Opens a bundle and its dependencies ahead of use, as resident, and loads no asset. It spends a frame on
        /// each dependency another load already holds, never waits for a bundle another routine is still reading,
        /// and asks for no download: a dependency whose file is not here yet reports
        /// <see cref="LocalCode.ASSET_FAULT"/>, so that the scheduler tries the path again later. Every reference it
        /// takes is given back when it reports; residency keeps what it opened.
        /// </summary>
        private sealed class PrewarmRoutine : BundleRoutine
        {
            private readonly string _bundlePath;
            private readonly Action<int>? _onLoadFinishCallBack;
            private Holder.ABundleCache? _bundle;
            /// <summary>
            /// Slot i belongs to dependency i of the manifest; a null slot means the loop stopped
            /// before it or got no entry for it.
            /// </summary>
            private Holder.ABundleCache?[] _dependBundles = [];
            private int _code;

            public PrewarmRoutine(string bundlePath, Action<int>? onLoadFinishCallBack)
            {
                _bundlePath = bundlePath;
                _onLoadFinishCallBack = onLoadFinishCallBack;
            }

            protected override IEnumerator Steps()
            {
                _code = (int)LocalCode.SUCCESS;
                var bundleExists = ABundlePath.AssetExists(_bundlePath, s_relativeRoot);
                if (bundleExists)
                {
                    _bundle = BundleWork.Take(_bundlePath, false);
                    // A recorded dependency list means an earlier load already completed this
                    // bundle, so nothing is left to open. An entry without one is kept, and the
                    // steps below complete it.
                    if (_bundle?.Deps is not null)
                    {
                        Finish();
                        yield break;
                    }
                }

                var dependencies = BundleWork.ManifestDependencies(_bundlePath);
                // Held in the field before it is filled, so ReleaseAll finds the references taken
                // so far even if the loop ends early.
                _dependBundles = new Holder.ABundleCache?[dependencies.Length];
                for (var i = 0; i < dependencies.Length; i++)
                {
                    var dependency = dependencies[i];
                    var entry = BundleWork.Take(dependency, true);
                    _dependBundles[i] = entry;
                    if (entry is not null)
                    {
                        yield return 1;
                        continue;
                    }

                    if (!ABundlePath.AssetExists(dependency, s_relativeRoot))
                    {
                        ULogger.Error(0, "预热资源 {0} 失败，因为该资源的依赖包 {1} 无法被找到", _bundlePath, dependency);
                        _code = (int)LocalCode.ASSET_FAULT;
                        // Leaves only the loop: a bundle whose own file exists is still opened
                        // below, and this code is reported unless that read fails too and
                        // overwrites it.
                        break;
                    }

                    // The entry goes into the table before the read starts, because other loads
                    // can run during the yield and must find it instead of opening the file again.
                    entry = Holder.Insert(dependency, true);
                    _dependBundles[i] = entry;
                    if (entry is null)
                        break;
                    var url = BundleWork.Url(dependency);
                    var open = AssetBundle.LoadFromFileAsync(url);
                    yield return open;
                    BundleWork.Store(entry, open.Bundle);
                    if (open.Bundle is null)
                    {
                        _code = (int)LocalCode.ASSET_READ_FATAL;
                        ULogger.Error(0, "加载依赖失败,加载Bundle{0}的依赖包{1}时出错,文件存在但读取失败", _bundlePath, url);
                        break;
                    }
                }

                if (!bundleExists)
                {
                    ULogger.Error(0, "预热资源 {0} 失败，因为该资源无法被找到", _bundlePath);
                    Finish();
                    yield break;
                }

                // Looks again only if the first look found nothing, since another routine may have
                // added the bundle during the yields above; an entry already held is not taken
                // twice.
                _bundle ??= BundleWork.Take(_bundlePath, false);
                if (_bundle is null)
                {
                    _bundle = Holder.Insert(_bundlePath, false);
                    if (_bundle is not null)
                    {
                        var open = AssetBundle.LoadFromFileAsync(BundleWork.Url(_bundlePath));
                        yield return open;
                        BundleWork.Store(_bundle, open.Bundle);
                        if (open.Bundle is null)
                            _code = (int)LocalCode.ASSET_READ_FATAL;
                    }
                }

                // Links only a loaded bundle whose slots are all filled. With three dependencies
                // and the second file missing, slots two and three stay null and no list is set,
                // so a later prewarm goes through them again. A bundle without dependencies passes
                // the test and gets an empty list.
                if (_bundle is { Bundle: not null, Deps: null } && Array.TrueForAll(_dependBundles, d => d is not null))
                    _bundle.SetDependencies(_dependBundles!);
                Finish();
            }

            protected override void Report() => _onLoadFinishCallBack?.Invoke(_code);

            protected override void ReleaseAll()
            {
                foreach (var dependency in _dependBundles)
                    dependency?.Release();
                // Emptied, like _bundle below, so that a repeated call releases nothing twice.
                _dependBundles = [];
                var bundle = _bundle;
                _bundle = null;
                bundle?.Release();
            }

            protected override void Fail() => _code = (int)LocalCode.FAILED;
        }
    }
}
