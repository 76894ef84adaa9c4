/*
 * Builds a small set of bundles once per case, then feeds mutated bundle files, payloads,
 * pictures, settings and tables to the code that reads them. The theory picks seeds, call count,
 * time limit and memory allowance by reader name and passes FuzzHarness a delegate that returns a
 * FuzzVerdict. A delegate catches only the reader's documented exception, so any other one reaches
 * the harness and is recorded as a failure. Refusals without an exception are checked against the
 * error count of the shared LoaderWorld, so nothing else may log during a run.
 */
using Engine;
using Engine.Assets;
using Engine.Imaging;
using Newtonsoft.Json;
using Newtonsoft.Json.Bson;
using Newtonsoft.Json.Linq;
using Tessel.R9.FirmWare.Tests.assets;
using Tessel.Tools.ContentBuilder;

namespace Tessel.R9.FirmWare.Tests.Fuzz;

/// <summary>
/// Thousands of mutated inputs, made from valid ones the content builder writes, fed to the readers of outside
/// bytes: each is read or refused through its documented error or a log line, none throws anything else, hangs or
/// allocates far beyond its size.
/// </summary>
[Collection("Static")]
public sealed class BinaryReaderFuzzTests : IDisposable
{
    private const long MiB = 1024 * 1024;

    private readonly LoaderWorld _l = new();
    private readonly BuildResult _build;
    private readonly Xunit.Abstractions.ITestOutputHelper _output;

    public BinaryReaderFuzzTests(Xunit.Abstractions.ITestOutputHelper output)
    {
        _output = output;
        var w = _l.W;
        w.Source("logo.png", Png(20, 9));
        w.Source("photo.jpg", Jpeg(33, 17));
        w.Source("panel.tpl", """{"name":"Panel","rect":true,"components":[{"type":"Engine.UI.Text","fields":{"Value":"hi"}}],"children":[{"name":"Label","active":false}]}""");
        w.Source("wall.mat", """{"shader":"Lit","color":[1,0.5,0.25,1],"floats":{"_Gloss":0.5}}""");
        w.Source("a.txt", "alpha");
        w.Source("arena.scene", """{"roots":[{"name":"Floor","layer":"UI"},{"name":"Sky","children":[{"name":"Sun"}]}]}""");
        w.Source("conn.bytes", Bson(ConnectionDocument));
        w.Source("conn.setting", """{"type":"Tessel.R9.FirmWare.ConnectionSetting","fields":{"patcherParl":3,"OnlineAssetTimeout":0.5}}""");
        w.Source("loading.setting", """{"type":"Tessel.R9.FirmWare.LoadingSetting","fields":{"_loadSetting":"Bundle"}}""");
        // The sources give the seeds variety: pictures, a template, a material, text, a scene and
        // settings, with one bundle compressed and dependent on another. The lookup table of this
        // build also seeds the "tables" case.
        _build = w.Build(new BuildDescription
        {
            Bundles =
            {
                ["ui/panel"] = new BundleDescription { Assets = { ["UI/Logo.png"] = "logo.png", ["UI/Photo.jpg"] = "photo.jpg", ["UI/Panel.tpl"] = "panel.tpl" } },
                ["mat/wall"] = new BundleDescription { Assets = { ["Mat/Wall.mat"] = "wall.mat", ["Data/A.txt"] = "a.txt" }, Deps = ["ui/panel"], Compress = true },
                ["scene/arena"] = new BundleDescription { Scenes = { ["Scenes/Arena.scene"] = "arena.scene" }, Assets = { ["Setting/Conn.setting"] = "conn.setting" } },
                ["setting/all"] = new BundleDescription { Assets = { ["Setting/ConnectionSetting_bson.bytes"] = "conn.bytes" } },
            },
            Shaders = ["Lit"],
            Resources = { ["Setting/LoadingSetting.setting"] = "loading.setting" },
        });
        // Drops any instance cached earlier in the process, so that the next use reads the
        // resource just built.
        LoadingSetting.ResetInstance();
    }

    /// <summary>
    /// Puts the process-wide settings back before the world goes away. Otherwise a later test of
    /// the collection could meet values read from a mutated document.
    /// </summary>
    public void Dispose()
    {
        SettingSource.Loader = null;
        ConnectionSetting.ResetInstance();
        DebugSetting.ResetInstance();
        _l.Dispose();
    }

    /// <summary>
    /// The nested "unknown" object mixes integer, floating-point, string, boolean and null values,
    /// so mutations of the BSON also hit arrays, nesting and several element types.
    /// </summary>
    private const string ConnectionDocument = """
        {"patcherParl":2,"OnlineAssetTimeout":0.5,"ENetPeerRunTimeOut":100,"onlineMaxParlDown":3,"unknown":{"a":[1,2.5,"x",true,null]},"ENetPeerPingInterval":7}
        """;

