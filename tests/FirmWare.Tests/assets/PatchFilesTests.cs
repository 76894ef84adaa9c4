/*
 * Exercises the static PatchFiles helpers on real files: whole writes, replacing moves, relative
 * listings and the comparison of a file with its recorded size and hash. xUnit builds a new
 * instance for each test case, so each works in its own temporary folder, which Dispose deletes
 * afterwards. Writes and moves are judged by reading the disk back, RelativeFiles and Mismatch by
 * what they return.
 */
using System.Security.Cryptography;

namespace Tessel.R9.FirmWare.Tests.assets;

// The patcher's file steps report to a probe that other tests of the collection listen on.
[Collection("Static")]
public sealed class PatchFilesTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tessel-patchfiles-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void A_whole_write_replaces_the_old_text_and_leaves_no_temporary_file()
    {
        // The version folder does not exist yet, so the first write must create it; the second
        // then meets an existing file.
        var path = Path.Combine(_root, "version", "patching.bson");
        PatchFiles.WriteWhole(path, "{\"verCode\":1}");
        PatchFiles.WriteWhole(path, "{\"verCode\":22}");
        Assert.Equal("{\"verCode\":22}", File.ReadAllText(path));
        // Lists the folder directly, because RelativeFiles leaves temporary files out and would
        // hide a leftover.
        Assert.Equal(["patching.bson"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Fact]
    public void A_torn_temporary_file_from_a_killed_write_leaves_the_record_as_it_was_and_is_not_listed()
    {
        var path = Path.Combine(_root, "record.bson");
        PatchFiles.WriteWhole(path, "old");
        // Stands in for a write killed halfway: the torn text lies beside the record, and the next
        // WriteWhole must succeed despite it.
        File.WriteAllText(path + PatchFiles.TempEnding, "half writ");
        Assert.Equal("old", File.ReadAllText(path));
        Assert.Equal(["record.bson"], PatchFiles.RelativeFiles(_root));
        PatchFiles.WriteWhole(path, "new");
        Assert.Equal("new", File.ReadAllText(path));
    }

    [Fact]
    public void Replace_moves_over_an_existing_file_and_makes_missing_folders()
    {
        var source = Path.Combine(_root, "cache", "a", "b.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(source)!);
        File.WriteAllText(source, "new");
        var existing = Path.Combine(_root, "patch", "a", "b.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(existing)!);
        File.WriteAllText(existing, "old");
        PatchFiles.Replace(source, existing);
        Assert.Equal("new", File.ReadAllText(existing));
        Assert.False(File.Exists(source));

        // The first move took the source away, so it is written again for a target whose folders
        // are missing.
        File.WriteAllText(source, "fresh");
        var deep = Path.Combine(_root, "patch", "x", "y", "z.bin");
        PatchFiles.Replace(source, deep);
        Assert.Equal("fresh", File.ReadAllText(deep));
        Assert.Equal(["a/b.bin", "x/y/z.bin"], PatchFiles.RelativeFiles(Path.Combine(_root, "patch")));
    }

    public static TheoryData<long, string?, bool, string?> Checks()
    {
        // Hashes the same five bytes the test writes; WriteAllText adds no byte order mark, so the
        // size is 5.
        var hash = Convert.ToHexStringLower(SHA256.HashData("hello"u8));
        return new()
        {
            { 5, hash, false, null },
            { 5, hash.ToUpperInvariant(), false, null },
            { 5, null, false, null },
            { 5, null, true, "no hash recorded" },
            { 6, hash, false, "size 5, recorded 6" },
            { 5, new string('0', 64), false, "SHA-256" },
        };
    }

    [Theory]
    [MemberData(nameof(Checks))]
    public void A_file_matches_its_record_by_size_and_hash(long size, string? sha256, bool hashRequired, string? mismatch)
    {
        var path = Path.Combine(_root, "f.bin");
        File.WriteAllText(path, "hello");
        var found = PatchFiles.Mismatch(path, size, sha256, hashRequired);
        if (mismatch is null)
            Assert.Null(found);
        else
            Assert.Contains(mismatch, found, StringComparison.Ordinal);
        // An absent file is reported as missing before its hash is considered, even in the row
        // that requires a hash and records none.
        Assert.Equal("missing", PatchFiles.Mismatch(Path.Combine(_root, "none"), size, sha256, hashRequired));
    }
}
