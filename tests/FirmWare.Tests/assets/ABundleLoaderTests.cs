/*
 * Builds small bundles into the folders of an AssetsWorld and checks how the bundle loader finds,
 * loads, refuses and unloads them. Tests call LoaderMgr or Loader and then inspect the result, the
 * logged lines, the open bundles and the Holder table. Where a bundle has to be loading, failed or
 * held, the test inserts a Holder entry in that state itself instead of timing a real load. The
 * loader keeps the manifest and the path table in static state once read, so a change on disk
 * shows only after that state is cleared.
 */
using Engine;
using Engine.Assets;
using Newtonsoft.Json;
using Newtonsoft.Json.Bson;
using Tessel.R9.Base;
using Tessel.Tools.ContentBuilder;
using Holder = Tessel.R9.FirmWare.LoaderMgr.ABundleLoader.ABundleHolder;
using Loader = Tessel.R9.FirmWare.LoaderMgr.ABundleLoader;

namespace Tessel.R9.FirmWare.Tests.assets;

[Collection("Static")]
public sealed class ABundleLoaderTests : IDisposable
{
    private readonly AssetsWorld _w = new();

    /// <summary>
    /// Describes two bundles, with ui/view depending on data/common. Extra assets go into
    /// data/common and replace an entry of the same path: ("Data/A.txt", "patched alpha") keeps the
    /// bundle layout and changes only the text.
    /// </summary>
    private BuildDescription Content(params (string Asset, string Text)[] extra)
    {
        _w.Source("view.tpl", """{"name":"Main"}""");
        _w.Source("logo.png", AssetsWorld.Png(3, 2));
        _w.Source("a.txt", "alpha");
        var common = new BundleDescription { Assets = { ["Data/A.txt"] = "a.txt" } };
        foreach (var (asset, text) in extra)
            common.Assets[asset] = _w.Source(asset.Replace('/', '_'), text);
        return new BuildDescription
        {
            Bundles =
            {
                ["ui/view"] = new BundleDescription { Assets = { ["UI/View/Main.tpl"] = "view.tpl", ["UI/Tex/Logo.png"] = "logo.png" }, Deps = ["data/common"] },
                ["data/common"] = common,
            },
            Shaders = ["Tessel/Character"],
        };
    }

