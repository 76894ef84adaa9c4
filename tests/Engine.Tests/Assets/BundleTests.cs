/*
 * Checks the life of an asset bundle from writing to unloading: lookup by name and type, decoding,
 * the rule that a bundle name can be open once, damaged files, and scenes loaded from a bundle.
 * WriteBundle makes a real bundle file in a temporary folder, and the tests open it through
 * AssetBundle or spoil its bytes first. Refusals are judged by a null result together with the
 * lines in Errors. Open bundles are state shared across the process, so Dispose unloads what a
 * test leaves open before the folder goes.
 */
using System.IO.Compression;
using Engine.Assets;
using Tessel.Tools.ContentBuilder;

namespace Engine.Tests.Assets;

public sealed class BundleTests : EngineTest, IDisposable
{
    private readonly TempFolder _temp = new();

    /// <summary>
    /// The name is stored inside the bundle and is independent of the file name, which lets a test
    /// write one bundle name to two files. Several tests rely on these exact items: four assets and
    /// one scene.
    /// </summary>
    private string WriteBundle(string name = "ui/view", string file = "view")
    {
        var path = Path.Combine(_temp.Path, file);
        BundleWriter.Write(path, name,
        [
            new BundleItem("Readme.txt", AssetKind.Text, Samples.Text("hello bundle")),
            new BundleItem("logo.png", AssetKind.Texture, Samples.Png(4, 2, new Color32(10, 20, 30))),
            new BundleItem("photo.jpg", AssetKind.Texture, Samples.Jpeg()),
            new BundleItem("Panel.tpl", AssetKind.Template, Samples.Text(Samples.Template)),
            new BundleItem("Battle", AssetKind.Scene, Samples.Text("""{"roots":[{"name":"Ground"},{"name":"Sky"}]}""")),
        ]);
        return path;
    }

