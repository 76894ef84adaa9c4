/*
 * Checks how LoaderMgr counts users of bundles and resources and when it unloads them. Each test
 * builds the content with Built, starts loads through LoaderWorld, steps frames until they report,
 * and then releases by asset path. Two counts are compared: LoaderMgr.ReferenceCount follows the
 * users' loads and releases, while LoaderWorld.TableCount shows holds inside the bundle table,
 * taken by running loads and by dependent bundles. A bundle goes when its users are gone and no
 * load holds it, and it then gives back its dependencies.
 */
using Engine;
using Engine.Assets;
using Tessel.R9.Base;

namespace Tessel.R9.FirmWare.Tests.assets;

/// <summary>Reference counts through load, release and unload, the resident cache, and bundles with dependencies.</summary>
[Collection("Static")]
public sealed class ReferenceCountTests : IDisposable
{
    /// <summary>
    /// Created anew for every test case, so counts and open bundles do not carry over.
    /// </summary>
    private readonly LoaderWorld _l = new();

    public void Dispose() => _l.Dispose();

    [Fact]
    public void Assets_of_one_bundle_share_its_count_and_the_last_release_unloads_it_with_its_dependencies()
    {
        _l.Built();
        var panel = _l.Load("UI/Panel.txt");
        var other = _l.Load("UI/Other.txt");
        _l.StepUntil(() => panel.Done && other.Done);
        Assert.Equal(("panel", "other"), (panel.Text, other.Text));
        // The count belongs to the bundle: two loads of different assets make 2, and the asset
        // path and the bundle name read the same number.
        Assert.Equal(2, LoaderMgr.ReferenceCount("UI/Panel.txt"));
        Assert.Equal(2, LoaderMgr.ReferenceCount("ui/panel"));
        Assert.Equal(0, LoaderWorld.TableCount("ui/panel")); // the routines gave theirs back
        Assert.Equal(1, LoaderWorld.TableCount("shared/base")); // held by the bundle that depends on it

        Assert.True(LoaderMgr.ReleaseAsset("UI/Panel.txt"));
        // One of two users is gone (2 - 1 = 1), so the bundle file stays open.
        Assert.True(LoaderWorld.IsOpen("ui/panel"));

        Assert.True(LoaderMgr.ReleaseAsset("UI/Other.txt"));
        // The second release brings the count to 0 and unloads within the call; no frame is
        // stepped before these checks.
        Assert.False(LoaderWorld.InTable("ui/panel"));
        Assert.False(LoaderWorld.InTable("shared/base"));
        Assert.False(LoaderWorld.IsOpen("ui/panel") || LoaderWorld.IsOpen("shared/base"));
        Assert.True(EngineObject.IsAlive(panel.Asset)); // objects already loaded stay valid for their users
        Assert.Equal(0, LoaderMgr.ReferenceCount("UI/Panel.txt"));
    }

    [Fact]
    public void A_dependency_shared_by_two_bundles_stays_until_the_second_is_released()
    {
        _l.Built();
        var panel = _l.Load("UI/Panel.txt");
        var icon = _l.Load("UI/Icon.txt");
        _l.StepUntil(() => panel.Done && icon.Done);
        // One hold from the panel's bundle and one from the icon's, however many assets of each
        // are in use.
        Assert.Equal(2, LoaderWorld.TableCount("shared/base"));

        LoaderMgr.ReleaseAsset("UI/Panel.txt");
        Assert.True(LoaderWorld.IsOpen("shared/base"));
        LoaderMgr.ReleaseAsset("UI/Icon.txt");
        Assert.False(LoaderWorld.InTable("shared/base"));
    }

