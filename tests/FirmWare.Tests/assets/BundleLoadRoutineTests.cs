/*
 * Drives the bundle load routines over real bundle files and checks what they report, log and
 * leave in the holder table. Start calls the loader directly, so the counts show what a routine
 * alone takes and gives back; tests that go through LoaderMgr also cover the scheduler's
 * references and channel slots. Each test calls Built first, starts its loads and, where the
 * result comes later, steps frames by hand. After a direct load the bundle's own count is back at
 * 0, while its dependencies keep one reference from each entry that recorded them.
 */
using Engine;
using Engine.Assets;
using Tessel.R9.Base;
using Holder = Tessel.R9.FirmWare.LoaderMgr.ABundleLoader.ABundleHolder;
using Loader = Tessel.R9.FirmWare.LoaderMgr.ABundleLoader;

namespace Tessel.R9.FirmWare.Tests.assets;

/// <summary>The bundle load routines on real bundles: dependencies first, one open per bundle, failures, and the counts they leave.</summary>
[Collection("Static")]
public sealed class BundleLoadRoutineTests : IDisposable
{
    private const string Root = "Linux/AssetBundles";
    private readonly LoaderWorld _l = new();

    public void Dispose() => _l.Dispose();

    private static string Url(string bundlePath) => ABundlePath.GetAbsoluteUrl(bundlePath, Root)!;

    /// <summary>
    /// Goes past the LoaderMgr scheduler, so the caller has nothing to release afterwards. The
    /// probe may already be done on return, because a failure met in the first step is reported
    /// within the call.
    /// </summary>
    private static LoaderWorld.Probe Start(string path, bool lowDefer = false, bool resident = false, Type? type = null)
    {
        var probe = new LoaderWorld.Probe(path);
        Loader.LoadAsync(path, type, lowDefer, resident, probe.Report);
        return probe;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Two_loads_of_one_bundle_in_the_same_frame_open_it_once_and_leave_the_counts_as_they_were(bool lowDefer)
    {
        _l.Built();
        // Both start before any frame is stepped, so the second load meets the first one
        // unfinished and must share its opens.
        var a = Start("UI/Panel.txt", lowDefer);
        var b = Start("UI/Other.txt", lowDefer);
        _l.StepUntil(() => a.Done && b.Done);
        Assert.Equal(("panel", "other"), (a.Text, b.Text));
        Assert.Empty(_l.Errors); // a second open of an open bundle would have been refused with an error
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles(), x => x.Name == "ui/panel");
        Assert.Equal(0, LoaderWorld.TableCount("ui/panel"));
        Assert.Equal(1, LoaderWorld.TableCount("shared/base")); // the recorded dependency
        Assert.Equal("shared/base", Assert.Single(Holder.Peek("ui/panel")!.Deps!).Name);
    }

    [Fact]
    public void A_bundle_without_dependencies_is_opened_within_the_starting_call_and_reports_in_a_later_frame()
    {
        _l.Built();
        var load = Start("Data/A.txt");
        Assert.True(LoaderWorld.IsOpen("data/table"));
        Assert.False(load.Done);
        var started = LoaderWorld.FrameCount;
        _l.StepUntil(() => load.Done);
        // One frame goes to the manifest and one to the asset: started in frame 10, the load
        // reports in frame 12.
        Assert.Equal(started + 2, load.Frame);

        // The entry has its (empty) dependency list now: the next load skips the manifest and takes one frame.
        var next = Start("Data/B.txt");
        _l.Step();
        Assert.Equal("beta", next.Text);
    }

