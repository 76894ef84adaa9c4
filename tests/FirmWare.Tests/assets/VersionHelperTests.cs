/*
 * Checks that VersionHelper.AssetVersionInfo reads the installed asset record on demand and then
 * holds one list until DropAssetVersionInfo clears it. That list is static, so it is dropped
 * before and after each test, and the "Static" collection keeps these tests from running in
 * parallel with others that share such state. Tests put the record text in place through
 * WriteCurrent, under the patcher folder of the AssetsWorld they own.
 */
namespace Tessel.R9.FirmWare.Tests.assets;

[Collection("Static")]
public sealed class VersionHelperTests : IDisposable
{
    private readonly AssetsWorld _world = new();

    public VersionHelperTests() => VersionHelper.DropAssetVersionInfo();

    public void Dispose()
    {
        VersionHelper.DropAssetVersionInfo();
        _world.Dispose();
    }

    private string Current => Path.Combine(_world.Patcher, VersionHelper.CurrentRecordFile);

    private void WriteCurrent(string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Current)!);
        File.WriteAllText(Current, text);
    }

    [Fact]
    public void Without_an_installed_record_there_is_no_list_until_one_appears()
    {
        Assert.Null(VersionHelper.AssetVersionInfo);
        // Reading twice shows that a missing file is looked for again: a remembered null would
        // hide the record written next.
        Assert.Null(VersionHelper.AssetVersionInfo);

        WriteCurrent("{\"verCode\":2,\"assets\":{\"Linux/AssetBundles/a\":{\"version\":2,\"size\":5},\"Linux/AssetBundles/b\":{\"version\":1,\"size\":7}}}");
        var assets = VersionHelper.AssetVersionInfo!;
        Assert.Equal(["Linux/AssetBundles/a", "Linux/AssetBundles/b"], assets.Keys);
        Assert.Equal(7u, assets["Linux/AssetBundles/b"].size);

        // Kept for the process until a commit drops it.
        File.Delete(Current);
        Assert.Same(assets, VersionHelper.AssetVersionInfo);
        VersionHelper.DropAssetVersionInfo();
        Assert.Null(VersionHelper.AssetVersionInfo);
    }

    [Fact]
    public void A_record_whose_text_is_null_gives_an_empty_list()
    {
        WriteCurrent("null");
        Assert.Empty(VersionHelper.AssetVersionInfo!);
    }

    [Fact]
    public void A_record_that_cannot_be_read_now_is_read_again_later()
    {
        // The text breaks off inside an asset key, like a half-written file, so the parser raises
        // instead of giving a partial list.
        WriteCurrent("{\"verCode\":2,\"assets\":{\"Linux/Asset");
        Assert.ThrowsAny<Newtonsoft.Json.JsonException>(() => VersionHelper.AssetVersionInfo);

        // Once the file is whole again the list comes from it; the failed read left nothing behind.
        WriteCurrent("{\"verCode\":2,\"assets\":{\"Linux/AssetBundles/a\":{\"version\":2,\"size\":5}}}");
        Assert.Single(VersionHelper.AssetVersionInfo!);
    }
}
