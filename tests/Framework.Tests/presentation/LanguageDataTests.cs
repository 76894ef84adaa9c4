/*
 * Checks how LanguageData finds words by id and how LanguageText labels follow the selected
 * language. A test builds a LanguageWorld, which resets the static language state, writes the en
 * and zh tables unless told not to, and steps one frame. The test then drives SwitchLanguage,
 * FindItemByID or a label and compares texts, fonts, LoadCount or the logged errors. Because the
 * language and its table are static, the world has to exist before the first lookup.
 */
using Engine.Assets;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework.Tests.presentation;

/// <summary>
/// The language state is static, so the class joins the "Static" collection: xUnit does not run
/// tests of one collection in parallel, and a language switched here cannot change the words
/// another of its tests reads.
/// </summary>
[Collection("Static")]
public sealed class LanguageDataTests
{
    // (language, id, words): null words for an id the table lacks.
    public static TheoryData<string?, uint, string?> Lookups => new()
    {
        { null, 1, "OK" },
        { null, 2, "Cancel" },
        { null, uint.MaxValue, "Last" },
        { "en", 1, "OK" },
        { "zh", 1, "确定" },
        { "zh", 2, "取消" },
        { "zh", uint.MaxValue, "最后" },
        { null, 3, null },
        { "zh", 0, null },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void Ids_are_looked_up_in_the_table_of_the_language(string? language, uint id, string? words)
    {
        using var w = new LanguageWorld();
        LanguageData.SwitchLanguage(language);

        var entry = LanguageData.FindItemByID(id);
        Assert.Equal(words, entry?.words);
        if (entry is not null)
            Assert.Equal(id, entry.id);
        // For ("zh", 0) there is no entry and GetLanguage gives the empty string, even though a
        // label with id 0 keeps its template text in Value.
        Assert.Equal(words ?? string.Empty, w.Label(id).GetLanguage());
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void An_entry_keeps_its_region()
    {
        using var w = new LanguageWorld();
        Assert.Equal(3, LanguageData.FindItemByID(2)!.areaID);
        // Ids are unsigned and regions signed: the largest id, 4294967295, has to come back with
        // region -1.
        Assert.Equal(-1, LanguageData.FindItemByID(uint.MaxValue)!.areaID);
    }

    [Fact]
    public void A_label_shows_its_words_from_creation_and_an_id_of_0_keeps_the_template_text()
    {
        using var w = new LanguageWorld();
        Assert.Equal("Cancel", w.Label(2).Value);
        Assert.Equal("template", w.Label(0).Value);
    }

    [Fact]
    public void A_stored_view_names_its_labels_ids_and_shows_their_words()
    {
        using var w = new LanguageWorld();
        // Ok stores id 1, so its "template" gives way to "OK"; Plain stores no id, which leaves it
        // at 0 and its text untouched.
        var view = Engine.Assets.ObjectTemplate.Decode("View.tpl", System.Text.Encoding.UTF8.GetBytes("""
            {"name": "View", "rect": true, "children": [
              {"name": "Ok", "rect": true, "components": [{"type": "Tessel.R9.Framework.LanguageText", "fields": {"_lang": 1, "Value": "template"}}]},
              {"name": "Plain", "rect": true, "components": [{"type": "Tessel.R9.Framework.LanguageText", "fields": {"Value": "kept"}}]}
            ]}
            """));

        var o = view.Instantiate(w.P.World.UiRoot.Transform);
        var labels = o.GetComponentsInChildren<LanguageText>();
        Assert.Equal(["OK", "kept"], labels.Select(l => l.Value));
        Assert.Equal(1u, labels[0].lang);
    }

    [Fact]
    public void Setting_an_id_shows_its_words_an_unknown_one_clears_the_text_and_0_leaves_it()
    {
        using var w = new LanguageWorld();
        var label = w.Label(1);

        label.lang = 2;
        Assert.Equal("Cancel", label.Value);
        label.lang = 0;
        Assert.Equal("Cancel", label.Value);
        Assert.Equal(0u, label.lang);
        // The source has no id 99, so the label drops "Cancel" instead of going on showing words
        // that belong to another id.
        label.lang = 99;
        Assert.Equal(string.Empty, label.Value);
    }

    [Fact]
    public void Two_lookups_load_the_table_once()
    {
        using var w = new LanguageWorld();
        LanguageData.FindItemByID(1);
        LanguageData.FindItemByID(2);
        // The step moves to another frame, to show that a loaded table is kept across frames and
        // not just within one.
        w.P.Step(1);
        LanguageData.FindItemByID(1);
        Assert.Equal(1, LanguageData.LoadCount);
    }

    [Fact]
    public void Switching_language_gives_every_live_label_with_an_id_its_words_and_the_language_font()
    {
        using var w = new LanguageWorld();
        var ok = w.Label(1);
        var cancel = w.Label(2);
        var plain = w.Label(0, "score 12");
        var own = new Font("own.ttf", [0, 1, 0, 0]);
        cancel.Font = own;
        var chinese = new Font("zh.ttf", [0, 1, 0, 0]);

        LanguageData.SwitchLanguage("zh", chinese);
        Assert.Equal(("确定", "取消", "score 12"), (ok.Value, cancel.Value, plain.Value));
        Assert.Same(chinese, ok.Font);
        Assert.Same(chinese, cancel.Font);
        // An id of 0 keeps the label out of the switch altogether: it gets neither new words nor
        // the language's font.
        Assert.Null(plain.Font);
        Assert.Equal("zh", LanguageData.Language);

        // Back to the base language, which has no font of its own: each label draws with its own font again.
        LanguageData.SwitchLanguage(null);
        Assert.Equal(("OK", "Cancel"), (ok.Value, cancel.Value));
        Assert.Null(ok.Font);
        Assert.Same(own, cancel.Font);

        // A destroyed label is no longer told.
        Engine.EngineObject.Destroy(ok.SceneObject);
        // The step lets the destruction finish before the next switch; ok then still holds "OK",
        // the word it had last.
        w.P.Step(1);
        LanguageData.SwitchLanguage("zh");
        Assert.Equal("OK", ok.Value);
        Assert.Equal("取消", cancel.Value);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void A_language_without_a_table_shows_empty_texts_and_logs_then_its_table_is_found_once_it_arrives()
    {
        using var w = new LanguageWorld();
        var label = w.Label(1);

        LanguageData.SwitchLanguage("fr");
        Assert.Equal(string.Empty, label.Value);
        Assert.Null(LanguageData.FindItemByID(1));
        Assert.Contains(LanguageData.MissingTableError, w.Errors);

        // Many labels in one frame try the missing table once; a later frame tries again and finds it.
        w.Label(2);
        w.Label(2);
        // The count runs: the first label loads the base table (1), the switch to "fr" tries a
        // table that is not there (2), and the lookup and two labels after it, still in the same
        // frame, add nothing. The label made after the step brings it to 3.
        Assert.Equal(2, LanguageData.LoadCount);
        // The English bytes are written under the fr path, which is why id 2 gives "Cancel" below
        // while the language is still "fr".
        w.P.Bytes(LanguageData.TablePathOf("fr"), File.ReadAllBytes(Path.Combine(w.P.World.Resources, LanguageData.TablePathOf("en"))));
        w.P.Step(1);
        Assert.Equal("Cancel", w.Label(2).Value);
        Assert.Equal(3, LanguageData.LoadCount);
    }

    public static TheoryData<byte[]> DamagedTables => new()
    {
        { [1, 2, 3] },
        // A string element whose length runs past the document.
        { [13, 0, 0, 0, 0x02, 0x31, 0, 0x40, 0, 0, 0, 0x78, 0] },
        // A document whose one entry's id is text.
        { Bson("""{"1":{"id":"one","words":"x","areaID":0}}""") },
        // A document whose length field claims more than there is.
        { [0xFF, 0xFF, 0xFF, 0x7F, 0x02, 0x31, 0x00] },
    };

    [Theory]
    [MemberData(nameof(DamagedTables))]
    public void A_damaged_table_is_logged_and_labels_show_the_empty_text_instead_of_failing_to_be_made(byte[] table)
    {
        using var w = new LanguageWorld(tables: false);
        // The damaged file has to be in place before the first label is made, since making a label
        // is what triggers the load.
        w.P.Bytes(LanguageData.TablePath, table);

        var label = w.Label(1);
        Assert.Equal(string.Empty, label.Value);
        // Two errors are expected: one names the file that could not be read, the other is the
        // same error a missing table gives, so an unreadable table ends up treated like an absent
        // one.
        Assert.Contains(w.Errors, e => e.StartsWith("The language table Data/tLanguage_bson.bytes cannot be read", StringComparison.Ordinal));
        Assert.Contains(LanguageData.MissingTableError, w.Errors);
    }

    [Theory]
    [InlineData("../x")]
    [InlineData("zh/../../Setting/DebugSetting")]
    [InlineData("EN")]
    [InlineData("zh_CN")]
    [InlineData("z")]
    public void A_language_name_that_is_not_a_language_tag_is_refused_before_it_reaches_a_path(string name)
    {
        // A new world resets the language to null, so the last assertion shows that a refused
        // switch leaves the selection as it was.
        using var w = new LanguageWorld();
        Assert.Throws<ArgumentException>(() => LanguageData.SwitchLanguage(name));
        Assert.Throws<ArgumentException>(() => LanguageData.TablePathOf(name));
        Assert.Null(LanguageData.Language);
    }

    [Fact]
    public void The_table_paths_are_the_base_one_and_one_per_language()
    {
        // No world is needed here, as the path follows from the argument alone; null and the empty
        // string both mean the base table.
        Assert.Equal("Data/tLanguage_bson.bytes", LanguageData.TablePathOf(null));
        Assert.Equal("Data/tLanguage_bson.bytes", LanguageData.TablePathOf(""));
        Assert.Equal("Data/tLanguage_zh-Hans_bson.bytes", LanguageData.TablePathOf("zh-Hans"));
    }

    private static byte[] Bson(string json)
    {
        using var stream = new MemoryStream();
        // The writer is disposed before the bytes are taken, so that its output is complete;
        // CloseOutput = false leaves the stream to the outer using.
        using (var writer = new Newtonsoft.Json.Bson.BsonDataWriter(stream) { CloseOutput = false })
            Newtonsoft.Json.Linq.JToken.Parse(json).WriteTo(writer);
        return stream.ToArray();
    }
}
