using System.Collections;
using Engine.Assets;
using Holder = Tessel.R9.FirmWare.LoaderMgr.ABundleLoader.ABundleHolder;

namespace Tessel.R9.FirmWare;

public static partial class LoaderMgr
{
    public static partial class ABundleLoader
    {
        /// <summary>
        /// What one load routine does for one bundle: obtain every dependency, then the bundle itself, each from the
        /// bundle table when another load holds it, else from its file, else by fetching the missing file at once
        /// and opening it once more. It keeps the references it takes until <see cref="Release"/>.
        /// </summary>
        private sealed class BundleWork
        {
            private readonly RoutineTexts _texts;

            public BundleWork(string bundlePath, bool needUnload, RoutineTexts texts)
            {
                BundlePath = bundlePath;
                NeedUnload = needUnload;
                _texts = texts;
            }

            public string BundlePath { get; }

            /// <summary>Not resident: the residency asked for the bundle (never for its dependencies).</summary>
            public bool NeedUnload { get; }

            public int Code { get; set; }

            public Holder.ABundleCache? Bundle { get; private set; }

            /// <summary>The dependencies' entries, in the manifest's order (or the bundle's recorded ones).</summary>
            public Holder.ABundleCache?[] DependBundles { get; private set; } = [];

            /// <summary>Set when the dependencies came from the manifest: this work then holds one reference on each.</summary>
            public bool DepsNeedRelease { get; private set; }

            /// <summary>Whether the all-at-once dependency walk read the manifest and reached its second pass.</summary>
            public bool ReachedSecondPass { get; private set; }

            public bool Succeeded => Code == 0;

            /// <summary>The first step: the bundle's entry when the table has it, with one reference.</summary>
            public void Begin() => Bundle = Take(BundlePath, NeedUnload);

            /// <summary>
            /// The opening of both walks: the walk of the recorded dependencies when the bundle's entry has them;
            /// otherwise none, with the manifest's list in <paramref name="dependencies"/> and a slot for each.
            /// </summary>
            private IEnumerator? StartWalk(out string[] dependencies)
            {
                if (Bundle?.Deps is { } recorded)
                {
                    dependencies = [];
                    return WalkRecorded(recorded);
                }

                DepsNeedRelease = true;
                dependencies = ManifestDependencies(BundlePath);
                DependBundles = new Holder.ABundleCache?[dependencies.Length];
                return null;
            }

            /// <summary>Dependencies one after another (single and batch loads).</summary>
            public IEnumerator DependenciesInTurn()
            {
                if (StartWalk(out var dependencies) is { } walk)
                {
                    while (walk.MoveNext())
                        yield return walk.Current;
                    yield break;
                }

                for (var i = 0; i < dependencies.Length; i++)
                {
                    var dependency = dependencies[i];
                    var entry = Take(dependency, true);
                    DependBundles[i] = entry;
                    if (entry is not null)
                    {
                        var held = AwaitHeld(entry, dependency, _texts.DepFailed);
                        while (held.MoveNext())
                            yield return held.Current;
                        if (!Succeeded)
                            yield break;
                        continue;
                    }

                    entry = Holder.Insert(dependency, true);
                    DependBundles[i] = entry;
                    if (entry is null)
                    {
                        Code = (int)LocalCode.FAILED;
                        yield break;
                    }

                    var opened = OpenFromFile(entry, dependency, dependencyOf: true);
                    while (opened.MoveNext())
                        yield return opened.Current;
                    if (!Succeeded)
                        yield break;
                }
            }