    [Fact]
    public void A_mixed_case_path_finds_its_bundle_and_loads_at_once()
    {
        _w.Build(Content());
        Assert.True(Loader.GetAssetInBundle("ui/VIEW/main.TPL", out var bundle));
        Assert.Equal("ui/view", bundle);
        Assert.IsType<ObjectTemplate>(LoaderMgr.LoadSync("UI/View/Main.tpl", AssetFrom.Bundle));
        var logo = Assert.IsType<Texture>(LoaderMgr.LoadSync("UI/Tex/Logo.png", AssetFrom.Bundle, typeof(Texture)));
        Assert.Equal(3, logo.Width);
        // The path exists but holds a texture; asking for another type gives null instead of the
        // wrong object.
        Assert.Null(LoaderMgr.LoadSync("UI/Tex/Logo.png", AssetFrom.Bundle, typeof(TextAsset)));
        // LoadAll takes the path of one asset and returns everything in its bundle, here the
        // template and the logo.
        Assert.Equal(2, LoaderMgr.LoadAll("UI/View/Main.tpl", AssetFrom.Bundle)!.Length);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles()); // a synchronous load closes its bundle again
        // Synchronous loads leave no entry in the table of held bundles.
        Assert.Equal(0, Holder.Count);
    }

    [Fact]
    public void A_path_without_a_table_entry_is_logged_in_lower_case()
    {
        _w.Build(Content());
        Assert.Null(LoaderMgr.LoadSync("UI/Nothing.TXT", AssetFrom.Bundle));
        Assert.Contains("asset2bundle中没有记录路径:ui/nothing.txt", _w.Errors);
        Assert.Null(LoaderMgr.LoadAll("UI/Nothing.TXT", AssetFrom.Bundle));
        // LoadAll with the same unknown path returns null too, but the log still has just the one
        // line.
        Assert.Single(_w.Errors);
    }

    [Fact]
    public void A_synchronous_load_of_a_bundle_in_the_table_is_refused()
    {
        _w.Build(Content());
        // An entry with neither a bundle nor the failed mark is what an unfinished asynchronous
        // load looks like. The synchronous path must refuse and not open the file beside it.
        Holder.Insert("ui/view", true);
        Assert.Null(LoaderMgr.LoadSync("UI/View/Main.tpl", AssetFrom.Bundle));
        Assert.Contains("Cant load bundle ui/view calls load it async!", _w.Errors);
    }

    [Fact]
    public void A_patched_bundle_wins_over_the_shipped_one()
    {
        _w.Build(Content());
        // The shipped bytes are kept, the bundle is built again with other text and stored as a
        // patch, and then the shipped file is put back. Both versions now exist under one name, so
        // the text that is loaded tells which file was read.
        var shipped = File.ReadAllBytes(_w.BundleFile("data/common"));
        _w.Build(Content(("Data/A.txt", "patched alpha")));
        _w.Patch("Linux/AssetBundles/data/common", File.ReadAllBytes(_w.BundleFile("data/common")));
        File.WriteAllBytes(_w.BundleFile("data/common"), shipped);
        _w.Reindex();
        var text = Assert.IsType<TextAsset>(LoaderMgr.LoadSync("Data/A.txt", AssetFrom.Bundle));
        Assert.Equal("patched alpha", text.Text);
    }

    [Fact]
    public void Existence_of_many_reports_missing_bundle_files_and_unknown_paths()
    {
        _w.Build(Content());
        string[] paths = ["UI/View/Main.tpl", "Data/A.txt", "Data/None.TXT"];
        // Nothing has read the path table yet, and the overload for many paths does not read it
        // itself, so even built assets are reported missing. The single-path check that follows
        // reads the table, after which only the unknown path is left.
        Assert.False(Loader.AssetExists(paths, out var before));
        Assert.Equal(["ui/view/main.tpl", "data/a.txt", "data/none.txt"], before);

        Assert.True(Loader.AssetExists("UI/View/Main.tpl"));
        Assert.False(Loader.AssetExists(paths, out var after));
        Assert.Equal(["data/none.txt"], after);

        // With the file gone, the result names the missing bundle for a known path and the path
        // itself for an unknown one.
        File.Delete(_w.BundleFile("data/common"));
        _w.Reindex();
        // The view still counts as existing although the bundle it depends on was deleted: the
        // check looks at the asset's own bundle only.
        Assert.True(Loader.AssetExists("UI/View/Main.tpl"));
        Assert.False(Loader.AssetExists(paths, out var gone));
        Assert.Equal(["data/common", "data/none.txt"], gone);
    }

    [Fact]
    public void Shaders_come_from_the_collection_by_any_case_then_from_the_built_in_ones()
    {
        _w.Build(Content());
        // The lookup ignores case, and the shader returned has its name as it was built.
        Assert.Equal("Tessel/Character", Loader.LoadShader("TESSEL/character")!.Name);
        Assert.True(Loader.LoadShader("UI/Default")!.IsBuiltIn);
        Assert.Null(Loader.LoadShader("Nope"));
        Assert.Contains("Can`t Find Shader Nope In Package,And ShaderMap Is Notfound this Map Info.", _w.Errors);
        // The collection stays in the table after the lookups, but each lookup has given back its
        // reference, so the count is 0.
        var entry = Holder.Peek("shader/shadercollection")!;
        Assert.Equal(0u, entry.RefCount);
        Assert.False(entry.dontCache);
    }

    [Fact]
    public void A_shader_collection_still_loading_falls_back_to_the_built_in_shaders_without_a_reference()
    {
        _w.Build(Content());
        // The entry stands for a collection whose load has not finished. A shader found only in
        // the collection is then null, while built-in ones still resolve.
        var loading = Holder.Insert("shader/shadercollection", true)!;
        Assert.Null(Loader.LoadShader("Tessel/Character"));
        Assert.NotNull(Loader.LoadShader("UI/Default"));
        // The single reference is the one Insert gave. The failed lookup must not leave another,
        // which would keep the bundle from being unloaded later.
        Assert.Equal(1u, loading.RefCount);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void A_missing_manifest_raises_and_is_tried_again_on_the_next_lookup()
    {
        // No build has run yet, so there is no manifest to read. The failure must not be
        // remembered, since the same call succeeds once the content exists.
        var e = Assert.Throws<InvalidOperationException>(() => Loader.GetAssetInBundle("Data/A.txt", out _));
        Assert.Equal("Main AssetBundles加载失败,File.Exists:False", e.Message);
        _w.Build(Content());
        Assert.True(Loader.GetAssetInBundle("Data/A.txt", out _));
    }

    [Fact]
    public void A_failed_table_read_leaves_no_empty_table_behind()
    {
        _w.Build(Content());
        var good = File.ReadAllBytes(_w.BundleFile("asset2bundle"));
        // Three bytes are not a bundle, so the manifest can be read but the table can't. The
        // manifest has to be dropped as well; if it were kept, the next lookup would take the
        // loader for ready and work without a table.
        File.WriteAllBytes(_w.BundleFile("asset2bundle"), [1, 2, 3]);
        Assert.Throws<InvalidOperationException>(() => Loader.GetAssetInBundle("Data/A.txt", out _));
        Assert.Null(Loader.Manifest);

        File.WriteAllBytes(_w.BundleFile("asset2bundle"), good);
        Assert.True(Loader.GetAssetInBundle("Data/A.txt", out var bundle));
        Assert.Equal("data/common", bundle);
        Assert.NotNull(Loader.Manifest);
    }

    [Fact]
    public void After_clear_init_the_next_lookup_reads_the_manifest_and_the_table_again()
    {
        _w.Build(Content());
        // This lookup makes the loader read and keep the current table, and LoadShader below
        // leaves the shader collection open. Both are state that ClearInit has to drop.
        Assert.False(Loader.GetAssetInBundle("Data/New.txt", out _));
        Loader.LoadShader("Tessel/Character");
        Builder.Build(Content(("Data/New.txt", "new")), _w.Sources, _w.Output); // an update lands while the loader runs
        // The new content is on disk, but the table in memory still answers, so the path stays
        // unknown until ClearInit.
        Assert.False(Loader.GetAssetInBundle("Data/New.txt", out _));

        Loader.ClearInit();
        Assert.True(Loader.GetAssetInBundle("Data/New.txt", out _));
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.Name == "shader/shadercollection");
    }

    [Fact]
    public void A_table_entry_that_points_outside_the_bundle_folder_is_refused()
    {
        _w.Build(Content());
        // The table sends a known path up and out of the bundle folder. It is written before the
        // first lookup, so the loader never sees the built table.
        var evil = new Dictionary<string, string> { ["data/a.txt"] = "../../../../outside", ["ok.txt"] = "data/common" };
        using var ms = new MemoryStream();
        using (var writer = new BsonDataWriter(ms) { CloseOutput = false })
            JsonSerializer.Create().Serialize(writer, evil);
        BundleWriter.Write(_w.BundleFile("asset2bundle"), "asset2bundle", [new BundleItem("asset2bundle.bytes", AssetKind.Text, ms.ToArray())]);

        Assert.Null(LoaderMgr.LoadSync("Data/A.txt", AssetFrom.Bundle));
        Assert.False(Loader.AssetExists("Data/A.txt"));
        // The logged path is the bundle folder joined with the table entry, so the refusal applies
        // to the combined path and happens before any file is opened.
        Assert.Contains(_w.Errors, l => l.StartsWith("Refused the path \"Linux/AssetBundles/../../../../outside\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// The result and the table are separate matters: a failed resident entry has no bundle left to
    /// unload, so the call reports true, yet the entry stays.
    /// </summary>
    public static TheoryData<string, bool, bool> UnloadCases => new()
    {
        // state of the entry, expected result, still in the table afterwards
        { "loading", false, true },
        { "failed-idle", true, false },
        { "failed-resident", true, true },
        { "loaded-resident", true, false },
        { "loaded-held", false, true },
    };

    [Theory]
    [MemberData(nameof(UnloadCases))]
    public void Releasing_a_bundle_unloads_it_only_when_nothing_holds_it(string state, bool expected, bool stays)
    {
        _w.Build(Content());
        // The second argument is false for resident entries, which stay in the cache when idle.
        // Insert also hands out one reference, which is released below in each case but
        // "loaded-held".
        var entry = Holder.Insert("data/common", state != "failed-resident" && state != "loaded-resident")!;
        switch (state)
        {
            case "failed-idle" or "failed-resident":
                entry.Failed = true;
                break;
            case "loaded-resident" or "loaded-held":
                entry.Bundle = AssetBundle.LoadFromFile(_w.BundleFile("data/common"));
                break;
        }

        if (state != "loaded-held")
            entry.Release();
        // The "loading" entry has no references by now, so it is refused because its load is
        // unfinished, not because something holds it.
        Assert.Equal(expected, Loader.TryUnloadAssetAndObjects("Data/A.txt"));
        Assert.Equal(stays, Holder.Contains("data/common"));
        if (state == "loading")
            Assert.Contains("bundle加载中，不可卸载:data/a.txt", _w.Warnings);
    }

    [Fact]
    public void Clearing_the_bundle_cache_keeps_resident_and_held_bundles()
    {
        _w.Build(Content());
        // Both entries get a loaded bundle and end without references. Only the second argument of
        // Insert differs, so it alone decides that ui/view stays and data/common goes.
        var resident = Holder.Insert("ui/view", false)!;
        resident.Bundle = AssetBundle.LoadFromFile(_w.BundleFile("ui/view"));
        resident.Release();
        var idle = Holder.Insert("data/common", true)!;
        idle.Bundle = AssetBundle.LoadFromFile(_w.BundleFile("data/common"));
        idle.Release();
        Loader.ClearBundleCache();
        Assert.True(Holder.Contains("ui/view"));
        Assert.False(Holder.Contains("data/common"));
    }

    public void Dispose() => _w.Dispose();
}