    /// <summary>
    /// Placeholder 0 is the path of the corrupt file and 1 the bundle of the requested asset. In
    /// the last two rows they differ: shared/base is broken, but the load was for ui/panel.
    /// </summary>
    [Theory]
    [InlineData("data/table", "Data/A.txt", false, "加载资源包失败,加载资源包{0}时出错,Bundle{1}读取失败,文件存在但读取失败")]
    [InlineData("ui/panel", "UI/Panel.txt", true, "加载场景失败,文件存在但加载失败,资源路径:{0},Bundle路径:{1}")]
    [InlineData("shared/base", "UI/Panel.txt", false, "加载依赖失败,加载Bundle{1}的依赖包{0}时出错,文件存在但读取失败")]
    [InlineData("shared/base", "UI/Panel.txt", true, "加载场景依赖失败,文件存在但加载失败,依赖资源:{0},目标Bundle:{1}")]
    public void A_present_but_corrupt_file_fails_with_a_read_error_and_asks_for_no_download(string corrupt, string path, bool lowDefer, string line)
    {
        _l.Built();
        // Overwritten rather than deleted: the path lookup still finds the file, so the failure
        // comes from reading it and not from its absence.
        File.WriteAllBytes(_l.W.BundleFile(corrupt), [0x50, 0x4b, 1, 2, 3, 4]);
        var load = Start(path, lowDefer);
        _l.StepUntil(() => load.Done);
        Loader.GetAssetInBundle(path, out var bundle);
        Assert.Equal((int)LocalCode.ASSET_READ_FATAL, load.Code);
        Assert.Null(load.Asset);
        Assert.Contains(string.Format(System.Globalization.CultureInfo.InvariantCulture, line, Url(corrupt), bundle), _l.Errors);
        Assert.DoesNotContain(_l.Errors, e => e.StartsWith("本地资源不存在", StringComparison.Ordinal));
        Assert.True(Holder.Peek(corrupt)!.Failed);
        Assert.Equal(0, LoaderWorld.TableCount(corrupt));
    }

    [Fact]
    public void A_bundle_that_lacks_the_asset_fails_and_stays_to_serve_the_next_load()
    {
        _l.Built();
        // The bundle opens, but A.txt is a text asset and a Texture is asked for, so the code is
        // FAILED and not the read error of a corrupt file.
        var wrong = Start("Data/A.txt", type: typeof(Texture));
        _l.StepUntil(() => wrong.Done);
        Assert.Equal((int)LocalCode.FAILED, wrong.Code);
        Assert.Contains("加载资源失败,资源路径:A.txt,Bundle路径:data/table", _l.Errors);
        Assert.Null(Holder.Peek("data/table")!.Deps); // not recorded after a failed asset

        var right = Start("Data/B.txt", type: typeof(TextAsset));
        _l.StepUntil(() => right.Done);
        Assert.Equal("beta", right.Text);
        Assert.NotNull(Holder.Peek("data/table")!.Deps);
    }

    [Fact]
    public void A_low_defer_load_whose_second_dependency_failed_settles_the_opens_it_started_before_it_reports()
    {
        _l.Built();
        var failed = Holder.Insert("data/table", true)!; // held here, so it stays failed
        failed.Failed = true;
        // FX/Spark needs shared/base and then data/table, so the first open has already started
        // when the second dependency turns out to be failed.
        var load = Start("FX/Spark.txt", lowDefer: true);
        Assert.Equal((int)LocalCode.FAILED, load.Code); // met in the first step: reported within the call
        Assert.Contains($"加载资源依赖失败,依赖资源:{Url("data/table")},资源Bundle:fx/spark", _l.Errors);
        var first = Holder.Peek("shared/base")!;
        // The started open was finished, not abandoned: the bundle is there, nothing waits on it,
        // and the load's reference is returned. The 1 left on the failed entry is the reference
        // this test took.
        Assert.NotNull(first.Bundle);
        Assert.False(first.keepWaiting);
        Assert.Equal(0u, first.RefCount);
        Assert.Equal(1u, failed.RefCount);
        Assert.False(LoaderWorld.InTable("fx/spark"));
    }