            /// <summary>
            /// Dependencies all at once (low-defer and scene loads): every missing file is opened within the first
            /// step, then the results are taken in order. A walk that stops still settles every open it started.
            /// </summary>
            public IEnumerator DependenciesAtOnce()
            {
                if (StartWalk(out var dependencies) is { } walk)
                {
                    while (walk.MoveNext())
                        yield return walk.Current;
                    yield break;
                }

                var count = dependencies.Length;
                var opens = new BundleOpenRequest?[count];
                var stopped = false;
                for (var i = 0; i < count && !stopped; i++)
                {
                    var dependency = dependencies[i];
                    var entry = Take(dependency, true);
                    DependBundles[i] = entry;
                    if (entry is null)
                    {
                        entry = Holder.Insert(dependency, true);
                        DependBundles[i] = entry;
                        var url = Url(dependency);
                        if (entry is null)
                        {
                            Code = (int)LocalCode.FAILED;
                            stopped = true;
                        }
                        else if (url is null)
                        {
                            Refuse(entry);
                            stopped = true;
                        }
                        else
                        {
                            opens[i] = AssetBundle.LoadFromFileAsync(url);
                        }
                    }
                    else if (!entry.keepWaiting && entry.Failed)
                    {
                        Fail(LocalCode.FAILED, _texts.FirstPassDepFailed, Url(dependency), BundlePath);
                        stopped = true;
                    }
                }

                if (!stopped)
                {
                    ReachedSecondPass = true;
                    for (var i = 0; i < count; i++)
                    {
                        var entry = DependBundles[i]!;
                        if (opens[i] is { } open)
                        {
                            opens[i] = null;
                            if (!open.IsDone)
                                yield return open;
                            var fetch = ObtainMissing(entry, dependencies[i], Url(dependencies[i])!, open, dependencyOf: true);
                            while (fetch.MoveNext())
                                yield return fetch.Current;
                            if (!Succeeded)
                                break;
                            continue;
                        }

                        var held = AwaitHeld(entry, dependencies[i], _texts.DepFailed);
                        while (held.MoveNext())
                            yield return held.Current;
                        if (!Succeeded)
                            break;
                    }
                }

                // Every entry this walk made must end loaded or failed before the routine reports.
                for (var i = 0; i < count; i++)
                {
                    if (opens[i] is not { } open)
                        continue;
                    opens[i] = null;
                    if (!open.IsDone)
                        yield return open;
                    Store(DependBundles[i]!, open.Bundle);
                }
            }

            /// <summary>The bundle itself, once its dependencies are there.</summary>
            public IEnumerator ObtainBundle()
            {
                Bundle ??= Take(BundlePath, NeedUnload);
                if (Bundle is not null)
                {
                    var held = AwaitHeld(Bundle, BundlePath, _texts.BundleFailed);
                    while (held.MoveNext())
                        yield return held.Current;
                    yield break;
                }

                Bundle = Holder.Insert(BundlePath, NeedUnload);
                if (Bundle is null)
                {
                    Code = (int)LocalCode.FAILED;
                    yield break;
                }

                var opened = OpenFromFile(Bundle, BundlePath, dependencyOf: false);
                while (opened.MoveNext())
                    yield return opened.Current;
            }

            /// <summary>Waits for an entry another load holds; its failure fails this work with <paramref name="failedText"/>.</summary>
            private IEnumerator AwaitHeld(Holder.ABundleCache entry, string path, string? failedText)
            {
                if (entry.keepWaiting)
                    yield return entry;
                if (entry.Failed)
                    Fail(LocalCode.FAILED, failedText, Url(path), BundlePath);
            }

            /// <summary>
            /// Opens a new entry's file, fetching it at once when it is missing locally; a path that may not be followed
            /// fails the entry and this work.
            /// </summary>
            private IEnumerator OpenFromFile(Holder.ABundleCache entry, string path, bool dependencyOf)
            {
                var url = Url(path);
                if (url is null)
                {
                    Refuse(entry);
                    yield break;
                }

                var open = AssetBundle.LoadFromFileAsync(url);
                yield return open;
                var fetch = ObtainMissing(entry, path, url, open, dependencyOf);
                while (fetch.MoveNext())
                    yield return fetch.Current;
            }

            /// <summary>Records the dependencies on a bundle that has none yet: it then holds one reference on each.</summary>
            public void RecordDependencies()
            {
                if (Bundle is { Deps: null } bundle && Array.TrueForAll(DependBundles, d => d is not null))
                    bundle.SetDependencies(DependBundles!);
            }

            /// <summary>Gives back the references taken: the dependencies' (when they came from the manifest), then the bundle's.</summary>
            public void Release()
            {
                if (DepsNeedRelease)
                {
                    DepsNeedRelease = false;
                    foreach (var dependency in DependBundles)
                        dependency?.Release();
                }

                var bundle = Bundle;
                Bundle = null;
                bundle?.Release();
            }

