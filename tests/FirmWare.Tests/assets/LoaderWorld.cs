/*
 * Gives the loader tests a small world of built bundles and resources, plus probes that record
 * what LoaderMgr reports. A test calls Built to write the sources and build them, queues loads
 * through Load or LoadBatch, and steps frames until the returned probes have been called back. The
 * static queries look at the loader's bundle table and at the engine's open bundles, so a test can
 * compare the two. LoaderMgr keeps its state in statics, so Dispose has to run before another test
 * uses it.
 */
using Engine;
using Engine.Assets;
using Tessel.R9.Base;
using Tessel.Tools.ContentBuilder;

namespace Tessel.R9.FirmWare.Tests.assets;

/// <summary>
/// An assets world with the load scheduler reset and a small content build of real bundles:
/// <list type="bullet">
/// <item>"shared/base" (Data/Base.txt), no dependencies;</item>
/// <item>"ui/panel" (UI/Panel.txt, UI/Other.txt) and "ui/icons" (UI/Icon.txt), each on "shared/base";</item>
/// <item>"data/table" (Data/A.txt, Data/B.txt, Data/C.txt), no dependencies;</item>
/// <item>"fx/spark" (FX/Spark.txt) on "shared/base" and "data/table";</item>
/// <item>"scene/arena" (the scene Scenes/Arena.scene, and Scenes/ArenaData.txt) on "shared/base";</item>
/// <item>the built-in resources Data/Res.txt and Data/Other.txt.</item>
/// </list>
/// Frames are stepped 10 ms apart, well inside the default frame budget of 15 ms.
/// </summary>
public sealed class LoaderWorld : IDisposable
{
    public const float Frame = 0.01f;

    /// <summary>
    /// Builds no content yet, which leaves a test room to change boot settings before it calls
    /// Built.
    /// </summary>
    public LoaderWorld()
    {
        W = new AssetsWorld();
    }

    public AssetsWorld W { get; }

    public IReadOnlyList<string> Errors => W.Errors;

    public IReadOnlyList<string> Warnings => W.Warnings;

    /// <summary>
    /// Counts on across tests, so a test takes it as a starting value and compares differences.
    /// </summary>
    public static int FrameCount => Time.FrameCount;

    /// <summary>
    /// Writes the source files as well as describing them. Each value in the description must be
    /// the name of a source written above it, while the key is the path under which a test loads
    /// the asset.
    /// </summary>
    public BuildDescription Content()
    {
        W.Source("base.txt", "base");
        W.Source("panel.txt", "panel");
        W.Source("other.txt", "other");
        W.Source("icon.txt", "icon");
        W.Source("a.txt", "alpha");
        W.Source("b.txt", "beta");
        W.Source("c.txt", "gamma");
        W.Source("spark.txt", "spark");
        W.Source("arena.scene", """{"roots":[{"name":"ArenaRoot"}]}""");
        W.Source("arena-data.txt", "arena data");
        W.Source("res.txt", "resource");
        W.Source("res-other.txt", "other resource");
        return new BuildDescription
        {
            Bundles =
            {
                ["shared/base"] = new BundleDescription { Assets = { ["Data/Base.txt"] = "base.txt" } },
                ["ui/panel"] = new BundleDescription { Assets = { ["UI/Panel.txt"] = "panel.txt", ["UI/Other.txt"] = "other.txt" }, Deps = ["shared/base"] },
                ["ui/icons"] = new BundleDescription { Assets = { ["UI/Icon.txt"] = "icon.txt" }, Deps = ["shared/base"] },
                ["data/table"] = new BundleDescription { Assets = { ["Data/A.txt"] = "a.txt", ["Data/B.txt"] = "b.txt", ["Data/C.txt"] = "c.txt" } },
                ["fx/spark"] = new BundleDescription { Assets = { ["FX/Spark.txt"] = "spark.txt" }, Deps = ["shared/base", "data/table"] },
                ["scene/arena"] = new BundleDescription
                {
                    Scenes = { ["Scenes/Arena.scene"] = "arena.scene" },
                    Assets = { ["Scenes/ArenaData.txt"] = "arena-data.txt" },
                    Deps = ["shared/base"],
                },
            },
            Resources = { ["Data/Res.txt"] = "res.txt", ["Data/Other.txt"] = "res-other.txt" },
        };
    }

    /// <summary>
    /// Has to run before bundle content is loaded; it returns the world so that calls can be
    /// chained.
    /// </summary>
    public LoaderWorld Built()
    {
        W.Build(Content());
        return this;
    }

    public void Step(int frames = 1) => W.Host.Step(frames, Frame);

