/*
 * Checks that files in the writable patch folder are used only when their bytes agree with the
 * installed version record. Each test builds a package with StartWorld, and WritePatched then
 * places one patched file and a record holding a single asset entry. Two tests run the whole start
 * and look at the game's start count and the failure reason; the third asks FirmwareBundle
 * directly. Build has to come first, because the packaged bundles it writes supply the bytes to
 * patch and record, and the #Main object is made only once the patch is in place.
 */
using System.Security.Cryptography;
using Engine;
using Tessel.R9.Boot;

namespace Tessel.R9.Framework.Tests.entry;

/// <summary>Code in the writable patch folder runs only when it matches the installed version record.</summary>
[Collection("Static")]
public sealed class PatchedCodeTests : IDisposable
{
    /// <summary>
    /// Relative to both the package and the patcher folder, and also the key of the file's entry in
    /// the record.
    /// </summary>
    private const string GameBundle = "Linux/AssetBundles/script/game";
    private readonly StartWorld _s = new();

    public void Dispose() => _s.Dispose();

    public static TheoryData<string, bool, bool, string?> Cases => new()
    {
        // name, patched copy is the packaged bytes, record lists it, failure
        { "a patched copy that matches its record", true, true, null },
        { "a patched copy changed after the update", false, true, "does not match its record" },
        { "a patched copy the record does not list", true, false, "is not in the installed version record" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_patched_game_bundle_is_read_only_when_it_matches_its_record(string name, bool same, bool listed, string? failure)
    {
        _s.Build(true, true, interpreted: false);
        var packaged = File.ReadAllBytes(Path.Combine(Application.PackagePath, GameBundle));
        // The changed copy is the framework bundle's bytes, a real bundle with other content, so
        // the refusal has to come from the comparison with the record.
        var patched = same ? packaged : File.ReadAllBytes(Path.Combine(Application.PackagePath, "Linux/AssetBundles/script/framework"));
        // The unlisted case keeps the packaged bytes and passes null, so what fails there is the
        // missing entry and not the content.
        WritePatched(GameBundle, patched, listed ? packaged : null);
        _ = new SceneObject("#Main", typeof(Main));
        _s.RunStart();

        if (failure is null)
        {
            Assert.True(_s.GameStarts == 1, name + ": " + StartFailure.Reason + " / " + string.Join(" / ", _s.W.Errors));
        }
        else
        {
            Assert.Equal(0, _s.GameStarts);
            Assert.True((StartFailure.Reason ?? "").Contains(failure, StringComparison.Ordinal), name + ": " + StartFailure.Reason);
        }
    }

    [Theory]
    [InlineData(true, null)]
    [InlineData(false, "the boot settings are not taken")]
    public void Boot_settings_from_a_patched_bundle_are_taken_only_when_it_matches_its_record(bool same, string? failure)
    {
        // With settingsFromBundle the loading settings name "Bundle" as the source of the
        // settings, which brings the setting/boot bundle into play.
        _s.Build(true, true, interpreted: false, settingsFromBundle: true);
        var packaged = File.ReadAllBytes(Path.Combine(Application.PackagePath, StartWorld.SettingsBundle));
        // One extra zero byte makes both the length and the hash differ from the record, which
        // describes the packaged bytes.
        WritePatched(StartWorld.SettingsBundle, same ? packaged : [.. packaged, 0], packaged);
        _ = new SceneObject("#Main", typeof(Main));
        _s.RunStart();

        Assert.Equal(failure is null ? 1 : 0, _s.GameStarts);
        if (failure is not null)
            Assert.StartsWith(failure, StartFailure.Reason ?? "(no reason)", StringComparison.Ordinal);
    }

    public static TheoryData<string, bool, bool, string?> FirmwareCases => new()
    {
        { "matches", true, true, null },
        { "changed", false, true, "SHA-256" },
        { "not listed", true, false, "does not list it" },
    };

    [Theory]
    [MemberData(nameof(FirmwareCases))]
    public void A_patched_boot_bundle_is_checked_against_the_record(string name, bool same, bool listed, string? mismatch)
    {
        _s.Build(true, true, interpreted: false);
        var bytes = "boot code"u8.ToArray();
        // "boot code" and "boot cod3" are both nine bytes long, so the sizes agree and only the
        // SHA-256 can tell them apart.
        var path = WritePatched(FirmwareBundle.RelativePath, same ? bytes : "boot cod3"u8.ToArray(), listed ? bytes : null);
        // Null stands for a match; otherwise the text names the mismatch. No start is run here.
        var found = FirmwareBundle.MismatchWithRecord(path, FirmwareBundle.RelativePath);
        if (mismatch is null)
            Assert.True(found is null, $"{name}: {found}");
        else
            Assert.Contains(mismatch, found ?? "(matched)", StringComparison.Ordinal);
    }

    /// <summary>Writes a patched copy and an installed record whose entry describes <paramref name="recorded"/> (none: the record lists another file).</summary>
    private static string WritePatched(string relative, byte[] bytes, byte[]? recorded)
    {
        var patcher = Path.Combine(Application.PersistentDataPath, "patcher");
        var file = Path.Combine(patcher, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        // Without recorded bytes the record stays well formed but lists another file, described by
        // the patched bytes.
        var entryName = recorded is null ? "Data/other.bin" : relative;
        var described = recorded ?? bytes;
        var record = new Newtonsoft.Json.Linq.JObject
        {
            ["verCode"] = 1,
            ["launcher"] = new Newtonsoft.Json.Linq.JArray(),
            ["assets"] = new Newtonsoft.Json.Linq.JObject
            {
                [entryName] = new Newtonsoft.Json.Linq.JObject { ["version"] = 1, ["size"] = described.Length, ["hash"] = Convert.ToHexStringLower(SHA256.HashData(described)) },
            },
            ["loadSequence"] = null,
        };
        Directory.CreateDirectory(Path.Combine(patcher, "version"));
        // The content is JSON text, whatever the extension says.
        File.WriteAllText(Path.Combine(patcher, "version", "current.bson"), record.ToString(Newtonsoft.Json.Formatting.None));
        // Build and earlier reads came before these files were written, so path and version state
        // is dropped before the next lookup.
        Tessel.R9.FirmWare.ABundlePath.Reset();
        Tessel.R9.FirmWare.VersionHelper.DropAssetVersionInfo();
        return file;
    }
}