    /// <summary>
    /// Each name needs a case in the switch below. A name without one would run nothing and then
    /// fail on the minimum number of calls.
    /// </summary>
    public static TheoryData<string> Readers => new() { "bundles", "payloads", "png", "jpeg", "settings", "tables" };

    [Theory]
    [MemberData(nameof(Readers))]
    public void Mutated_inputs_are_read_or_refused_without_escaping_hanging_or_overallocating(string reader)
    {
        // The seed depends only on the reader's name, so a failing input can be produced again:
        // "png" gives 1212 + 3 = 1215. The payload kinds share one mutator, so the inputs of a
        // later kind also depend on how many calls the earlier kinds managed within their time
        // limits.
        using var harness = new FuzzHarness(1212 + reader.Length, () => _l.Errors.Count);
        switch (reader)
        {
            case "bundles":
                harness.Run(reader, BundleFiles().Select(File.ReadAllBytes).ToList(), 1500, TimeSpan.FromSeconds(3), 8 * MiB, ReadBundle);
                break;
            case "payloads":
                // Each kind has its own seeds, count and time limit, so a slow decoder can't use
                // up the share of the others.
                foreach (var (kind, seeds) in Payloads())
                    harness.Run($"{reader} {kind}", seeds, 300, TimeSpan.FromSeconds(0.4), 8 * MiB, bytes => DecodePayload(kind, bytes));
                break;
            case "png":
                // The repair step lets about half of the inputs pass the checksum test. Without it
                // nearly all damage would be refused there and the code behind it would hardly be
                // reached.
                harness.Run(reader, [Png(20, 9), Png(8, 8), Png(1, 30)], 2500, TimeSpan.FromSeconds(2.5), 4 * MiB, DecodePicture, FixChunkChecksums);
                break;
            case "jpeg":
                harness.Run(reader, [Jpeg(33, 17), Jpeg(16, 16), Jpeg(8, 40)], 2500, TimeSpan.FromSeconds(2.5), 8 * MiB, DecodePicture);
                break;
            case "settings":
                SettingSource.Loader = SettingSource.LoadingRule;
                DebugSetting.ResetInstance();
                // The exception is dropped on purpose, as only the side effect of the first access
                // matters. It has to happen here because the harness runs its calls on another
                // thread.
                _ = Record.Exception(() => DebugSetting.Instance); // the scheduler's set-up, on the main thread
                harness.Run(reader, [Bson(ConnectionDocument), Bson("{}"), Bson("""{"patcherParl":9}""")], 700, TimeSpan.FromSeconds(3), 1 * MiB, ReadSettings);
                break;
            case "tables":
                harness.Run(reader, [Bson(JsonConvert.SerializeObject(_build.Asset2Bundle)), Bson("""{"a":"b"}""")], 3000, TimeSpan.FromSeconds(1.5), 256 * 1024, ReadTable);
                break;
        }

        _output.WriteLine($"{reader}: {harness.Calls} calls, {harness.Refusals} refused, at most {harness.MostAllocated} bytes beyond {FuzzHarness.AllocationFactor} x input");
        Assert.True(harness.Failures.Count == 0, string.Join("\n", harness.Failures.Take(20)));
        // Time limits and a hung call can end a run early. The lower bound keeps a run that tested
        // almost nothing from passing.
        Assert.InRange(harness.Calls, 300, int.MaxValue);
    }

    private static FuzzVerdict ReadBundle(byte[] bytes)
    {
        var bundle = AssetBundle.LoadFromMemory(bytes, "fuzz");
        if (bundle is null)
            return FuzzVerdict.Refused;
        try
        {
            var names = bundle.GetAllAssetNames();
            // A bundle may open and still fail on single assets. Fewer loaded assets than names
            // counts as Refused, which obliges the loader to have logged the reason.
            return bundle.LoadAllAssets().Length == names.Length ? FuzzVerdict.Read : FuzzVerdict.Refused;
        }
        finally
        {
            // Unloading in the finally block keeps a bundle from staying open for the next input,
            // also when loading throws.
            bundle.Unload(false);
        }
    }

    private IEnumerable<string> BundleFiles() => _build.Bundles.Select(_l.W.BundleFile);

    /// <summary>Every payload of the built bundles, by kind, scenes included.</summary>
    private List<(AssetKind Kind, List<byte[]> Seeds)> Payloads()
    {
        var byKind = new Dictionary<AssetKind, List<byte[]>>();
        foreach (var file in BundleFiles())
        {
            using var zip = System.IO.Compression.ZipFile.OpenRead(file);
            var index = BundleIndex.Parse(ReadAll(zip.GetEntry(BundleIndex.EntryName)!));
            foreach (var entry in index.Assets.Concat(index.Scenes))
            {
                AssetKinds.TryParse(entry.Kind, out var kind);
                if (!byKind.TryGetValue(kind, out var list))
                    byKind[kind] = list = [];
                list.Add(ReadAll(zip.GetEntry(entry.Entry)!));
            }
        }

        return byKind.Select(p => (p.Key, p.Value)).ToList();
    }