    [Fact]
    public void Assets_load_by_name_without_regard_to_case_and_by_type()
    {
        var bundle = AssetBundle.LoadFromFile(WriteBundle())!;
        Assert.NotNull(bundle);
        Assert.Equal("ui/view", bundle.Name);
        // Names come back in the order written and with their case kept. The scene is listed
        // apart, which is also why loading all assets gives four objects from five items.
        Assert.Equal(["Readme.txt", "logo.png", "photo.jpg", "Panel.tpl"], bundle.GetAllAssetNames());
        Assert.Equal(["Battle"], bundle.GetAllScenePaths());

        var text = Assert.IsType<TextAsset>(bundle.LoadAsset("readme.TXT"));
        Assert.Equal("hello bundle", text.Text);
        // A second load under another spelling hands back the same object, not a new copy.
        Assert.Same(text, bundle.LoadAsset("Readme.txt"));
        Assert.Same(text, bundle.LoadAsset("Readme")); // the stem serves when it is unique
        // The name exists but the type does not fit, so the answer is null. Neither this nor a
        // missing name counts as an error, as the empty Errors at the end shows.
        Assert.Null(bundle.LoadAsset("Readme.txt", typeof(Texture)));
        Assert.Null(bundle.LoadAsset("missing.txt"));

        var logo = bundle.LoadAsset<Texture>("logo.png")!;
        Assert.Equal((4, 2), (logo.Width, logo.Height));
        // Pixel (3, 1) is the far corner of the 4 by 2 image, so a wrong row length or a cut-off
        // image would show here.
        Assert.Equal(new Color32(10, 20, 30), logo.Image.GetPixel(3, 1));
        Assert.Equal(4, bundle.LoadAllAssets().Length);
        Assert.Equal(2, bundle.LoadAllAssets(typeof(Texture)).Length);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_jpeg_texture_is_decoded_without_a_graphics_context()
    {
        var bundle = AssetBundle.LoadFromFile(WriteBundle())!;
        var photo = bundle.LoadAsset<Texture>("photo.jpg")!;
        Assert.Equal((16, 8), (photo.Width, photo.Height));
        // JPEG is lossy, so the samples lie well away from the colour border in the middle of the
        // 16 pixels, and the checks use wide limits instead of exact colours.
        var left = photo.Image.GetPixel(2, 4);
        var right = photo.Image.GetPixel(13, 4);
        Assert.True(left.R > 200 && left.B < 60, $"left half should be red, was {left}");
        Assert.True(right.B > 200 && right.R < 60, $"right half should be blue, was {right}");
    }

    [Fact]
    public void Unloading_keeps_loaded_objects_and_frees_the_name_for_a_new_open()
    {
        var path = WriteBundle();
        var bundle = AssetBundle.LoadFromFile(path)!;
        var text = bundle.LoadAsset("Readme.txt")!;

        // The first bundle is still open, so the same file is refused with null and a log line,
        // not an exception.
        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.Contains(Errors, e => e.Contains("already open"));

        // Passing false closes the bundle but leaves its loaded objects alive. The bundle object
        // itself then counts as absent, and loading from it gives null.
        bundle.Unload(false);
        Assert.True(EngineObject.IsAlive(text));
        Assert.True(bundle.IsAbsent());
        Assert.Null(bundle.LoadAsset("Readme.txt"));

        var again = AssetBundle.LoadFromFile(path)!;
        Assert.NotNull(again);
        var fresh = again.LoadAsset("Readme.txt")!;
        // Passing true destroys the loaded objects along with the bundle.
        again.Unload(true);
        Assert.True(fresh.IsAbsent());
    }

    [Fact]
    public void A_copy_of_an_open_bundle_under_another_file_is_refused_too()
    {
        // Files a and b differ in path but both carry the name "shared". The stored name decides,
        // so the copy is refused from disk and from memory alike.
        var first = AssetBundle.LoadFromFile(WriteBundle("shared", "a"))!;
        Assert.NotNull(first);
        Assert.Null(AssetBundle.LoadFromFile(WriteBundle("shared", "b")));
        Assert.Null(AssetBundle.LoadFromMemory(File.ReadAllBytes(Path.Combine(_temp.Path, "b"))));
    }

    public static TheoryData<string> DamagedFiles => new()
    {
        "missing", "empty", "garbage", "truncated-half", "truncated-tail", "index-not-first", "index-not-json", "entry-missing",
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_missing_truncated_or_corrupt_file_gives_none_and_a_log_line(string damage)
    {
        var good = File.ReadAllBytes(WriteBundle());
        var path = Path.Combine(_temp.Path, "damaged");
        switch (damage)
        {
            // Nothing is written, so the path does not exist when the bundle is opened.
            case "missing":
                break;
            case "empty":
                File.WriteAllBytes(path, []);
                break;
            case "garbage":
                File.WriteAllBytes(path, Samples.Text("this is not an archive at all, just text"));
                break;
            case "truncated-half":
                File.WriteAllBytes(path, good[..(good.Length / 2)]);
                break;
            case "truncated-tail":
                // A ZIP archive ends with a record of at least 22 bytes that locates its
                // directory, so losing ten bytes breaks that record while the entries before it
                // stay whole.
                File.WriteAllBytes(path, good[..^10]);
                break;
            case "index-not-first":
                // The index text is well formed and names no assets; only its place as the second
                // entry makes the file unacceptable.
                WriteZip(path, ("a/0", "x"), (BundleIndex.EntryName, """{"format":"tessel-bundle/1","name":"n","assets":[]}"""));
                break;
            case "index-not-json":
                WriteZip(path, (BundleIndex.EntryName, "{not json"));
                break;
            case "entry-missing":
                // The index promises the entry a/0, which the archive lacks. This is caught on
                // opening, not when the asset is first asked for.
                WriteZip(path, (BundleIndex.EntryName, """{"format":"tessel-bundle/1","name":"n","assets":[{"name":"a.txt","kind":"text","entry":"a/0"}]}"""));
                break;
        }

        var bundle = AssetBundle.LoadFromFile(path);
        Assert.Null(bundle);
        // Counted before the asynchronous attempt below, so that lines from that attempt do not
        // enter the count.
        Assert.Single(Errors);
        Assert.Null(AssetBundle.LoadFromFileAsync(path).Bundle);
    }

    [Fact]
    public void A_damaged_payload_fails_its_own_load_only()
    {
        var bytes = File.ReadAllBytes(WriteBundle());
        var marker = Samples.Text("hello bundle");
        // The search works because the payload is stored uncompressed here. Were the text not
        // found, the index would be -1 and the next line would throw.
        var at = bytes.AsSpan().IndexOf(marker);
        // Flipping this bit turns "h" (0x68) into "H" (0x48). Length and encoding stay valid, so
        // only the checksum can reveal the change.
        bytes[at] ^= 0x20;
        var path = _temp.Write("flipped", bytes);

        var bundle = AssetBundle.LoadFromFile(path)!;
        Assert.NotNull(bundle);
        Assert.Null(bundle.LoadAsset("Readme.txt"));
        Assert.Contains(Errors, e => e.Contains("checksum"));
        Assert.NotNull(bundle.LoadAsset("logo.png"));
    }

    [Fact]
    public void A_file_replaced_under_the_same_size_and_write_time_has_its_changed_entries_checked_again()
    {
        var path = WriteBundle();
        var written = File.GetLastWriteTimeUtc(path);
        var first = AssetBundle.LoadFromFile(path)!;
        // This load succeeds, so the entry has passed once under this path, size and write time
        // before the file is swapped. The unload then frees the name for the second open.
        Assert.NotNull(first.LoadAsset("Readme.txt"));
        first.Unload(false);

        // Another bundle of the same size in its place, one of its entries damaged, the old write time put back.
        var other = Path.Combine(_temp.Path, "other");
        BundleWriter.Write(other, "ui/view",
        [
            new BundleItem("Readme.txt", AssetKind.Text, Samples.Text("hello bundlf")),
            new BundleItem("logo.png", AssetKind.Texture, Samples.Png(4, 2, new Color32(10, 20, 30))),
            new BundleItem("photo.jpg", AssetKind.Texture, Samples.Jpeg()),
            new BundleItem("Panel.tpl", AssetKind.Template, Samples.Text(Samples.Template)),
            new BundleItem("Battle", AssetKind.Scene, Samples.Text("""{"roots":[{"name":"Ground"},{"name":"Sky"}]}""")),
        ]);
        var bytes = File.ReadAllBytes(other);
        // The texts differ only in their last letter, so the sizes should match; the test would
        // prove nothing if they did not.
        Assert.Equal(new FileInfo(path).Length, bytes.Length);
        bytes[bytes.AsSpan().IndexOf(Samples.Text("hello bundlf"))] ^= 0x20;
        File.WriteAllBytes(path, bytes);
        // Writing the bytes gave the file a new time. With the old one back, path, size and write
        // time equal those of the first file, and only the content differs.
        File.SetLastWriteTimeUtc(path, written);

        var second = AssetBundle.LoadFromFile(path)!;
        Assert.Null(second.LoadAsset("Readme.txt"));
        Assert.Contains(Errors, e => e.Contains("checksum"));
        Assert.NotNull(second.LoadAsset("logo.png"));
    }

    [Fact]
    public void A_scene_of_an_open_bundle_loads_additively_and_not_twice()
    {
        var bundle = AssetBundle.LoadFromFile(WriteBundle())!;
        var active = SceneManager.ActiveScene;
        var op = SceneLoader.LoadAdditiveAsync("Battle");
        // The load finishes during a host step, not within the call, so the operation is still
        // pending here.
        Assert.False(op.IsDone);
        // A second request is refused while the first is still pending, not only once the scene is
        // loaded.
        Assert.Null(SceneLoader.LoadAdditiveAsync("Battle").Scene);
        Host.Step();
        Assert.True(op.IsDone);
        Assert.NotNull(op.Scene);
        Assert.Equal(["Ground", "Sky"], op.Scene!.RootObjects.Select(o => o.Name));
        Assert.Same(active, SceneManager.ActiveScene);

        Assert.Null(SceneLoader.LoadAdditiveAsync("Battle").Scene);
        Assert.Null(SceneLoader.LoadAdditiveAsync("Nowhere").Scene);
        // One error each for the request made while pending, the one made after loading and the
        // unknown name. The successful load adds none.
        Assert.Equal(3, Errors.Count);
        bundle.Unload(false);
    }

    [Fact]
    public void A_new_engine_world_closes_the_open_bundles()
    {
        var path = WriteBundle();
        Assert.NotNull(AssetBundle.LoadFromFile(path));
        // The host is built only for its effect: starting a new world closes the open bundles. The
        // same path then opens again because its name is free.
        _ = new Hosting.HeadlessHost();
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.NotNull(AssetBundle.LoadFromFile(path));
    }

    /// <summary>
    /// Entries are written in argument order, which is how a case can put the index second. Each
    /// entry stream closes before the next opens, as an archive in Create mode allows only one open
    /// entry at a time.
    /// </summary>
    private static void WriteZip(string path, params (string Name, string Text)[] entries)
    {
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (name, text) in entries)
        {
            using var s = zip.CreateEntry(name).Open();
            s.Write(Samples.Text(text));
        }
    }

    /// <summary>
    /// The class names IDisposable again so that a call through the interface reaches this method
    /// and not the base one it hides. The base cleanup therefore has to be called here, and it
    /// comes last.
    /// </summary>
    public new void Dispose()
    {
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles())
            b.Unload(false);
        _temp.Dispose();
        base.Dispose();
    }
}
