/*
 * Feeds the asset readers bundles and descriptions with false sizes, oversized content, bytes that
 * are not UTF-8 and a settings type that cannot be made. Bundle builds a valid archive in memory,
 * and ClaimSize or WithBadByte then supplies the one flaw under test. The size tests also measure
 * the memory allocated around the load, since a refusal after a huge allocation would come too
 * late. The text tests send the same bytes through a bundle and then through the resources folder,
 * expecting one error from each.
 */
using System.Buffers.Binary;
using System.Text;
using Engine.Assets;
using Tessel.Tools.ContentBuilder;

namespace Engine.Tests.Assets;

/// <summary>Bundles and descriptions made to hurt their reader: each is refused with none and one log line.</summary>
public sealed class HostileBundleTests : EngineTest, IDisposable
{
    private readonly TempFolder _temp = new();

    private static byte[] Bundle(params BundleItem[] items) => Bundle(false, items);

    private static byte[] Bundle(bool compress, params BundleItem[] items)
    {
        using var output = new MemoryStream();
        BundleWriter.Write(output, "hostile", items, compress);
        return output.ToArray();
    }

    /// <summary>Sets the uncompressed size of the named entry in its local header and its directory record.</summary>
    private static byte[] ClaimSize(byte[] zip, string entry, uint size)
    {
        var name = Encoding.ASCII.GetBytes(entry);
        // Scans byte by byte for ZIP record signatures. The bound keeps the fixed 46-byte part of
        // a directory record inside the array, so the reads below cannot run past the end.
        for (var i = 0; i + 46 < zip.Length; i++)
        {
            var signature = BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(i));
            // Comparing the stored name length as well as the prefix keeps "a/0" from also
            // matching an entry such as "a/01".
            if (signature == 0x04034B50 && zip.AsSpan(i + 30).StartsWith(name) && BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(i + 26)) == name.Length)
                BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(i + 22), size);
            if (signature == 0x02014B50 && zip.AsSpan(i + 46).StartsWith(name) && BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(i + 28)) == name.Length)
                BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(i + 24), size);
        }

        return zip;
    }

    /// <summary>
    /// The payload is 20 bytes, so even the smallest claim, 40, is false. The largest lies just
    /// under 2 GiB and still fits a signed 32-bit integer.
    /// </summary>
    public static TheoryData<string, uint> Claims => new()
    {
        { "2 GiB", 0x7FFF_FFF0 },
        { "64 MiB", 64u * 1024 * 1024 },
        { "a little more", 40 },
    };

    [Theory]
    [MemberData(nameof(Claims))]
    public void An_entry_claiming_more_than_its_archive_holds_is_refused_before_anything_is_allocated(string why, uint claim)
    {
        // The single item is stored as entry a/0. If that name matched nothing, the sizes would
        // stay true and the load below would succeed, failing the test.
        var bytes = ClaimSize(Bundle(new BundleItem("a.txt", AssetKind.Text, new byte[20])), "a/0", claim);
        var bundle = AssetBundle.LoadFromMemory(bytes, why)!;
        Assert.NotNull(bundle);
        // Opening succeeds despite the false size; the refusal comes on load. The counter covers
        // this thread only and is read after the bundle is open, so it measures the load alone.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(bundle.LoadAsset("a.txt"));
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 256 * 1024);
        Assert.Single(Errors);
        bundle.Unload(false);
    }

    [Fact]
    public void An_entry_that_inflates_past_the_limit_is_refused_without_being_inflated()
    {
        // About 65 KB stored, over 64 MiB inflated.
        var bytes = Bundle(true, new BundleItem("big.txt", AssetKind.Material, new byte[AssetBundle.MaxEntryBytes + 1]));
        Assert.InRange(bytes.Length, 1, 1024 * 1024);
        var bundle = AssetBundle.LoadFromMemory(bytes, "bomb")!;
        // Read after the bundle is built, because the test's own array of more than 64 MiB would
        // otherwise break the 1 MiB allowance.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(bundle.LoadAsset("big.txt"));
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1024 * 1024);
        Assert.Single(Errors);
        bundle.Unload(false);
    }

    public static TheoryData<string, AssetKind, string> NotUtf8 => new()
    {
        { "Panel.tpl", AssetKind.Template, """{"name":"#"}""" },
        { "Wall.mat", AssetKind.Material, """{"shader":"#"}""" },
        { "Lit.shader", AssetKind.Shader, """{"name":"#"}""" },
        { "All.manifest", AssetKind.Manifest, """{"bundles":{"#":{}}}""" },
        { "Sample.setting", AssetKind.Setting, """{"type":"#"}""" },
        { "Arena.scene", AssetKind.Scene, """{"roots":[{"name":"#"}]}""" },
    };

    /// <summary>The text with each "#" made the byte 0xFF, which no UTF-8 text holds.</summary>
    private static byte[] WithBadByte(string json) => Encoding.UTF8.GetBytes(json).Select(b => b == (byte)'#' ? (byte)0xFF : b).ToArray();

    [Theory]
    [MemberData(nameof(NotUtf8))]
    public void A_description_that_is_not_utf8_is_refused_with_one_line_from_bundles_and_resources(string name, AssetKind kind, string json)
    {
        var bundle = AssetBundle.LoadFromMemory(Bundle(new BundleItem(name, kind, WithBadByte(json))), "text")!;
        // Scenes are not loaded as assets, so they go through the scene loader; the other kinds
        // are asked of the bundle directly.
        if (kind == AssetKind.Scene)
            Assert.Null(SceneLoader.LoadAdditiveAsync(name).Scene);
        else
            Assert.Null(bundle.LoadAsset(name));
        Assert.Single(Errors);
        bundle.Unload(false);

        // Emptying the log lets the second count cover the resources pass alone.
        LogLines.Sink.Clear();
        Application.ResourcesPath = _temp.Path;
        var file = _temp.Write("Bad/" + name, WithBadByte(json));
        if (kind == AssetKind.Scene)
            Assert.Null(SceneLoader.LoadAdditiveAsync(Path.GetFileNameWithoutExtension(name)).Scene);
        else
            Assert.Null(BuiltinResources.Load("Bad/" + Path.GetFileNameWithoutExtension(name)));
        Assert.Single(Errors);
        // The file is really there, so the null above came from its content and not from a wrong
        // path.
        Assert.True(File.Exists(file));
    }

    [Fact]
    public void A_settings_asset_whose_type_cannot_be_made_is_damaged_data_with_one_line()
    {
        Application.ResourcesPath = _temp.Path;
        _temp.Write("Setting/Bad.setting", """{"type":"Engine.Tests.Assets.ThrowingSetting"}""");
        Assert.Null(BuiltinResources.Load("Setting/Bad"));
        Assert.Single(Errors);
        // The decoder itself throws, and exactly this exception type is required. The resources
        // loader above turns the same failure into null and one log line.
        Assert.Throws<InvalidDataException>(() => AssetDecoder.Decode(AssetKind.Setting, "Bad", Encoding.UTF8.GetBytes("""{"type":"Engine.Tests.Assets.ThrowingSetting"}""")));
    }

    /// <summary>
    /// Hides the base method, so it must call it; naming IDisposable again on the class makes
    /// interface calls arrive here. Bundles close before their folder is removed.
    /// </summary>
    public new void Dispose()
    {
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles())
            b.Unload(false);
        _temp.Dispose();
        base.Dispose();
    }
}
