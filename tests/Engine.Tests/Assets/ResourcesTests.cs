/*
 * Exercises loading from a resources folder on disk: lookup by path and type, decoding of several
 * asset kinds, caching, unloading and refusal of bad paths or data. The constructor fills a
 * temporary folder and points Application.ResourcesPath at it, so the tests share one set of
 * files, and some add their own before loading. Failures are expected as a null result, with the
 * log checked through the inherited Errors list. Templates and scenes go one step further and
 * build live objects from what was loaded.
 */
using Engine.Assets;

namespace Engine.Tests.Assets;

public sealed class ResourcesTests : EngineTest, IDisposable
{
    private readonly TempFolder _temp = new();

    /// <summary>
    /// xUnit makes a new instance for each test case, so the folder is written afresh and no test
    /// sees files that another one added.
    /// </summary>
    public ResourcesTests()
    {
        Application.ResourcesPath = _temp.Path;
        // The stored values differ from the defaults in SampleSettings and SampleServer (Count 3
        // against 7, for example), so finding them proves they were read. NoSuchField matches no
        // member and must not stop the load.
        _temp.Write("Setting/Sample.setting", """
            {"type":"Engine.Tests.Assets.SampleSettings","fields":{"_flag":false,"_source":"Remote","Count":3,
             "Server":{"Address":"127.0.0.1","Port":"8080"},"Names":["a","b"],"NoSuchField":1}}
            """);
        _temp.Write("Data/FilterStr.bytes", "one two");
        _temp.Write("Data/Logo.png", Samples.Png(2, 2, new Color32(1, 2, 3)));
        // Shares its path without ending with Logo.png, which forces the lookup to choose by type
        // or by name order.
        _temp.Write("Data/Logo.txt", "the logo's text twin");
        _temp.Write("UI/Panel.tpl", Samples.Template);
        _temp.Write("Scenes/Arena.scene", """{"roots":[{"name":"Floor"}]}""");
        _temp.Write("Broken/Bad.png", Samples.Text("not an image"));
        _temp.Write("Mesh/Body.mesh", Tessel.Tools.ContentBuilder.SampleCharacters.Build("hero"));
        _temp.Write("Mesh/Bad.mesh", "not a model");
    }

    [Theory]
    [InlineData("Mesh/Body", true)]
    [InlineData("Mesh/Bad", false)]
    public void A_mesh_asset_is_the_first_mesh_of_its_model_and_damaged_data_loads_nothing(string path, bool loads)
    {
        var mesh = BuiltinResources.Load(path, typeof(Engine.Rendering.Mesh)) as Engine.Rendering.Mesh;
        Assert.Equal(loads, mesh is not null);
        if (loads)
        {
            Assert.True(mesh!.VertexCount > 0);
            // The name comes from the file, Body.mesh, and not from the "hero" passed to the
            // builder.
            Assert.Equal("Body", mesh.Name);
            Assert.True(mesh.Bounds.Size.Y > 1f);
        }
    }

    [Fact]
    public void Resources_load_by_path_without_ending_and_without_regard_to_case()
    {
        var text = Assert.IsType<TextAsset>(BuiltinResources.Load("data/filterstr"));
        Assert.Equal("one two", text.Text);
        Assert.Equal("FilterStr", text.Name);
        // A second load in another letter case returns the same object, so the cache must ignore
        // case as the lookup does.
        Assert.Same(text, BuiltinResources.Load("Data/FilterStr"));
        // The ending is not part of a resource path, so giving it finds nothing although the file
        // exists.
        Assert.Null(BuiltinResources.Load("Data/FilterStr.bytes"));
        Assert.Null(BuiltinResources.Load("Data/Nothing"));
    }

    [Fact]
    public void A_type_picks_between_files_that_share_a_name()
    {
        Assert.IsType<Texture>(BuiltinResources.Load("Data/Logo", typeof(Texture)));
        Assert.IsType<TextAsset>(BuiltinResources.Load("Data/Logo", typeof(TextAsset)));
        // Logo.png sorts before Logo.txt, hence the texture.
        Assert.IsType<Texture>(BuiltinResources.Load("Data/Logo")); // any type: the first file in name order
        // The file exists but holds text; a type that does not match gives null and not an
        // exception.
        Assert.Null(BuiltinResources.Load("Data/FilterStr", typeof(Texture)));
    }

    [Fact]
    public void A_settings_asset_sets_its_stored_fields_and_keeps_the_other_defaults()
    {
        var s = BuiltinResources.Load<SampleSettings>("Setting/Sample")!;
        Assert.False(s.Flag);
        Assert.Equal(SampleSource.Remote, s.Source);
        Assert.Equal(3, s.Count);
        Assert.Equal("127.0.0.1", s.Server.GetAddress);
        Assert.Equal("8080", s.Server.Port);
        Assert.Equal(["a", "b"], s.Names);
        Assert.Equal("Sample", s.Name);
    }

