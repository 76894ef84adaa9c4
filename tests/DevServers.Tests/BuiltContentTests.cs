/*
 * Builds the sample content into a temporary folder, starts an update server on the result and
 * fetches it back over HTTP, as a client would. The update check comes first, since its reply
 * gives the download root and the latest version from which the later addresses are formed. The
 * version record then lists the assets to fetch, and their bytes are compared with the sizes and
 * hashes it states.
 */
using System.Security.Cryptography;
using Newtonsoft.Json.Linq;
using Tessel.Tools.ContentBuilder;

namespace Tessel.DevServers.Tests;

/// <summary>The server serves what the content builder publishes, as it lies on disk.</summary>
public sealed class BuiltContentTests : IDisposable
{
    private readonly string _output = Directory.CreateTempSubdirectory("built").FullName;

    public void Dispose() => Directory.Delete(_output, recursive: true);

    [Fact]
    public async Task The_sample_content_is_served_with_its_record_list_and_files()
    {
        var description = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "samples", "content", "content.json");
        // The build must finish before the server starts, because the server refuses a content
        // folder that does not exist. The signing key is disposed here; the check at the end needs
        // only the public key found in the built package setting.
        using (var key = RecordSigner.NewKey())
            Builder.BuildFromFile(Path.GetFullPath(description), _output, key);
        await using var server = new UpdateServer(new UpdateServerOptions
        {
            ContentRoot = Path.Combine(_output, Builder.ServerFolderName),
            SignKey = "test-only-key",
            Lifetime = TimeSpan.FromSeconds(30),
        });
        using var client = new HttpClient();

        var check = JObject.Parse(await client.GetStringAsync(server.BaseUrl + UpdateCheck.Target(1, "dev", 1, "test-only-key")));
        var latest = (uint)check["latest"]!;
        var record = JObject.Parse(await client.GetStringAsync($"{check["downloadRoot"]}/Versions/{latest}.bson"));
        var list = JArray.Parse(await client.GetStringAsync($"{check["downloadRoot"]}/OnlineAssets/{latest}.bson"));

        Assert.Equal(latest, (uint)record["verCode"]!);
        Assert.NotEmpty(list);
        var assets = (JObject)record["assets"]!;
        Assert.NotEmpty(assets.Properties());
        foreach (var file in assets.Properties())
        {
            // The folder in the address comes from the asset's own entry, so it may differ from
            // the latest version.
            var bytes = await client.GetByteArrayAsync($"{check["downloadRoot"]}/{file.Value["version"]}/{file.Name}");
            Assert.Equal((int)file.Value["size"]!, bytes.Length);
            Assert.Equal((string)file.Value["hash"]!, Convert.ToHexStringLower(SHA256.HashData(bytes)));
        }

        // The record's signature is served beside it and verifies with the key the package was given.
        var recordBytes = await client.GetByteArrayAsync($"{check["downloadRoot"]}/Versions/{latest}.bson");
        var signature = await client.GetStringAsync($"{check["downloadRoot"]}/Versions/{latest}.bson.sig");
        var setting = JObject.Parse(File.ReadAllText(Path.Combine(_output, Builder.ResourcesFolderName, "Setting", "PackageSetting.setting")));
        using var publicKey = Tessel.R9.FirmWare.VersionSignature.ImportPublicKey((string)setting["fields"]!["VersionRecordKey"]!, out _);
        // Verification runs on the record's bytes as served, since parsing the JSON and writing it
        // again could change them.
        Assert.True(Tessel.R9.FirmWare.VersionSignature.Verify(recordBytes, signature, publicKey!, out var why), why);
    }
}