    /// <summary>
    /// Returns the unpacked content, so mutations of a payload hit its decoder directly instead of
    /// breaking the zip compression around it.
    /// </summary>
    private static byte[] ReadAll(System.IO.Compression.ZipArchiveEntry entry)
    {
        using var s = entry.Open();
        using var copy = new MemoryStream();
        s.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>
    /// Scenes have a decoder of their own; all other kinds go through AssetDecoder. Both must
    /// report bad data as InvalidDataException.
    /// </summary>
    private static FuzzVerdict DecodePayload(AssetKind kind, byte[] bytes)
    {
        try
        {
            if (kind == AssetKind.Scene)
                SceneDescription.Decode("fuzz", bytes);
            else
                AssetDecoder.Decode(kind, "fuzz", bytes);
            return FuzzVerdict.Read;
        }
        catch (InvalidDataException)
        {
            return FuzzVerdict.RefusedByError;
        }
    }

    private static FuzzVerdict DecodePicture(byte[] bytes)
    {
        try
        {
            ImageDecoder.Decode(bytes);
            return FuzzVerdict.Read;
        }
        catch (InvalidDataException)
        {
            return FuzzVerdict.RefusedByError;
        }
    }

    /// <summary>The settings loading rule on a bundle whose settings document is the input.</summary>
    private FuzzVerdict ReadSettings(byte[] document)
    {
        // Each call overwrites the built settings bundle with a well-formed one holding the
        // mutated document, so the damage reaches the settings reader and not the bundle reader.
        BundleWriter.Write(_l.W.BundleFile("setting/all"), "setting/all", [new BundleItem("ConnectionSetting_bson.bytes", AssetKind.Text, document)]);
        // Without the reset, Instance would return the object cached by an earlier call and the
        // new document would never be read.
        ConnectionSetting.ResetInstance();
        try
        {
            _ = ConnectionSetting.Instance;
            return FuzzVerdict.Read;
        }
        catch (JsonException)
        {
            return FuzzVerdict.RefusedByError;
        }
    }

    /// <summary>
    /// A null map is a refusal without an exception, so the harness expects a log line for it.
    /// </summary>
    private static FuzzVerdict ReadTable(byte[] bytes) =>
        LoaderMgr.ABundleLoader.ReadMap(bytes) is null ? FuzzVerdict.Refused : FuzzVerdict.Read;

    /// <summary>Recomputes the checksum of every PNG chunk that lies inside the file.</summary>
    private static byte[] FixChunkChecksums(byte[] png)
    {
        // The first chunk follows the 8-byte PNG signature.
        var pos = 8;
        // A chunk takes 12 bytes besides its data: 4 for the length, 4 for the type and 4 for the
        // checksum.
        while (pos + 12 <= png.Length)
        {
            var length = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos));
            // A mutated length can be anything up to the 32-bit maximum. Stopping when it runs
            // past the file keeps the slices below in range and makes the casts to int lossless.
            if (length > png.Length - pos - 12)
                break;
            // The checksum covers type and data but not the length. For a first chunk at 8 with
            // length 13 it spans the 17 bytes from 12, is written at 29, and the next chunk starts
            // at 33.
            var crc = System.IO.Hashing.Crc32.HashToUInt32(png.AsSpan(pos + 4, 4 + (int)length));
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(pos + 8 + (int)length), crc);
            pos += 12 + (int)length;
        }

        return png;
    }

    private static byte[] Png(int width, int height) => PngEncoder.Encode(new DecodedImage(width, height, Noise(width, height)));

    private static byte[] Jpeg(int width, int height)
    {
        using var output = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(Noise(width, height), width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output, 90);
        return output.ToArray();
    }

    /// <summary>
    /// The pixels depend only on the size, so the seeds are the same in each run. Every fourth byte
    /// is set to 255 to make the picture opaque.
    /// </summary>
    private static byte[] Noise(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        new Random(width * 31 + height).NextBytes(rgba);
        for (var i = 3; i < rgba.Length; i += 4)
            rgba[i] = 255;
        return rgba;
    }

    private static byte[] Bson(string json)
    {
        using var stream = new MemoryStream();
        using (var writer = new BsonDataWriter(stream))
            JObject.Parse(json).WriteTo(writer);
        // The writer is disposed first so that the document is complete; MemoryStream.ToArray
        // still works after the writer has closed the stream.
        return stream.ToArray();
    }
}
