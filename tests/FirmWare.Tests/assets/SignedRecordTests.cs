/*
 * Checks which version records the patcher accepts from an update server and what is left behind
 * when it refuses one. Each row of Cases publishes two versions, lets its Tamper action alter the
 * server's files, the package key or the installation, and then runs one update. An accepted run
 * must install and hand on version 2's code files. A refused run must log its reason, fetch no
 * file of version 2, leave no intermediate records and hand on a null list.
 */
using System.Text;
using Tessel.Tools.ContentBuilder;

namespace Tessel.R9.FirmWare.Tests.assets;

/// <summary>
/// A package with a record key takes a version record from the server only with a signature that verifies over
/// the record's exact bytes, only for the version asked for, and never one older than the installed version.
/// </summary>
[Collection("Static")]
public sealed class SignedRecordTests : IDisposable
{
    /// <summary>
    /// Both versions hold the same paths with different bytes, so a completed update has to fetch
    /// Data/a.bin again.
    /// </summary>
    private static readonly Dictionary<string, byte[]> V1 = new() { ["Data/a.bin"] = PatchScenario.Bytes(900, 1), ["Script/Framework.bytes"] = PatchScenario.Bytes(400, 2) };
    private static readonly Dictionary<string, byte[]> V2 = new() { ["Data/a.bin"] = PatchScenario.Bytes(950, 3), ["Script/Framework.bytes"] = PatchScenario.Bytes(420, 4) };
    private readonly PatchWorld _w = new();

    public void Dispose() => _w.Dispose();

    private PatchScenario S => _w.Scenario;

    private string ServerFile(string rel) => Path.Combine(S.Server, rel);

    /// <summary>
    /// Installed is the version in the current record afterwards, null if there is none. Refusal is
    /// a fragment of the expected error, null if the update should succeed.
    /// </summary>
    public sealed record Case(string Name, bool SignedPackage, Action<SignedRecordTests> Tamper, uint? Installed, string? Refusal, uint Latest = 2)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Where the refusal falls shows in Installed: trouble with version 2's record leaves 1,
    /// because the base record was already taken, while a missing base signature or an unusable key
    /// leaves null. The row with the wrong version number expects the version message, so its
    /// signature has to pass first.
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        new Case("signed records are taken", true, _ => { }, 2u, null),
        new Case("a package without a key takes unsigned records", false, t => t.DeleteSignatures(), 2u, null),
        new Case("a record changed after it was signed", true, t => t.ChangeRecordUnsigned(), 1u, "does not match"),
        new Case("a record without a signature file", true, t => File.Delete(t.ServerFile("Versions/2.bson.sig")), 1u, "cannot be fetched"),
        new Case("a signature file that holds no signature", true, t => File.WriteAllText(t.ServerFile("Versions/2.bson.sig"), "not a signature\n"), 1u, "does not hold a signature"),
        new Case("a record signed with another key", true, t => t.SignWithAnotherKey("Versions/2.bson"), 1u, "does not match"),
        new Case("an unsigned base record is never installed", true, t => t.UnsignedBase(), null, "cannot be fetched"),
        new Case("a signed record of another version than asked", true, t => t.S.WriteRecord(2, t.S.Published[2].ToJson().Replace("{\"verCode\":2,", "{\"verCode\":3,", StringComparison.Ordinal)), 1u, "describes version 3, not 2"),
        new Case("a package key that is not a key", true, t => t.BreakPackageKey(), null, "not a P-256 public key"),
        new Case("a downgrade to an older signed version", true, t => t.InstallVersion2(), 2u, "a downgrade is refused", Latest: 1),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_update_takes_a_record_only_when_its_signature_and_version_hold(Case c)
    {
        S.Settings(signed: c.SignedPackage);
        S.Install(V1);
        _w.Reindex();
        S.Publish(1, V1, loadSequence: ["Script/Framework.bytes"]);
        S.Publish(2, V2, loadSequence: ["Script/Framework.bytes"]);
        // Confirms that the settings really carry or lack the key; otherwise a row could pass for
        // the wrong reason.
        if (!c.SignedPackage)
            Assert.Equal(string.Empty, PackageSetting.Instance!.VersionRecordKey);
        else
            Assert.NotEmpty(PackageSetting.Instance!.VersionRecordKey);
        // Runs after both versions are published, since it edits their files, and before the
        // server is asked for anything.
        c.Tamper(this);
        var server = _w.StartServer(o => o with { Latest = c.Latest });
        var screen = new RecordingScreen();
        _w.Run(screen);

        Assert.Equal(c.Installed, S.Current()?.verCode);
        if (c.Refusal is null)
        {
            Assert.DoesNotContain("Failed", screen.Calls);
            Assert.Equal([["Script/Framework.bytes"]], _w.Handed);
            Assert.Empty(S.Mismatches(S.Current()!));
            return;
        }

        Assert.Contains("Failed", screen.Calls);
        Assert.Contains(_w.Errors, e => e.Contains(c.Refusal, StringComparison.Ordinal));
        // The reason must also stand in the line that reports the skipped update, not just in a
        // separate error.
        Assert.Contains(_w.Lines, l => l.Line.StartsWith("The update was skipped: ", StringComparison.Ordinal) && l.Line.Contains(c.Refusal, StringComparison.Ordinal));
        // Nothing a refused record names is fetched, nothing is left half-installed, and the old code goes on.
        Assert.Equal(0, server.Http.Hits(server.DownloadPathOf("2/Data/a.bin")));
        Assert.False(File.Exists(_w.PatchFile("version/patching.bson")));
        Assert.False(File.Exists(_w.PatchFile("version/latest.bson")));
        // The folder may be missing when the base record was refused, and GetFiles throws on a
        // missing folder, hence the check.
        Assert.Empty(Directory.Exists(_w.PatchFile("version")) ? Directory.GetFiles(_w.PatchFile("version"), "*.incoming") : []);
        // The screen has no retries and chooses to enter the game, so the callback runs once, with
        // null in place of a list.
        Assert.Equal([null], _w.Handed);
    }