    [Fact]
    public void A_resident_object_is_served_at_once_while_counted_and_leaves_the_cache_with_its_last_reference()
    {
        _l.Built();
        var first = _l.Load("UI/Icon.txt", resident: true);
        _l.StepUntil(() => first.Done);
        Assert.True(LoaderMgr.IsCached("UI/Icon.txt"));

        // No type, the exact type and a base type all match the cached TextAsset.
        foreach (var type in new[] { null, typeof(TextAsset), typeof(EngineObject) })
        {
            var hit = _l.Load("UI/Icon.txt", type: type);
            Assert.True(hit.Done); // within the call
            Assert.Same(first.Asset, hit.Asset);
            Assert.Equal(0, hit.Code);
        }

        // The first load and three cache hits: 1 + 3 = 4. A hit counts like a full load and needs
        // its own release.
        Assert.Equal(4, LoaderMgr.ReferenceCount("UI/Icon.txt"));
        var mismatch = _l.Load("UI/Icon.txt", type: typeof(Texture));
        Assert.False(mismatch.Done); // queued: the cached object is not a texture
        _l.StepUntil(() => mismatch.Done);
        Assert.Equal((int)LocalCode.FAILED, mismatch.Code);
        // The failed load has been counted as well, so its caller owes a release just like the
        // successful ones.
        Assert.Equal(5, LoaderMgr.ReferenceCount("UI/Icon.txt"));

        // Four of the five references go; the object has to stay cached for the last one.
        for (var i = 0; i < 4; i++)
            Assert.True(LoaderMgr.ReleaseAsset("UI/Icon.txt"));
        Assert.True(LoaderMgr.IsCached("UI/Icon.txt"));
        Assert.True(LoaderMgr.ReleaseAsset("UI/Icon.txt"));
        // The last release unloads the bundle although it is resident, and its object leaves the cache with it:
        // a later load reads the bundle again instead of being handed the old object.
        Assert.False(LoaderMgr.IsCached("UI/Icon.txt"));
        Assert.False(LoaderWorld.InTable("ui/icons"));
        var later = _l.Load("UI/Icon.txt", resident: true);
        // Not done within the call, unlike the hits above, which shows that the cache no longer
        // answers for this path.
        Assert.False(later.Done);
        _l.StepUntil(() => later.Done);
        Assert.NotSame(first.Asset, later.Asset);
        Assert.Equal("icon", later.Text);
    }

    [Fact]
    public void A_resident_resource_is_unloaded_with_its_last_reference()
    {
        _l.Built();
        var first = _l.Load("Data/Res.txt", AssetFrom.Resource, resident: true);
        _l.StepUntil(() => first.Done);
        // No frame is stepped for this load: it is answered from the cache and raises the count to
        // 2, hence the two releases below.
        var hit = _l.Load("Data/Res.txt", AssetFrom.Resource);
        Assert.Same(first.Asset, hit.Asset);

        LoaderMgr.ReleaseAsset("Data/Res.txt");
        Assert.True(EngineObject.IsAlive(first.Asset));
        LoaderMgr.ReleaseAsset("Data/Res.txt");
        // This differs from a bundle's assets, which stay alive after their bundle is unloaded.
        Assert.False(EngineObject.IsAlive(first.Asset)); // its data was unloaded
        Assert.False(LoaderMgr.IsCached("Data/Res.txt"));
    }

    [Fact]
    public void A_count_never_goes_below_zero()
    {
        _l.Built();
        var load = _l.Load("Data/A.txt");
        _l.StepUntil(() => load.Done);
        Assert.True(LoaderMgr.ReleaseAsset("Data/A.txt"));
        // The surplus release still returns true; the warning is what tells the caller about the
        // imbalance.
        Assert.True(LoaderMgr.ReleaseAsset("Data/A.txt"));
        Assert.Equal(0, LoaderMgr.ReferenceCount("Data/A.txt"));
        Assert.Contains("The asset data/table was released more often than it was loaded", _l.Warnings);

        // The record goes on counting from zero.
        var again = _l.Load("Data/B.txt");
        // Data/B.txt shares the bundle data/table, so its load shows up under the path of A, and
        // already before the first frame. Had the surplus release left -1, this would read 0.
        Assert.Equal(1, LoaderMgr.ReferenceCount("Data/A.txt"));
        _l.StepUntil(() => again.Done);
        Assert.True(LoaderWorld.InTable("data/table"));
        LoaderMgr.ReleaseAsset("Data/B.txt");
        Assert.False(LoaderWorld.InTable("data/table"));
    }

