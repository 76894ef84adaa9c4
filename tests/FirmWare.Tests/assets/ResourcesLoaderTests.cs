/*
 * Checks the loader behind AssetFrom.Resource: how it derives names, what it returns for wrong
 * types and missing paths, and in which frame it reports. The constructor builds four resources
 * from three source files, and the tests reach them through LoaderMgr.LoadSync and LoadAll or
 * through the nested loader, which the alias Resources stands for here. Asynchronous results
 * arrive when the host steps a frame, so those tests collect them in callbacks and step before
 * they look.
 */
using Engine;
using Engine.Assets;
using Tessel.R9.Base;
using Tessel.Tools.ContentBuilder;
using Resources = Tessel.R9.FirmWare.LoaderMgr.ResourcesLoader;

namespace Tessel.R9.FirmWare.Tests.assets;

/// <summary>
/// The asset layer under test is static, so these tests must not run beside others that reset it.
/// </summary>
[Collection("Static")]
public sealed class ResourcesLoaderTests : IDisposable
{
    private readonly AssetsWorld _w = new();

    public ResourcesLoaderTests()
    {
        // This one source becomes two resources, one of them under a folder with a dot in its
        // name.
        _w.Source("a.txt", "alpha");
        _w.Source("logo.png", AssetsWorld.Png(2, 2));
        _w.Source("arena.scene", """{"roots":[{"name":"Floor"}]}""");
        _w.Build(new BuildDescription
        {
            Resources = { ["Data/FilterStr.bytes"] = "a.txt", ["UI/Logo.png"] = "logo.png", ["v1.2/file"] = "a.txt", ["Scenes/Arena.scene"] = "arena.scene" },
        });
    }

    /// <summary>
    /// A dot counts only after the last slash: a/1.2/file keeps its whole name, while
    /// a/1.2/file.txt loses .txt and nothing of the folder 1.2.
    /// </summary>
    [Theory]
    [InlineData("Data/FilterStr.bytes", "Data/FilterStr")]
    [InlineData("Setting/SystemSetting", "Setting/SystemSetting")]
    [InlineData("a/1.2/file", "a/1.2/file")]
    [InlineData("a/1.2/file.txt", "a/1.2/file")]
    [InlineData("UI/Font/default_font.TTF", "UI/Font/default_font")]
    public void The_ending_of_the_last_part_is_dropped(string path, string name)
    {
        Assert.Equal(name, Resources.ProcessAssetName(path));
    }

    [Fact]
    public void A_synchronous_load_takes_any_type_unless_one_is_given()
    {
        Assert.IsType<TextAsset>(LoaderMgr.LoadSync("Data/FilterStr.bytes", AssetFrom.Resource));
        Assert.IsType<Texture>(LoaderMgr.LoadSync("UI/Logo.png", AssetFrom.Resource));
        // The resource exists but is a texture, so asking for a TextAsset gives null instead of an
        // object of another type.
        Assert.Null(LoaderMgr.LoadSync("UI/Logo.png", AssetFrom.Resource, typeof(TextAsset)));
        Assert.IsType<TextAsset>(LoaderMgr.LoadSync("v1.2/file", AssetFrom.Resource));
        // 4 built resources - 1 scene = 3; the two made from a.txt count separately.
        Assert.Equal(3, LoaderMgr.LoadAll("", AssetFrom.Resource)!.Length); // every resource but the scene
    }

    [Fact]
    public void A_single_load_reports_in_a_later_frame_with_its_code()
    {
        var results = new List<(int, EngineObject?)>();
        Resources.LoadAsync("UI/Logo.png", typeof(Texture), (code, obj) => results.Add((code, obj)));
        Resources.LoadAsync("UI/None.png", null, (code, obj) => results.Add((code, obj)));
        // Neither the hit nor the miss may call back inside LoadAsync, so callers can rely on
        // finishing their own setup first.
        Assert.Empty(results);
        _w.Host.Step();
        Assert.Equal(2, results.Count);
        // Both report in the same frame, in the order they were asked for.
        Assert.Equal(0, results[0].Item1);
        Assert.IsType<Texture>(results[0].Item2);
        Assert.Equal((int)LocalCode.INVALID_RES_NAME, results[1].Item1);
        Assert.Null(results[1].Item2);
        Assert.Contains(">>>>asset_path = UI/None.png load failed.", _w.Errors);
    }

    [Fact]
    public void A_batch_reports_success_with_an_empty_entry_for_each_missing_path()
    {
        (int Code, EngineObject?[] Objects)? result = null;
        // The result array keeps the order and length of the request. Code 0 therefore does not
        // mean that all paths were found; a caller has to check the entries for null.
        Resources.LoadAsync(["Data/FilterStr.bytes", "Data/Missing.bytes", "UI/Logo.png"], (code, objs) => result = (code, objs));
        _w.Host.Step(4);
        Assert.NotNull(result);
        Assert.Equal(0, result!.Value.Code);
        Assert.NotNull(result.Value.Objects[0]);
        Assert.Null(result.Value.Objects[1]);
        Assert.NotNull(result.Value.Objects[2]);
        Assert.Single(_w.Errors);
    }

    [Fact]
    public void A_missing_scene_is_a_failure_and_a_found_one_is_added()
    {
        var codes = new List<int>();
        // A scene is asked for by its bare name, without the folder and ending it was built under.
        Resources.LoadSceneAsync("Arena", codes.Add);
        Resources.LoadSceneAsync("Nowhere", codes.Add);
        _w.Host.Step();
        Assert.Equal([0, (int)LocalCode.INVALID_RES_NAME], codes);
        Assert.Contains(SceneManager.LoadedScenes, s => s.Name == "Arena");
    }

    public void Dispose() => _w.Dispose();
}
