/*
 * Checks how the attach-point file is read into the static table of bone paths by id, and what
 * happens when it is missing or damaged. Each test starts from a world without the file, writes
 * its own content, and then looks at the table and the logged errors. The outcome of the first
 * read, even a failed one, must stand for later loads.
 */
namespace Tessel.R9.Framework.Tests.actors.attach;

[Collection("Static")]
public sealed class AppearenceMetaTests
{
    [Fact]
    public void The_table_keeps_the_document_order_ignores_other_keys_and_leaves_out_what_cannot_be_a_two_way_map()
    {
        using var w = new AttachWorld(table: false);
        w.Table("""
            {"A": {"note": "x", "Id2Skeletons": {"3": "Hips/C", "-1": "Hips/A", "2": "Hips/B", "x": "Hips/D", "4": "Hips/A", "5": 7}},
             "B": "not a table",
             "C": {"other": 1}}
            """);

        var tables = AppearenceMeta.MetaDatas!;
        // Key 3 comes first because the order is the document's, not the numeric one. Key x is no
        // number, 4 repeats the bone of -1, and 5 has a number for a path, so these three drop
        // out.
        Assert.Equal([3, -1, 2], tables["A"].Id2Skeletons.Keys);
        Assert.Equal(["Hips/C", "Hips/A", "Hips/B"], tables["A"].Id2Skeletons.Values);
        Assert.Empty(tables["C"].Id2Skeletons);
        Assert.False(tables.ContainsKey("B"));
        // The three dropped keys and B, whose value is no table, account for the four errors. C
        // logs none: it merely lacks the skeleton map and gets an empty one.
        Assert.Equal(4, w.Errors.Count);
        Assert.Contains("AttachMeta.bytes: A names the attach point 4 or the bone Hips/A twice", w.Errors);
    }

    /// <summary>The file's bytes (none: no file), and the one error line it gives.</summary>
    public static TheoryData<byte[]?, string> BadFiles() => new()
    {
        { null, "AttachMeta.bytes load failed!" },
        { [], "AttachMeta.bytes not a data!" },
        { [1, 2, 3], "AttachMeta.bytes cannot be read" },
        // A document whose length field claims more than there is.
        { [0xFF, 0xFF, 0xFF, 0x7F, 0x02, 0x31, 0x00], "AttachMeta.bytes cannot be read" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_missing_or_damaged_file_is_logged_once_and_never_read_again(byte[]? bytes, string error)
    {
        using var w = new AttachWorld(table: false);
        if (bytes is not null)
            w.P.Write(AppearenceMeta.AttachMetaPath, bytes);

        var (a, answer) = w.Load(attachments: AttachWorld.Part());
        // The character itself still loads with code 0; it only ends up without an attachment
        // list.
        Assert.Equal(0, answer.Code);
        Assert.Null(AttachWorld.Ctl(a).Attachments);
        // A good table now replaces the bad file, so a second read would fill MetaDatas and raise
        // ReadCount above 1.
        w.Table("""{"Model/Hero01.glb": {"Id2Skeletons": {"1": "Hips"}}}""");
        w.Load();

        Assert.Null(AppearenceMeta.MetaDatas);
        Assert.Equal(1, AppearenceMeta.ReadCount);
        // Once, whatever else the world logged on its first use (the hue table of a process's first character).
        Assert.StartsWith(error, Assert.Single(w.Errors, e => e.Contains("AttachMeta.bytes", StringComparison.Ordinal)), StringComparison.Ordinal);
    }
}
