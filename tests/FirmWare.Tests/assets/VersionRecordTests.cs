/*
 * Pins down the stored form of the asset version record: what VersionInfo.FromJson accepts, the
 * exact text ToJson gives, and how Write and Read carry it through a file. Further tests cover the
 * rules built on a record: when two entries are equal, when bytes match an entry, which paths
 * count as code, and how VersionBrief adds up download sizes. The class sits in the "Static"
 * collection because one test replaces JsonConvert.DefaultSettings, which is shared by the whole
 * process.
 */
using System.Security.Cryptography;
using System.Text;
using Newtonsoft.Json;

namespace Tessel.R9.FirmWare.Tests.assets;

[Collection("Static")]
public sealed class VersionRecordTests
{
    [Fact]
    public void A_record_read_with_keys_in_another_order_is_written_in_field_order_on_one_line()
    {
        // Three things differ from the written form: the order of the keys, the unknown "extra"
        // object, which is dropped, and the blanks. The assets stay in the order read, b before a,
        // and a missing hash leaves no "hash" key behind.
        const string shuffled = """
            {
              "loadSequence": ["Script/Framework.bytes"],
              "assets": {
                "Linux/AssetBundles/ui/b": { "size": 20, "version": 3, "hash": "ab" },
                "Linux/AssetBundles/ui/a": { "version": 2, "size": 10 }
              },
              "extra": { "ignored": true },
              "launcher": ["Linux/AssetBundles/ui/a"],
              "verCode": 7
            }
            """;

        var record = VersionInfo.FromJson(shuffled)!;

        Assert.Equal(
            "{\"verCode\":7,\"launcher\":[\"Linux/AssetBundles/ui/a\"],\"assets\":{\"Linux/AssetBundles/ui/b\":{\"version\":3,\"size\":20,\"hash\":\"ab\"}," +
            "\"Linux/AssetBundles/ui/a\":{\"version\":2,\"size\":10}},\"loadSequence\":[\"Script/Framework.bytes\"]}",
            record.ToJson());
    }

    [Fact]
    public void Absent_keys_keep_their_defaults_and_null_is_no_record()
    {
        var record = VersionInfo.FromJson("{\"verCode\":3}")!;
        Assert.Equal(3u, record.verCode);
        Assert.Null(record.launcher);
        Assert.Null(record.assets);
        Assert.Null(record.loadSequence);
        // Null lists are written out as null, unlike a null hash, which is left out of its entry.
        Assert.Equal("{\"verCode\":3,\"launcher\":null,\"assets\":null,\"loadSequence\":null}", record.ToJson());

        Assert.Null(VersionInfo.FromJson("null"));
        Assert.Null(VersionInfo.FromJson(""));
    }

    /// <summary>
    /// The cases cover cut-off text, wrong types, numbers outside uint (4294967296 is one above its
    /// maximum), a null entry and content after the record. Keys such as "$id", "$ref" and "$type"
    /// are refused at any depth tried here, even inside "extra", whose other content is ignored.
    /// </summary>
    [Theory]
    [InlineData("{\"verCode\":")]
    [InlineData("[1,2]")]
    [InlineData("{\"verCode\":\"seven\"}")]
    [InlineData("{\"assets\":{\"a\":5}}")]
    [InlineData("<html>")]
    [InlineData("{\"$id\":\"1\",\"verCode\":2}")]
    [InlineData("{\"verCode\":2,\"assets\":{\"a\":{\"$ref\":\"1\"}}}")]
    [InlineData("{\"verCode\":2,\"extra\":{\"deep\":[{\"$type\":\"System.Object\"}]}}")]
    [InlineData("{\"launcher\":{\"$values\":[]}}")]
    [InlineData("{\"verCode\":-1}")]
    [InlineData("{\"verCode\":4294967296}")]
    [InlineData("{\"verCode\":99999999999999999999999}")]
    [InlineData("{\"verCode\":1.5}")]
    [InlineData("{\"launcher\":[1]}")]
    [InlineData("{\"assets\":{\"a\":null}}")]
    [InlineData("{\"assets\":{\"a\":{\"hash\":5}}}")]
    [InlineData("{\"verCode\":1} {}")]
    [InlineData("{\"verCode\":1")]
    public void A_text_that_is_not_a_record_raises(string text)
    {
        // The one error a record reader raises; the update check catches it.
        Assert.ThrowsAny<JsonException>(() => VersionInfo.FromJson(text));
    }

    [Fact]
    public void The_process_wide_serialiser_defaults_do_not_change_the_format()
    {
        // The defaults set here would indent the text and drop nulls if ToJson took them up. They
        // are put back in the finally block because later tests share them.
        var before = JsonConvert.DefaultSettings;
        JsonConvert.DefaultSettings = () => new JsonSerializerSettings { Formatting = Formatting.Indented, NullValueHandling = NullValueHandling.Ignore };
        try
        {
            var record = new VersionInfo { verCode = 1, assets = new() { ["a"] = new PatchAssetInfo(1, 2) } };
            Assert.Equal("{\"verCode\":1,\"launcher\":null,\"assets\":{\"a\":{\"version\":1,\"size\":2}},\"loadSequence\":null}", record.ToJson());
        }
        finally
        {
            JsonConvert.DefaultSettings = before;
        }
    }