    /// <summary>Steps until every probe has reported, at most <paramref name="limit"/> frames.</summary>
    public void StepUntil(Func<bool> done, int limit = 60)
    {
        // The condition is tested before each step, so a load that is already done costs no frame.
        // The check after the loop also accepts one that finishes in the last permitted step; 60
        // steps are 0.6 s of stepped time.
        for (var i = 0; i < limit && !done(); i++)
            Step();
        Assert.True(done(), "the loads did not report in time");
    }

    /// <summary>
    /// Only queues the request; the test has to step frames to get its report. The name defaults to
    /// the path and is worth setting when several probes load the same asset.
    /// </summary>
    public Probe Load(string path, AssetFrom from = AssetFrom.Bundle, LoaderMgr.Priority prio = LoaderMgr.Priority.ENTITY, bool resident = false,
        Type? type = null, float timeout = float.MaxValue, LoaderMgr.Channel channel = LoaderMgr.Channel.Generic, string? name = null)
    {
        var probe = new Probe(name ?? path);
        LoaderMgr.LoadAsync(path, from, prio, resident, probe.Report, type, timeout, channel);
        return probe;
    }

    /// <summary>
    /// The whole array shares one callback, and the priority is fixed at ENTITY, which is the queue
    /// to look in when counting waiting batches.
    /// </summary>
    public BatchProbe LoadBatch(string[] paths, AssetFrom from = AssetFrom.Bundle, bool resident = false, float timeout = float.MaxValue,
        LoaderMgr.Channel channel = LoaderMgr.Channel.Generic)
    {
        var probe = new BatchProbe();
        LoaderMgr.LoadAsync(paths, from, LoaderMgr.Priority.ENTITY, resident, probe.Report, timeout, channel);
        return probe;
    }

    /// <summary>The count of the bundle table's entry, or -1 when the table has none.</summary>
    public static long TableCount(string bundlePath) =>
        LoaderMgr.ABundleLoader.ABundleHolder.Peek(bundlePath) is { } entry ? entry.RefCount : -1;

    /// <summary>
    /// Asks only whether an entry exists, so one whose count has fallen to 0 still answers true.
    /// </summary>
    public static bool InTable(string bundlePath) => LoaderMgr.ABundleLoader.ABundleHolder.Peek(bundlePath) is not null;

    /// <summary>
    /// Asks the engine and not the loader's table, which shows whether a bundle is really open
    /// whatever the table says.
    /// </summary>
    public static bool IsOpen(string bundlePath) => AssetBundle.GetAllLoadedAssetBundles().Any(b => b.Name == bundlePath);

    public void Dispose()
    {
        // The static loader and font state is cleared first, while the world it was filled from
        // still exists; left in place, it would reach the next test.
        LoaderMgr.Reset();
        DefaultFont.Reset();
        W.Dispose();
    }

    /// <summary>Records the reports of one load.</summary>
    public sealed class Probe
    {
        public Probe(string name) => Name = name;

        public string Name { get; }

        /// <summary>
        /// A count and not a flag, so that a test can also catch a load that reports twice.
        /// </summary>
        public int Reports { get; private set; }

        /// <summary>
        /// Starts at -1 so that a load which has not reported cannot be mistaken for a success,
        /// which is code 0.
        /// </summary>
        public int Code { get; private set; } = -1;

        public EngineObject? Asset { get; private set; }

        public int Frame { get; private set; } = -1;

        public bool Done => Reports > 0;

        /// <summary>
        /// Null before the report, after a failed load, and for an asset that is not a TextAsset.
        /// </summary>
        public string? Text => (Asset as TextAsset)?.Text;

        /// <summary>
        /// May be set after Load has returned, as long as no frame has been stepped since.
        /// </summary>
        public Action<int, EngineObject?>? Then { get; set; }

        public void Report(int code, EngineObject? asset)
        {
            Reports++;
            Code = code;
            Asset = asset;
            Frame = Time.FrameCount;
            // Runs last, so the hook already sees the new code, asset and frame on the probe.
            Then?.Invoke(code, asset);
        }
    }

    public sealed class BatchProbe
    {
        public int Reports { get; private set; }

        public int Code { get; private set; } = -1;

        public EngineObject?[]? Assets { get; private set; }

        public int Frame { get; private set; } = -1;

        public bool Done => Reports > 0;

        /// <summary>
        /// Keeps the order and length of the reported array, with null where an asset is missing or
        /// is not text; the array is built anew on each read.
        /// </summary>
        public string?[]? Texts => Assets?.Select(a => (a as TextAsset)?.Text).ToArray();

        /// <summary>
        /// Called once for the batch as a whole, so the code covers all its paths and single gaps
        /// show only in the array.
        /// </summary>
        public void Report(int code, EngineObject?[]? assets)
        {
            Reports++;
            Code = code;
            Assets = assets;
            Frame = Time.FrameCount;
        }
    }
}