    /// <summary>
    /// Several of these, such as "Data//FilterStr" and "Data/../Data/FilterStr", would reach a real
    /// file once normalised. They must still find nothing, so the path has to be judged as written.
    /// </summary>
    public static TheoryData<string> HostilePaths => new() { "../outside", "/etc/passwd", "Data//FilterStr", "./Data/FilterStr", "Data/../Data/FilterStr", "Data\\FilterStr", "" };

    [Theory]
    [MemberData(nameof(HostilePaths))]
    public void A_path_that_leaves_the_resources_folder_finds_nothing(string path)
    {
        // Puts a real file beside the resources folder, where "../outside" would lead. Without it,
        // null could simply mean that there was nothing to find.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_temp.Path)!, "outside.txt"), "secret");
        Assert.Null(BuiltinResources.Load(path));
    }

    [Fact]
    public void An_unloaded_asset_is_absent_for_every_holder_and_loads_anew()
    {
        var first = BuiltinResources.Load("Data/FilterStr")!;
        BuiltinResources.UnloadAsset(first);
        Assert.True(first.IsAbsent());
        var second = BuiltinResources.Load("Data/FilterStr")!;
        Assert.NotSame(first, second);
        Assert.True(EngineObject.IsAlive(second));

        var obj = new SceneObject("not an asset");
        // A scene object is not an asset: the call leaves it alive and logs one error.
        BuiltinResources.UnloadAsset(obj);
        Assert.True(EngineObject.IsAlive(obj));
        Assert.Single(Errors);

        // The operation is done at once. The object still held stays alive, but the cache lets go
        // of it, so the next load makes a different one.
        Assert.True(BuiltinResources.UnloadUnusedAssets().IsDone);
        Assert.True(EngineObject.IsAlive(second));
        Assert.NotSame(second, BuiltinResources.Load("Data/FilterStr"));
    }

    [Fact]
    public void Load_all_takes_a_folder_with_its_subfolders_in_path_order()
    {
        var all = BuiltinResources.LoadAll("data");
        // The two Logo entries are the texture and the text file; a folder load keeps both
        // although they share a path without ending.
        Assert.Equal(["FilterStr", "Logo", "Logo"], all.Select(a => a.Name));
        Assert.Single(BuiltinResources.LoadAll("Data", typeof(Texture)));
        // A path that names a file and not a folder yields that one asset.
        Assert.Single(BuiltinResources.LoadAll("Data/FilterStr"));
    }

    [Fact]
    public void A_damaged_resource_gives_none_and_a_log_line()
    {
        Assert.Null(BuiltinResources.Load("Broken/Bad"));
        // Counted before the asynchronous load below, so the single error belongs to the direct
        // load.
        Assert.Single(Errors);
        Assert.Null(BuiltinResources.LoadAsync("Broken/Bad").Asset);
    }

    [Fact]
    public void A_template_wakes_its_behaviours_only_once_the_whole_tree_exists()
    {
        AwakeProbe.Seen.Clear();
        var template = BuiltinResources.Load<ObjectTemplate>("UI/Panel")!;
        var parent = new SceneObject("Parent", typeof(RectTransform));
        var panel = template.Instantiate(parent.Transform);

        Assert.Same(parent.Transform, panel.Transform.Parent);
        Assert.Equal(LayerMask.NameToLayer("UI"), panel.Layer);
        Assert.Equal(new System.Numerics.Vector2(200, 100), ((RectTransform)panel.Transform).SizeDelta);
        Assert.Equal("hello", panel.Transform.Find("Label")!.SceneObject.GetComponent<UI.Text>()!.Value);
        Assert.False(panel.Transform.Find("Hidden")!.SceneObject.ActiveSelf);
        // Panel already had both its children when its behaviour woke.
        Assert.Equal(["Panel:1:2", "Label:1:0"], AwakeProbe.Seen);

        // The same template can be instantiated again; without a parent argument the copy becomes
        // a root.
        var second = template.Instantiate();
        Assert.NotSame(panel, second);
        Assert.Null(second.Transform.Parent);
    }

    [Fact]
    public void An_unknown_component_type_is_left_out_with_a_log_line()
    {
        _temp.Write("UI/Odd.tpl", """{"name":"Odd","components":[{"type":"No.Such.Type"}],"children":[{"name":"Child"}]}""");
        var odd = BuiltinResources.Load<ObjectTemplate>("UI/Odd")!.Instantiate();
        // The unknown type costs the object that component alone: the object and its child are
        // still built.
        Assert.Equal(1, odd.Transform.ChildCount);
        Assert.Single(Errors);
    }

    [Fact]
    public void A_scene_file_among_the_resources_loads_additively()
    {
        var op = SceneLoader.LoadAdditiveAsync("Arena");
        // One step is enough for a scene with a single object.
        Host.Step();
        Assert.Equal("Arena", op.Scene!.Name);
        Assert.Equal("Floor", Assert.Single(op.Scene.RootObjects).Name);
    }

    /// <summary>
    /// Hides the base method instead of overriding it. The class lists IDisposable itself, so a
    /// call through the interface lands here, and the base clean-up has to be called by hand.
    /// </summary>
    public new void Dispose()
    {
        _temp.Dispose();
        base.Dispose();
    }
}
