/*
 * Runs the content builder on a small set of sources in a temporary folder and checks the output
 * by opening it as a client would. The constructor writes the sources, Description returns a valid
 * build over them, and a test either builds that as it is, extends it, or spoils it and expects a
 * BuildException. Results are read back through AssetBundle, the BSON and JSON readers and the
 * signature check. Loaded bundles and the captured log outlive a single build, so Dispose has to
 * clear both before the next test.
 */
using Engine.Assets;
using Engine.Diagnostics;
using Newtonsoft.Json.Bson;
using Newtonsoft.Json.Linq;

namespace Tessel.Tools.ContentBuilder.Tests;

// The engine's log is process-wide state; these tests open bundles, so they run one at a time.
[Collection("Builder")]
public sealed class BuilderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the random name gives each case its own
    /// sources and output.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tessel-build-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture _log = new();

    /// <summary>
    /// The sources are tiny but cover the kinds the builder treats differently: text, template,
    /// scene and tables. The last three are deliberately bad: broken.json stops in the middle of an
    /// array, scalar.json has a root that is no object or array, and trailing.json holds a second
    /// value after the first.
    /// </summary>
    public BuilderTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "src"));
        Write("src/a.txt", "alpha");
        Write("src/b.json", "{\"b\":1}");
        Write("src/view.tpl", "{\"name\":\"View\"}");
        Write("src/arena.scene", "{\"roots\":[{\"name\":\"Floor\"}]}");
        Write("src/rows.json", """[{"id":1,"name":"a","at":"2024-01-01T00:00:00Z","v":[1,2.5]},{"id":2,"name":"b"}]""");
        Write("src/map.json", """{"rows":{"7":{"hp":10}},"count":1}""");
        Write("src/broken.json", """[{"id":1,""");
        Write("src/scalar.json", "42");
        Write("src/trailing.json", "{} {}");
    }

    private string Src => Path.Combine(_root, "src");

    private string Out => Path.Combine(_root, "out");

    /// <summary>
    /// Creates missing parent folders and overwrites an existing file, so a test can add sources at
    /// any depth under the root.
    /// </summary>
    private void Write(string rel, string text)
    {
        var full = Path.Combine(_root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>
    /// A new object on each call, because tests change what they get. The dependencies form a
    /// chain, scene/arena to ui/view to data/common, which the manifest test and the cycle among
    /// the refusals build on. Keys are paths in the output; values are source files relative to the
    /// source folder.
    /// </summary>
    private static BuildDescription Description() => new()
    {
        Bundles =
        {
            ["ui/view"] = new BundleDescription { Assets = { ["UI/View/Main.tpl"] = "view.tpl" }, Deps = ["data/common"] },
            ["data/common"] = new BundleDescription { Assets = { ["Data/A.txt"] = "a.txt", ["Data/B.json"] = "b.json" }, Compress = true },
            ["scene/arena"] = new BundleDescription { Scenes = { ["Scenes/Arena"] = "arena.scene" }, Deps = ["ui/view"] },
        },
        Shaders = ["Tessel/Character", "UI/Glow"],
        Files = { ["Packge/readme.txt"] = "a.txt", ["Script/Framework.bytes"] = "b.json" },
        Resources = { ["Data/A.txt"] = "a.txt" },
        Server = new ServerDescription { VerCode = 7, Launcher = ["Linux/AssetBundles/ui/view"], LoadSequence = ["Script/Framework.bytes"], Online = ["Linux/AssetBundles/data/common"] },
    };

    private string BundleFile(string bundle) => Path.Combine(Out, "StreamingAssets", "Linux", "AssetBundles", bundle);

    /// <summary>
    /// Expects a BSON document with string values at its root, as the asset table and the shader
    /// map are.
    /// </summary>
    private static Dictionary<string, string> ReadBson(byte[] bytes)
    {
        using var reader = new BsonDataReader(new MemoryStream(bytes));
        return JObject.Load(reader).Properties().ToDictionary(p => p.Name, p => (string)p.Value!);
    }

    [Fact]
    public void The_build_writes_bundles_tables_manifest_and_shader_map_that_the_engine_opens()
    {
        var result = Builder.Build(Description(), Src, Out);
        // The described bundles come first, ordered by name and not by dependency: scene/arena
        // stands before the ui/view it needs. The shader bundle, the asset table and the manifest,
        // which the builder adds itself, follow.
        Assert.Equal(["data/common", "scene/arena", "ui/view", "shader/shadercollection", "asset2bundle", "AssetBundles"], result.Bundles);

        var table = AssetBundle.LoadFromFile(BundleFile("asset2bundle"))!;
        var map = ReadBson(table.LoadAsset<TextAsset>("asset2bundle.bytes")!.Bytes);
        table.Unload(false);
        // Asset paths are lower case in the table although the description mixes cases. Two paths
        // that differ just in case would therefore share one key.
        Assert.Equal(new Dictionary<string, string>
        {
            ["data/a.txt"] = "data/common",
            ["data/b.json"] = "data/common",
            ["scenes/arena"] = "scene/arena",
            ["ui/view/main.tpl"] = "ui/view",
        }, map);

        var manifestBundle = AssetBundle.LoadFromFile(BundleFile("AssetBundles"))!;
        var manifest = manifestBundle.LoadAsset<BundleManifest>("AssetBundleManifest")!;
        // Unloading with false leaves the loaded manifest usable, and the next line still queries
        // it.
        manifestBundle.Unload(false);
        // The scene names ui/view alone; data/common is there because ui/view depends on it, so
        // the manifest has to follow dependencies through.
        Assert.Equal(["data/common", "ui/view"], manifest.GetAllDependencies("scene/arena"));

        var shaders = AssetBundle.LoadFromFile(BundleFile("shader/shadercollection"))!;
        var shaderMap = ReadBson(shaders.LoadAsset<TextAsset>("shadermap.bytes")!.Bytes);
        // The map leads from the lower-case shader name to the asset name in the bundle, where the
        // slash has become an underscore. The shader loaded by that name still carries its name in
        // the original case.
        Assert.Equal("tessel_character.shader", shaderMap["tessel/character"]);
        Assert.Equal("Tessel/Character", shaders.LoadAsset<Shader>(shaderMap["tessel/character"])!.Name);
        shaders.Unload(false);

        var view = AssetBundle.LoadFromFile(BundleFile("ui/view"))!;
        // Inside a bundle the asset is found by its file name alone, without the UI/View folder of
        // its full path.
        Assert.NotNull(view.LoadAsset<ObjectTemplate>("Main.tpl"));
        view.Unload(false);
        Assert.Equal("alpha", File.ReadAllText(Path.Combine(Out, "Resources", "Data", "A.txt")));
        Assert.Equal("alpha", File.ReadAllText(Path.Combine(Out, "StreamingAssets", "Packge", "readme.txt")));
        // The engine reports load problems through its log, so a captured line would fail the test
        // even when the assets came back.
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void The_version_record_lists_every_streaming_file_with_size_and_hash_in_field_order()
    {
        Builder.Build(Description(), Src, Out);
        // The record is JSON text under a .bson name. Its start and end are compared as raw text
        // because parsing would hide the order of the fields.
        var text = File.ReadAllText(Path.Combine(Out, "Server", "Versions", "7.bson"));
        Assert.StartsWith("{\"verCode\":7,\"launcher\":[\"Linux/AssetBundles/ui/view\"],\"assets\":{", text);
        Assert.EndsWith(",\"loadSequence\":[\"Script/Framework.bytes\"]}", text);
        var record = JObject.Parse(text);
        var assets = (JObject)record["assets"]!;
        var rel = "Linux/AssetBundles/data/common";
        var entry = (JObject)assets[rel]!;
        Assert.Equal(["version", "size", "hash"], entry.Properties().Select(p => p.Name));
        // Size and hash are compared with the copy under Server/7, the folder named after the
        // version code.
        var published = Path.Combine(Out, "Server", "7", rel);
        Assert.Equal(new FileInfo(published).Length, (long)entry["size"]!);
        Assert.Equal(Builder.Sha256Hex(published), (string)entry["hash"]!);
        Assert.Contains("Packge/readme.txt", assets.Properties().Select(p => p.Name));
        Assert.Equal("[\"Linux/AssetBundles/data/common\"]", File.ReadAllText(Path.Combine(Out, "Server", "OnlineAssets", "7.bson")));
    }

    [Fact]
    public void The_same_sources_give_the_same_bytes()
    {
        Builder.Build(Description(), Src, Out);
        var first = File.ReadAllBytes(BundleFile("ui/view"));
        // The second build writes into the same output folder, so this also shows that a build can
        // run over an earlier result. Timestamps or random ids in a bundle would make the bytes
        // differ.
        Builder.Build(Description(), Src, Out);
        Assert.Equal(first, File.ReadAllBytes(BundleFile("ui/view")));
    }

    /// <summary>
    /// Each row pairs a piece of the expected message with a change that spoils a valid
    /// description. Several rows depend on the rest of Description: "data/a.TXT" collides with
    /// "Data/A.txt" because paths are compared without case, and adding scene/arena to data/common
    /// closes the chain of dependencies into a cycle. A row that fails for a different reason than
    /// intended is caught by its text, so keep that text specific.
    /// </summary>
    public static TheoryData<string, Action<BuildDescription>> Refusals => new()
    {
        { "the bundle path", d => d.Bundles["../escape"] = new BundleDescription() },
        { "the bundle path", d => d.Bundles["/abs"] = new BundleDescription() },
        { "the asset path", d => d.Bundles["ui/view"].Assets["UI/../x.txt"] = "a.txt" },
        { "the source file", d => d.Bundles["ui/view"].Assets["UI/x.txt"] = "../../etc/passwd" },
        { "the streaming file", d => d.Files["a//b"] = "a.txt" },
        { "reserved", d => d.Bundles["AssetBundles"] = new BundleDescription() },
        { "listed in", d => d.Bundles["ui/view"].Assets["data/a.TXT"] = "a.txt" },
        { "not consistent", d => d.Bundles["ui/view"].Deps.Add("nowhere") },
        { "not consistent", d => d.Bundles["data/common"].Deps.Add("scene/arena") },
        { "cannot be loaded", d => d.Bundles["ui/view"].Assets["UI/bad.png"] = "a.txt" },
        { "launcher", d => d.Server!.Launcher.Add("Linux/AssetBundles/none") },
        { "does not exist", d => d.Files["x.txt"] = "missing.txt" },
        { "not valid JSON", d => d.Bundles["data/common"].Tables["Data/T.bytes"] = "broken.json" },
        { "object or an array", d => d.Tables["Data/T.bytes"] = "scalar.json" },
        { "not valid JSON", d => d.Tables["Data/T.bytes"] = "trailing.json" },
        { "cannot be read", d => d.Tables["Data/T.bytes"] = "missing.json" },
        { "the table source", d => d.Tables["Data/T.bytes"] = "../../etc/passwd" },
        { "ending of a text asset", d => d.Bundles["data/common"].Tables["Data/T.png"] = "rows.json" },
        { "ending of a text asset", d => d.Tables["Data/T.tpl"] = "rows.json" },
        { "listed in", d => d.Bundles["data/common"].Tables["data/a.txt"] = "rows.json" },
        // Names the client keeps for the patcher's own files, whatever their case.
        { "belongs to the patcher", d => d.Files["version/current.bson"] = "a.txt" },
        { "belongs to the patcher", d => d.Files["OnlineAssets/7.json"] = "a.txt" },
        { "temporary files", d => d.Files["Data/a.TMP"] = "a.txt" },
        { "temporary files", d => d.Files["Data/x.tmp/a.txt"] = "a.txt" },
        { "load sequence", d => d.Server!.LoadSequence!.Add("../x") },
        { "load sequence", d => d.Server!.LoadSequence!.Add("Script/Missing.bytes") },
        { "no signing key", d => d.RecordKeySetting = "Data/A.txt" },
    };

    [Fact]
    public void Tables_are_written_from_their_json_sources_as_bson_in_bundles_and_resources()
    {
        var d = Description();
        // A table listed in a bundle goes into that bundle and the asset table; one listed on the
        // description itself becomes a file under Resources. Both end up as BSON.
        d.Bundles["data/common"].Tables["Data/Table/Rows.bytes"] = "rows.json";
        d.Tables["Data/Table/Map.bytes"] = "map.json";
        var result = Builder.Build(d, Src, Out);
        Assert.Equal("data/common", result.Asset2Bundle["data/table/rows.bytes"]);
        Assert.Contains("Resources/Data/Table/Map.bytes", result.Files);

        var bundle = AssetBundle.LoadFromFile(BundleFile("data/common"))!;
        var rows = Assert.IsType<TextAsset>(bundle.LoadAsset("Rows.bytes", typeof(TextAsset)));
        // BSON stores a root array in the same form as a document, so the reader has to be told
        // that rows.json was an array. The map below has an object at its root and needs no such
        // hint.
        using (var reader = new BsonDataReader(new MemoryStream(rows.Bytes)) { ReadRootValueAsArray = true, DateTimeKindHandling = DateTimeKind.Utc })
            Assert.True(JToken.DeepEquals(Source("rows.json"), JToken.ReadFrom(reader)));
        using (var reader = new BsonDataReader(File.OpenRead(Path.Combine(Out, "Resources", "Data", "Table", "Map.bytes"))))
            Assert.True(JToken.DeepEquals(Source("map.json"), JToken.ReadFrom(reader)));
    }

    /// <summary>The source as the table keeps it: a text that looks like a date stays a text.</summary>
    private JToken Source(string name)
    {
        // By default Json.NET turns the "at" text of rows.json into a date token, which would not
        // equal the string token read from the table.
        using var reader = new Newtonsoft.Json.JsonTextReader(new StringReader(File.ReadAllText(Path.Combine(Src, name)))) { DateParseHandling = Newtonsoft.Json.DateParseHandling.None };
        return JToken.ReadFrom(reader);
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_bad_description_is_refused_with_a_reason(string reason, Action<BuildDescription> spoil)
    {
        var d = Description();
        spoil(d);
        // The description is valid until spoil runs, so the exception can be put down to that one
        // change.
        var e = Assert.Throws<BuildException>(() => Builder.Build(d, Src, Out));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_signed_build_signs_each_record_and_gives_the_package_the_public_key()
    {
        Write("src/package.setting", """{"type":"Tessel.R9.FirmWare.PackageSetting","fields":{"DoPatcher":true}}""");
        var d = Description();
        d.Resources["Setting/PackageSetting.setting"] = "package.setting";
        // Names the setting by its path among the resources, not by its source file. The builder
        // puts the public key into the copy it writes there.
        d.RecordKeySetting = "Setting/PackageSetting.setting";
        using var key = RecordSigner.NewKey();
        var result = Builder.Build(d, Src, Out, key);

        Assert.Contains("Server/Versions/7.bson.sig", result.Files);
        var setting = JObject.Parse(File.ReadAllText(Path.Combine(Out, "Resources", "Setting", "PackageSetting.setting")));
        // The field that was in the source must survive when the key is added.
        Assert.True((bool)setting["fields"]!["DoPatcher"]!);
        using var publicKey = Tessel.R9.FirmWare.VersionSignature.ImportPublicKey((string)setting["fields"]!["VersionRecordKey"]!, out var error);
        Assert.Null(error);
        var record = File.ReadAllBytes(Path.Combine(Out, "Server", "Versions", "7.bson"));
        var signature = File.ReadAllText(Path.Combine(Out, "Server", "Versions", "7.bson.sig"));
        Assert.True(Tessel.R9.FirmWare.VersionSignature.Verify(record, signature, publicKey!, out _));
        // Flips one bit near the end of the record; the same signature must then no longer verify.
        record[^2] ^= 1;
        Assert.False(Tessel.R9.FirmWare.VersionSignature.Verify(record, signature, publicKey!, out _));
        // The private key is nowhere in the output.
        var pem = key.ExportPkcs8PrivateKeyPem().Split('\n')[1];
        // The search text is the first base64 line of the PEM, after its header, since the header
        // would be the same for any key.
        foreach (var file in Directory.GetFiles(Out, "*", SearchOption.AllDirectories))
            Assert.DoesNotContain(pem, File.ReadAllText(file), StringComparison.Ordinal);
    }

    [Fact]
    public void A_key_file_is_made_once_for_its_owner_and_read_back()
    {
        var path = Path.Combine(_root, "keys", "record.key");
        using var made = RecordSigner.CreateKeyFile(path);
        // The second call finds the file and must return the key in it. A new key here would make
        // signatures from the first one useless to clients that hold its public half.
        using var again = RecordSigner.CreateKeyFile(path);
        using var read = RecordSigner.ReadKeyFile(path);
        Assert.Equal(RecordSigner.PublicKeyText(made), RecordSigner.PublicKeyText(again));
        Assert.Equal(RecordSigner.PublicKeyText(made), RecordSigner.PublicKeyText(read));
        // Unix file modes are not available on Windows; elsewhere the private key must be readable
        // and writable by its owner alone.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        // Puts a well-formed public key where the private one belongs. Reading must fail, and the
        // message must not quote the file's content, which could be key material.
        File.WriteAllText(path, "-----BEGIN PUBLIC KEY-----\n" + Convert.ToBase64String(made.ExportSubjectPublicKeyInfo()) + "\n-----END PUBLIC KEY-----\n");
        var e = Assert.Throws<BuildException>(() => RecordSigner.ReadKeyFile(path));
        Assert.DoesNotContain("BEGIN", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_description_file_builds_with_its_sources_beside_it()
    {
        // The source a.txt is given without a folder and is found because it is looked up beside
        // the description file.
        Write("src/content.json", """{"platform":"Linux","bundles":{"data/x":{"assets":{"Data/A.txt":"a.txt"}}}}""");
        var result = Builder.BuildFromFile(Path.Combine(Src, "content.json"), Out);
        Assert.Contains("StreamingAssets/Linux/AssetBundles/data/x", result.Files);
        // This file holds the plain word "alpha", which is no description.
        Assert.Throws<BuildException>(() => Builder.BuildFromFile(Path.Combine(Src, "a.txt"), Out));
    }

    public void Dispose()
    {
        // A test may leave a bundle loaded, as the table test does or as any test does when an
        // assertion fails before its Unload. The list of loaded bundles is shared by the process,
        // so they are released here, before their files are deleted.
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles())
            b.Unload(false);
        _log.Dispose();
        Directory.Delete(_root, recursive: true);
    }
}
