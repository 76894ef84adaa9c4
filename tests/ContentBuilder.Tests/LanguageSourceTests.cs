/*
 * Checks how a JSON file of texts becomes BSON language tables, and how those tables and installed
 * font files end up among a build's resources. The table tests call LanguageSource.Build on a file
 * written by Source, and Read turns the bytes back into JSON objects for comparison. The resource
 * tests go through Builder.Build with a source folder of their own. Refused input must surface as
 * a BuildException whose message holds the fragment paired with it. The files written lie under
 * one temporary folder, which Dispose deletes.
 */
using Newtonsoft.Json.Bson;
using Newtonsoft.Json.Linq;

namespace Tessel.Tools.ContentBuilder.Tests;

[Collection("Builder")]
public sealed class LanguageSourceTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tessel-lang-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// The file name is fixed, so a second call in the same test would overwrite the first source.
    /// </summary>
    private string Source(string json)
    {
        var path = Path.Combine(_root, "texts.json");
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// Load reads the whole object before the reader is disposed, so the result can be used after
    /// the stream is gone.
    /// </summary>
    private static JObject Read(byte[] bytes)
    {
        using var reader = new BsonDataReader(new MemoryStream(bytes));
        return JObject.Load(reader);
    }

    [Fact]
    public void Each_language_gets_a_table_keyed_by_id_and_the_first_is_also_the_base_table()
    {
        // The second text covers three edges at once: the largest id that fits 32 unsigned bits,
        // no areaID, and an empty English text.
        var tables = LanguageSource.Build(Source("""
            {"languages": ["en", "zh-Hans"], "texts": [
              {"id": 7, "areaID": 2, "words": {"en": "Shop", "zh-Hans": "商店"}},
              {"id": 4294967295, "words": {"en": "", "zh-Hans": "空"}}
            ]}
            """));

        // The base table comes first, then one table per language in listed order. The tag keeps
        // its case in the file name, as in zh-Hans.
        Assert.Equal(["Data/tLanguage_bson.bytes", "Data/tLanguage_en_bson.bytes", "Data/tLanguage_zh-Hans_bson.bytes"], tables.Select(t => t.Path));
        Assert.Equal(tables[0].Bytes, tables[1].Bytes);
        var zh = Read(tables[2].Bytes);
        // Keys are the ids as decimal text in source order. Taken as a signed 32-bit number,
        // 4294967295 would turn into -1, which this would catch.
        Assert.Equal(["7", "4294967295"], zh.Properties().Select(p => p.Name));
        Assert.Equal("商店", (string)zh["7"]!["words"]!);
        Assert.Equal(7, (long)zh["7"]!["id"]!);
        Assert.Equal(2, (int)zh["7"]!["areaID"]!);
        // An areaID left out of the source is written as 0.
        Assert.Equal(0, (int)zh["4294967295"]!["areaID"]!);
        // An empty string counts as words; the refusals below concern words that are missing or
        // not a string.
        Assert.Equal("", (string)Read(tables[1].Bytes)["4294967295"]!["words"]!);
    }

    /// <summary>
    /// Pairs a source with a fragment of its error message. The rows fix the limits of an id at 1
    /// to 4294967295: 0 has a message of its own, while -1 and 4294967296 are not taken as ids. An
    /// areaID must fit a signed 32-bit number, so 3000000000 is over the limit of 2147483647. The
    /// languages in "words" must match the list exactly: one too few or one too many is refused.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { """{"languages": [], "texts": []}""", "non-empty array \"languages\"" },
        { """{"languages": ["EN"], "texts": []}""", "not a language tag" },
        { """{"languages": ["../x"], "texts": []}""", "not a language tag" },
        { """{"languages": ["en", "en"], "texts": []}""", "twice" },
        { """{"languages": ["en"]}""", "needs an array \"texts\"" },
        { """{"languages": ["en"], "texts": [{"id": 0, "words": {"en": "a"}}]}""", "0 means no text" },
        { """{"languages": ["en"], "texts": [{"id": -1, "words": {"en": "a"}}]}""", "needs an \"id\"" },
        { """{"languages": ["en"], "texts": [{"id": 4294967296, "words": {"en": "a"}}]}""", "needs an \"id\"" },
        { """{"languages": ["en"], "texts": [{"id": 1, "words": {"en": "a"}}, {"id": 1, "words": {"en": "b"}}]}""", "listed twice" },
        { """{"languages": ["en", "zh"], "texts": [{"id": 1, "words": {"en": "a"}}]}""", "no words in 'zh'" },
        { """{"languages": ["en"], "texts": [{"id": 1, "words": {"en": 5}}]}""", "no words in 'en'" },
        { """{"languages": ["en"], "texts": [{"id": 1, "words": {"en": "a", "fr": "b"}}]}""", "not a listed language" },
        { """{"languages": ["en"], "texts": [{"id": 1, "areaID": 3000000000, "words": {"en": "a"}}]}""", "32-bit" },
        { """{"languages": ["en"], "texts": [7]}""", "not an object" },
        { """{"languages": ["en"], "texts": [{"id": 1, "words": {"en": "a"}}]""", "not valid JSON" },
        { """[]""", "must hold an object" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_source_with_a_gap_or_a_bad_name_is_a_build_error(string json, string reason)
    {
        var e = Assert.Throws<BuildException>(() => LanguageSource.Build(Source(json)));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_build_writes_the_language_tables_and_the_installed_fonts_among_the_resources()
    {
        var src = Path.Combine(_root, "src");
        Directory.CreateDirectory(src);
        File.WriteAllText(Path.Combine(src, "texts.json"), """{"languages": ["en", "zh"], "texts": [{"id": 1, "words": {"en": "a", "zh": "甲"}}]}""");
        var font = Path.Combine(_root, "system.ttf");
        // These few bytes are enough to be accepted as a font here. The test needs them copied
        // unchanged, not drawn.
        File.WriteAllBytes(font, [0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0]);
        // Languages is a name relative to the source folder, whereas a font's File is an absolute
        // path on the machine. The key of Fonts is the target path below Resources.
        var d = new BuildDescription { Languages = "texts.json", Fonts = { ["UI/Font/zh.ttf"] = new FontDescription { File = font } } };

        var result = Builder.Build(d, src, Path.Combine(_root, "out"));
        // Entries of Files are relative to the output folder and use forward slashes.
        Assert.Contains("Resources/Data/tLanguage_zh_bson.bytes", result.Files);
        Assert.Contains("Resources/Data/tLanguage_bson.bytes", result.Files);
        Assert.Equal(File.ReadAllBytes(font), File.ReadAllBytes(Path.Combine(_root, "out", "Resources", "UI", "Font", "zh.ttf")));
    }

    /// <summary>
    /// Holds the resource path, the font file and the expected fragment. "TEXT" is no path but a
    /// marker that the test replaces.
    /// </summary>
    public static TheoryData<string, string, string> FontRefusals => new()
    {
        { "UI/Font/zh.png", "/usr/share/fonts/x.ttf", "needs the ending" },
        { "UI/Font/zh.ttf", "fonts/x.ttf", "not an absolute path" },
        { "UI/Font/zh.ttf", "/nonexistent/tessel/x.ttf", "install the package fonts-test" },
        { "UI/Font/zh.ttf", "TEXT", "cannot be loaded" },
    };

    [Theory]
    [MemberData(nameof(FontRefusals))]
    public void A_font_that_is_not_an_installed_font_file_is_a_build_error(string path, string file, string reason)
    {
        var src = Path.Combine(_root, "src");
        Directory.CreateDirectory(src);
        // The static rows cannot know this instance's temporary folder, so the marker is swapped
        // here for an absolute path to an existing file of plain words. That gets it past the path
        // and existence checks, and the refusal then comes from its content.
        if (file == "TEXT")
        {
            file = Path.Combine(_root, "not-a-font.ttf");
            File.WriteAllText(file, "just some words");
        }

        // The package name matters for the missing file, whose message tells the user which
        // package to install.
        var d = new BuildDescription { Fonts = { [path] = new FontDescription { File = file, Package = "fonts-test" } } };
        var e = Assert.Throws<BuildException>(() => Builder.Build(d, src, Path.Combine(_root, "out")));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }
}