    [Fact]
    public void Recorded_dependencies_are_walked_without_taking_references()
    {
        _l.Built();
        var first = Start("FX/Spark.txt");
        _l.StepUntil(() => first.Done);
        Assert.Equal(1, LoaderWorld.TableCount("data/table"));
        var counts = new List<long>();
        var second = Start("FX/Spark.txt");
        // Read before any frame is stepped: a reference taken for the walk would show here as 2.
        counts.Add(LoaderWorld.TableCount("data/table"));
        _l.StepUntil(() => second.Done);
        Assert.Equal("spark", second.Text);
        Assert.Equal([1], counts);
        Assert.Equal(1, LoaderWorld.TableCount("data/table"));
        Assert.Equal(0, LoaderWorld.TableCount("fx/spark"));
    }

    [Fact]
    public void A_callback_that_throws_still_leaves_the_counts_balanced()
    {
        _l.Built();
        Loader.LoadAsync("UI/Panel.txt", null, false, false, (_, _) => throw new InvalidOperationException("the caller broke"));
        _l.Step(4);
        Assert.Contains(_l.Errors, e => e.Contains("the caller broke", StringComparison.Ordinal));
        Assert.Equal(0, LoaderWorld.TableCount("ui/panel"));
        Assert.Equal(1, LoaderWorld.TableCount("shared/base"));

        // Through the scheduler too: the channel slot is back.
        LoaderMgr.LoadAsync("UI/Other.txt", AssetFrom.Bundle, LoaderMgr.Priority.UI, false, (_, _) => throw new InvalidOperationException("again"));
        _l.Step(3);
        Assert.Contains(_l.Errors, e => e.Contains("again", StringComparison.Ordinal));
        Assert.Equal(0, LoaderMgr.Running(LoaderMgr.Channel.Generic));
        // No ReleaseAsset call is made here, so after the throw the reference taken for the caller
        // has to be given back too.
        Assert.Equal(0, LoaderWorld.TableCount("ui/panel"));
    }

    [Theory]
    [InlineData(false, 2)] // open; all names in one step, then one frame
    [InlineData(true, 4)] // open; one frame for each of the two names in the table, then one frame
    public void A_batch_reads_each_name_from_its_own_bundle_and_reports_a_frame_after_reading(bool async, int frames)
    {
        _l.Built();
        // True is the mode that spends a frame on each name, false the one that reads them in a
        // single step.
        LoaderMgr.SyncAssetFromBundle(async);
        var probe = new LoaderWorld.BatchProbe();
        var start = LoaderWorld.FrameCount;
        Loader.LoadAsync(["Data/A.txt", "Data/Nothing.txt", "Data/B.txt"], false, probe.Report);
        _l.StepUntil(() => probe.Done);
        Assert.Equal(start + frames, probe.Frame);
        Assert.Equal(0, probe.Code);
        Assert.Equal(new[] { "alpha", null, "beta" }, probe.Texts!);
        Assert.Contains("asset2bundle中没有记录路径:data/nothing.txt", _l.Errors);
    }