            /// <summary>
            /// The entry of a bundle with one more reference, or none. A failed resident entry that nothing holds is
            /// dropped first, so that a bundle which failed once (a download that broke off) is tried again by the
            /// next load instead of failing for the rest of the run.
            /// </summary>
            internal static Holder.ABundleCache? Take(string bundlePath, bool dontCache)
            {
                if (Holder.Peek(bundlePath) is { Failed: true, dontCache: false, RefCount: 0 } stale)
                    stale.TryUnload(true);
                return Holder.Get(bundlePath, dontCache);
            }

            internal static string? Url(string bundlePath) => ABundlePath.GetAbsoluteUrl(bundlePath, s_relativeRoot);

            internal static string[] ManifestDependencies(string bundlePath) => s_mainfest?.GetAllDependencies(bundlePath) ?? [];

            /// <summary>Stores the result of an open: the bundle, or the entry fails.</summary>
            internal static void Store(Holder.ABundleCache entry, AssetBundle? bundle)
            {
                if (bundle is not null)
                    entry.Bundle = bundle;
                else
                    entry.Failed = true;
            }

            /// <summary>
            /// After the first open of a file: keep the bundle; a present file that cannot be read fails the entry; a
            /// file that is nowhere is fetched at once, then opened once more.
            /// </summary>
            private IEnumerator ObtainMissing(Holder.ABundleCache entry, string bundlePath, string url, BundleOpenRequest open, bool dependencyOf)
            {
                if (open.Bundle is not null)
                {
                    entry.Bundle = open.Bundle;
                    yield break;
                }

                if (ABundlePath.AssetExists(bundlePath, s_relativeRoot))
                {
                    entry.Failed = true;
                    if (dependencyOf)
                        Fail(LocalCode.ASSET_READ_FATAL, _texts.DepUnreadable, url, BundlePath);
                    else
                        Fail(LocalCode.ASSET_READ_FATAL, _texts.BundleUnreadable, url, BundlePath);
                    yield break;
                }

                if (dependencyOf)
                    ULogger.Error(0, _texts.DepDownload, _texts.DepDownloadNamesAbsolute ? url : bundlePath, BundlePath);
                else
                    ULogger.Error(0, "本地资源不存在,请求下载Bundle:{0}", BundlePath);
                var download = OnlineAssetMgr.Forestall(bundlePath);
                yield return download;
                if (download.code != 0)
                {
                    entry.Failed = true;
                    Code = download.code;
                    yield break;
                }

                // Resolved again: the fetched copy lies in the patch folder.
                var again = Url(bundlePath);
                var reopen = AssetBundle.LoadFromFileAsync(again);
                yield return reopen;
                if (reopen.Bundle is not null)
                {
                    entry.Bundle = reopen.Bundle;
                    yield break;
                }

                entry.Failed = true;
                if (dependencyOf)
                    Fail(LocalCode.ASSET_READ_FATAL, _texts.DepUnreadableAfterDownload, again, BundlePath);
                else
                    Fail(LocalCode.ASSET_READ_FATAL, _texts.BundleUnreadableAfterDownload, again, BundlePath);
            }

            private IEnumerator WalkRecorded(Holder.ABundleCache[] recorded)
            {
                DependBundles = recorded;
                foreach (var dependency in recorded)
                {
                    if (dependency.keepWaiting)
                        yield return dependency;
                    if (dependency.Failed)
                    {
                        Fail(LocalCode.FAILED, _texts.RecordedDepFailed, dependency.Name, BundlePath);
                        yield break;
                    }
                }
            }

            /// <summary>A path the folders refuse (it would leave the bundle folder) is never opened nor fetched.</summary>
            private void Refuse(Holder.ABundleCache entry)
            {
                entry.Failed = true;
                Code = (int)LocalCode.FAILED;
            }

            private void Fail(LocalCode code, string? line, string? first, string second)
            {
                Code = (int)code;
                if (line is not null)
                    ULogger.Error(0, line, first, second);
            }
        }
    }
}