    [Fact]
    public void Unknown_paths_and_paths_the_table_does_not_know_are_logged_and_count_nothing()
    {
        _l.Built();
        // True does not prove that something was released: an unknown path gives it too, along
        // with a logged error.
        Assert.True(LoaderMgr.ReleaseAsset("Data/Never.txt"));
        Assert.Contains("Cant find assetInfo of Data/Never.txt!", _l.Errors);

        var probe = _l.Load("Data/Missing.txt");
        Assert.Contains("Cant find bundle of asset Data/Missing.txt!", _l.Errors);
        // -1 marks a path that belongs to no bundle, as opposed to 0 for a known bundle without
        // users.
        Assert.Equal(-1, LoaderMgr.ReferenceCount("Data/Missing.txt"));
        _l.Step();
        // The first error is logged within the call, but the code reaches the caller in the next
        // frame.
        Assert.Equal((int)LocalCode.PATH_NOT_FOUND, probe.Code);
        Assert.Contains("asset2bundle中没有记录路径:data/missing.txt", _l.Errors);

        var empty = _l.Load(string.Empty);
        // An empty path is refused at once, without waiting for a frame.
        Assert.True(empty.Done);
        Assert.Equal((int)LocalCode.PATH_NOT_FOUND, empty.Code);
    }

    /// <summary>
    /// The frame count picks the point of the load at which the release arrives. In frame 1 there
    /// is no table entry to hold it back, so it returns true; later it returns false, and the
    /// warning comes only while the file is being opened.
    /// </summary>
    [Theory]
    [InlineData(1, true, false)] // the bundle is not in the table yet
    [InlineData(3, false, true)] // the bundle's file is being opened
    [InlineData(4, false, false)] // the bundle is open, the load still holds it
    public void A_bundle_whose_count_reaches_zero_while_it_loads_is_unloaded_when_the_load_lets_go(int frames, bool released, bool warned)
    {
        _l.Built();
        var spark = _l.Load("FX/Spark.txt"); // two dependencies, then the bundle, then the asset: reports in frame 5
        _l.Step(frames);
        Assert.False(spark.Done);
        Assert.Equal(released, LoaderMgr.ReleaseAsset("FX/Spark.txt"));
        Assert.Equal(warned, _l.Warnings.Contains("bundle加载中，不可卸载:fx/spark"));
        // The count drops to 0 even when the release returned false; just the unloading is put
        // off.
        Assert.Equal(0, LoaderMgr.ReferenceCount("FX/Spark.txt"));

        // A load under way is not cancelled by the release and still delivers its asset.
        _l.StepUntil(() => spark.Done);
        Assert.Equal("spark", spark.Text);
        // Leaves the load a frame after its report to let go of the bundle.
        _l.Step();
        Assert.False(LoaderWorld.InTable("fx/spark"));
        Assert.False(LoaderWorld.InTable("shared/base") || LoaderWorld.InTable("data/table"));
        // Asks the engine rather than the table, so a file left open without an entry would be
        // noticed.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void A_bundle_counted_again_before_it_is_free_is_not_unloaded()
    {
        _l.Built();
        var spark = _l.Load("FX/Spark.txt");
        _l.Step(3);
        // The unload is refused but the count is now 0; the next load brings it back to 1, which
        // has to call off the postponed unload.
        Assert.False(LoaderMgr.ReleaseAsset("FX/Spark.txt"));
        var again = _l.Load("FX/Spark.txt");
        _l.StepUntil(() => spark.Done && again.Done);
        // Extra frames in which a postponed unload would strike if it were still pending.
        _l.Step(2);
        Assert.True(LoaderWorld.IsOpen("fx/spark"));
        Assert.Equal(1, LoaderMgr.ReferenceCount("FX/Spark.txt"));
    }

    [Fact]
    public void Clearing_the_cache_drops_resident_objects_and_idle_bundles_but_keeps_counts()
    {
        _l.Built();
        var resident = _l.Load("UI/Icon.txt", resident: true);
        var plain = _l.Load("Data/A.txt");
        _l.StepUntil(() => resident.Done && plain.Done);

        // No flag is set, so this is the mildest form of clearing.
        LoaderMgr.ClearCache(LoaderMgr.ClearFlag.None);
        Assert.False(LoaderMgr.IsCached("UI/Icon.txt"));
        Assert.True(LoaderWorld.InTable("ui/icons")); // resident bundles stay
        Assert.False(LoaderWorld.InTable("data/table")); // an idle non-resident one goes
        // The bundle is gone but its user is still counted, so the release that user owes will not
        // fall below zero. Idle thus means that no load holds the bundle, not that its count is 0.
        Assert.Equal(1, LoaderMgr.ReferenceCount("Data/A.txt"));
        Assert.Equal(1, LoaderMgr.ReferenceCount("UI/Icon.txt"));
    }
}