    private void DeleteSignatures()
    {
        // Removes the signatures of both versions, so the base record is unsigned as well.
        foreach (var sig in Directory.GetFiles(ServerFile("Versions"), "*.sig"))
            File.Delete(sig);
    }

    private void ChangeRecordUnsigned()
    {
        // A hostile server's own record: its own hash for a file of its choosing, under the old signature.
        var forged = S.Published[2].ToJson().Replace(S.Published[2].assets!["Data/a.bin"].hash!, PatchScenario.Sha256(PatchScenario.Bytes(950, 99)), StringComparison.Ordinal);
        // The record stays valid JSON for version 2 and its .sig file is untouched, so the
        // signature check is what has to refuse it.
        File.WriteAllText(ServerFile("Versions/2.bson"), forged);
    }

    private void SignWithAnotherKey(string rel)
    {
        // The signature is well formed and covers the current bytes, but the package does not know
        // its key. That is why this row expects "does not match" and not the message for a file
        // without a signature.
        using var other = RecordSigner.NewKey();
        RecordSigner.SignFile(ServerFile(rel), other);
    }

    /// <summary>
    /// Version 2 keeps its signature; the run must fail on the base record alone.
    /// </summary>
    private void UnsignedBase() => File.Delete(ServerFile("Versions/1.bson.sig"));

    /// <summary>
    /// Changes the loaded settings instance in memory, so it has to come after Settings has written
    /// the package.
    /// </summary>
    private void BreakPackageKey() => PackageSetting.Instance!.VersionRecordKey = "AAAA";

    /// <summary>Version 2 is installed (its record and files in the patch folder) while the server's latest is 1.</summary>
    private void InstallVersion2()
    {
        Directory.CreateDirectory(_w.PatchFile("version"));
        // Written without a byte order mark, so the file begins directly with the JSON.
        File.WriteAllText(_w.PatchFile("version/current.bson"), S.Published[2].ToJson(), new UTF8Encoding(false));
        foreach (var (rel, bytes) in V2)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_w.PatchFile(rel))!);
            File.WriteAllBytes(_w.PatchFile(rel), bytes);
        }

        // Comes last, so that the index is built with the version 2 files already in place.
        _w.Reindex();
    }
}