    [Fact]
    public void A_batch_over_several_bundles_loads_every_name_and_counts_each_bundle_through_the_scheduler()
    {
        _l.Built();
        var batch = _l.LoadBatch(["UI/Panel.txt", "Data/A.txt", "UI/Icon.txt", "Data/C.txt"]);
        Assert.Equal(1, LoaderMgr.ReferenceCount("ui/panel"));
        Assert.Equal(2, LoaderMgr.ReferenceCount("data/table"));
        _l.StepUntil(() => batch.Done);
        Assert.Equal(0, batch.Code);
        Assert.Equal(new[] { "panel", "alpha", "icon", "gamma" }, batch.Texts!);
        Assert.Equal(2, LoaderWorld.TableCount("shared/base")); // recorded by both bundles that need it
        foreach (var path in new[] { "UI/Panel.txt", "Data/A.txt", "UI/Icon.txt", "Data/C.txt" })
            LoaderMgr.ReleaseAsset(path);
        // The last release of each bundle also gives up its recorded hold on shared/base, so that
        // one closes too.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    /// <summary>
    /// The first path decides for the whole batch: unknown there, it ends the load within the call
    /// with null assets, whereas an unknown name further on leaves a null in its slot and the code
    /// at 0.
    /// </summary>
    [Fact]
    public void A_batch_whose_first_path_is_unknown_fails_at_once()
    {
        _l.Built();
        var probe = new LoaderWorld.BatchProbe();
        Loader.LoadAsync(["Data/Nothing.txt", "Data/A.txt"], false, probe.Report);
        Assert.Equal((int)LocalCode.PATH_NOT_FOUND, probe.Code);
        Assert.Null(probe.Assets);
        Assert.Contains("asset2bundle中没有记录路径:data/nothing.txt", _l.Errors);
    }

    [Fact]
    public void A_scene_load_without_a_callback_runs_to_the_end_and_gives_its_references_back()
    {
        _l.Built();
        ULogger.LogLv = ULogger.LogLevel.DEBUG;
        Loader.LoadSceneAsync("Scenes/Arena.scene", false, null);
        _l.Step(6);
        Assert.Contains(SceneManager.LoadedScenes, s => s.Name == "Arena");
        Assert.NotNull(SceneObject.Find("ArenaRoot"));
        Assert.Equal(0, LoaderWorld.TableCount("scene/arena"));
        Assert.Equal(1, LoaderWorld.TableCount("shared/base"));
        var lines = _l.W.Lines.Select(l => l.Line).ToList();
        Assert.Contains(lines, l => l.StartsWith("dep ab load ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("scene ab load ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("scene load ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_scene_that_its_bundle_does_not_hold_is_a_failure()
    {
        _l.Built();
        var code = -1;
        // The path maps to scene/arena but names no scene, so the failure comes after the path
        // lookup, and the reference on the bundle must still be returned.
        Loader.LoadSceneAsync("Scenes/ArenaData.txt", false, c => code = c);
        _l.StepUntil(() => code >= 0);
        Assert.Equal((int)LocalCode.FAILED, code);
        Assert.Equal(0, LoaderWorld.TableCount("scene/arena"));
    }

    [Fact]
    public void A_prewarm_of_a_bundle_with_recorded_dependencies_reports_at_once()
    {
        _l.Built();
        // This load records the dependency list of ui/panel. UI/Other.txt lives in the same
        // bundle, so the prewarm has nothing left to do and answers 0 with no frame stepped.
        var load = Start("UI/Panel.txt", resident: true);
        _l.StepUntil(() => load.Done);
        var code = -1;
        Loader.Prewarm("UI/Other.txt", c => code = c);
        Assert.Equal(0, code);
        Assert.Equal(0, LoaderWorld.TableCount("ui/panel"));
    }

    [Fact]
    public void A_prewarm_opens_a_bundle_and_its_dependencies_as_resident_and_holds_nothing_afterwards()
    {
        _l.Built();
        var code = -1;
        Loader.Prewarm("FX/Spark.txt", c => code = c);
        _l.StepUntil(() => code >= 0);
        Assert.Equal(0, code);
        var spark = Holder.Peek("fx/spark")!;
        // dontCache being false is what makes the entry resident; with RefCount 0, that flag keeps
        // it open through the clear below.
        Assert.False(spark.dontCache);
        Assert.Equal(2, spark.Deps!.Length);
        Assert.Equal(0u, spark.RefCount);
        LoaderMgr.ClearCache(LoaderMgr.ClearFlag.None);
        Assert.True(LoaderWorld.IsOpen("fx/spark")); // resident: a clear leaves it
        Assert.True(LoaderWorld.IsOpen("data/table")); // held by it
    }

    [Fact]
    public void A_prewarm_whose_dependency_is_not_here_reports_a_fault_after_opening_the_bundle_and_the_scheduler_tries_again()
    {
        _l.Built();
        var baseBytes = File.ReadAllBytes(_l.W.BundleFile("shared/base"));
        File.Delete(_l.W.BundleFile("shared/base"));
        _l.W.Reindex();
        var list = new List<string> { "UI/Panel.txt", "Data/A.txt" };
        LoaderMgr.StartPrewarm(list);
        const string Fault = "预热资源 ui/panel 失败，因为该资源的依赖包 shared/base 无法被找到";
        Assert.Single(_l.Errors, Fault);
        _l.Step(2);
        // The bundle itself is open, but with a dependency missing its list isn't recorded: Deps
        // stays null, and both paths remain in the prewarm list.
        var panel = Holder.Peek("ui/panel")!;
        Assert.NotNull(panel.Bundle);
        Assert.Null(panel.Deps);
        Assert.Equal(2, list.Count);

        // 27 frames have passed after this step and 37 after the next, so the 30-frame wait ends
        // between the two checks.
        _l.Step(25);
        Assert.Single(_l.Errors, Fault); // the next try waits 30 frames
        _l.Step(10);
        Assert.Equal(2, _l.Errors.Count(e => e == Fault));

        _l.W.Patch("Linux/AssetBundles/shared/base", baseBytes);
        // The limit leaves room for another full wait before the retry that finds the patched
        // copy. No reindex is needed, as lookups also check the patch folder on disk.
        _l.StepUntil(() => list.Count == 0, limit: 120);
        Assert.NotNull(Holder.Peek("ui/panel")!.Deps);
        Assert.NotNull(Holder.Peek("data/table")!.Deps);
        Assert.False(Holder.Peek("data/table")!.dontCache);
    }

    /// <summary>
    /// Unlike a missing dependency, a missing bundle file isn't tried again: the path leaves the
    /// list within the starting call, and no entry stays in the table.
    /// </summary>
    [Fact]
    public void A_prewarm_of_a_bundle_whose_file_is_nowhere_is_dropped_from_the_list()
    {
        _l.Built();
        File.Delete(_l.W.BundleFile("data/table"));
        _l.W.Reindex();
        var list = new List<string> { "Data/A.txt" };
        LoaderMgr.StartPrewarm(list);
        Assert.Contains("预热资源 data/table 失败，因为该资源无法被找到", _l.Errors);
        Assert.Empty(list);
        Assert.False(LoaderWorld.InTable("data/table"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_failed_resident_bundle_is_tried_again_by_a_later_load_while_a_non_resident_one_fails_at_once(bool resident)
    {
        _l.Built();
        var good = File.ReadAllBytes(_l.W.BundleFile("data/table"));
        File.WriteAllBytes(_l.W.BundleFile("data/table"), [1, 2, 3]);
        var broken = _l.Load("Data/A.txt", resident: resident);
        _l.StepUntil(() => broken.Done);
        Assert.Equal((int)LocalCode.ASSET_READ_FATAL, broken.Code);
        // The file is good again before the second load, so the rows differ in how the failed
        // entry is treated: a resident one is opened anew, a non-resident one answers FAILED from
        // the table.
        File.WriteAllBytes(_l.W.BundleFile("data/table"), good);

        var later = _l.Load("Data/B.txt", resident: resident);
        _l.Step();
        if (resident)
        {
            _l.StepUntil(() => later.Done);
            Assert.Equal("beta", later.Text);
            return;
        }

        Assert.Equal((int)LocalCode.FAILED, later.Code); // the failed entry is still in the table
        Assert.Contains($"加载资源包失败,加载资源包{Url("data/table")}时出错,Bundledata/table读取失败", _l.Errors);
        // The callers give their references back; the failed entry leaves with the last one.
        LoaderMgr.ReleaseAsset("Data/A.txt");
        LoaderMgr.ReleaseAsset("Data/B.txt");
        Assert.False(LoaderWorld.InTable("data/table"));
        // With the failed entry gone, this load makes a new one and reads the restored file.
        var last = _l.Load("Data/C.txt");
        _l.StepUntil(() => last.Done);
        Assert.Equal("gamma", last.Text);
    }
}