    [Fact]
    public void A_record_file_is_written_whole_without_a_byte_order_mark()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("record").FullName, "current.bson");
        // The old content is longer than the new record, so a write that did not cut the file to
        // length would leave x characters at the end.
        File.WriteAllText(path, new string('x', 500));
        var record = new VersionInfo { verCode = 4, launcher = [], assets = new() };
        record.Write(path);

        var bytes = File.ReadAllBytes(path);
        Assert.Equal((byte)'{', bytes[0]);
        Assert.Equal(record.ToJson(), Encoding.UTF8.GetString(bytes));
        Assert.Equal(4u, VersionInfo.Read(path)!.verCode);
    }

    [Fact]
    public void Entries_are_the_same_when_their_versions_are()
    {
        // Only the version decides equality: size 10 with a hash equals size 99 without one, while
        // equal sizes with versions 3 and 4 differ.
        Assert.Equal(new PatchAssetInfo(3, 10, "aa"), new PatchAssetInfo(3, 99));
        Assert.NotEqual(new PatchAssetInfo(3, 10), new PatchAssetInfo(4, 10));
        var copy = new PatchAssetInfo(new PatchAssetInfo(5, 6, "cd"));
        Assert.Equal((5u, 6u, "cd"), (copy.version, copy.size, copy.hash));
    }

    private static readonly byte[] File5 = "hello"u8.ToArray();
    private static readonly string Hash5 = Convert.ToHexStringLower(SHA256.HashData(File5));

    /// <summary>
    /// Columns are a label, the bytes, the entry, requireHash and the expected match. The sizes are
    /// checked against the five bytes of "hello". An entry without a hash passes on size alone
    /// unless requireHash is set, and the hash compares without regard to case.
    /// </summary>
    public static TheoryData<string, byte[], PatchAssetInfo, bool, bool> Checks => new()
    {
        { "size and hash match", File5, new PatchAssetInfo(1, 5, Hash5), false, true },
        { "hash in capitals", File5, new PatchAssetInfo(1, 5, Hash5.ToUpperInvariant()), true, true },
        { "size alone without a hash", File5, new PatchAssetInfo(1, 5), false, true },
        { "code without a hash", File5, new PatchAssetInfo(1, 5), true, false },
        { "shorter", File5[..4], new PatchAssetInfo(1, 5, Hash5), false, false },
        { "longer, no hash", [.. File5, 0], new PatchAssetInfo(1, 5), false, false },
        { "same size, other bytes", "jello"u8.ToArray(), new PatchAssetInfo(1, 5, Hash5), false, false },
    };

    [Theory]
    [MemberData(nameof(Checks))]
    public void A_file_matches_its_entry_by_size_and_hash(string what, byte[] bytes, PatchAssetInfo entry, bool requireHash, bool matches)
    {
        Assert.True(matches == entry.Matches(bytes, requireHash, out var why), what);
        // The reason is null exactly when the bytes match, so a caller can count on having one
        // after a refusal.
        Assert.Equal(matches, why is null);
    }

    /// <summary>
    /// A "script" folder counts in either case, but the name has to be a whole folder: "ui/script"
    /// ends in a file of that name and "scripture.jpg" only begins with it.
    /// </summary>
    [Theory]
    [InlineData("Linux/AssetBundles/script/firmware", true)]
    [InlineData("Linux/AssetBundles/Script/game", true)]
    [InlineData("Script/Framework.dll", true)]
    [InlineData("Linux/AssetBundles/ui/view", false)]
    [InlineData("Linux/AssetBundles/ui/script", false)]
    [InlineData("Packge/Splash/scripture.jpg", false)]
    public void Code_files_are_told_by_their_folder_or_ending(string path, bool code)
    {
        Assert.Equal(code, VersionInfo.IsCodeFile(path));
    }

    [Fact]
    public void A_brief_counts_finished_bytes_and_the_downloads_in_flight_as_they_are_now()
    {
        var brief = new VersionBrief();
        // The lambda captures the variable, so changing it later changes what the brief reports.
        // The in-flight sum is 100 + 2147483647 = 2147483747, too large for an int, so the adding
        // has to be done in long; the 3000000000 finished bytes are beyond an int as well.
        var inFlight = 100;
        brief.singleDownloadSizes.Add(() => inFlight);
        brief.singleDownloadSizes.Add(() => int.MaxValue);
        brief.FinishDown(3_000_000_000);

        Assert.Equal(100L + int.MaxValue, brief.batchDownLoadedSize);
        inFlight = 200;
        Assert.Equal(3_000_000_000 + 200L + int.MaxValue, brief.DownSize);
    }
}
