/*
 * Checks that web requests can hand over a finished texture or asset bundle instead of raw bytes.
 * The constructor writes a real bundle to a temporary folder and serves it, a PNG and a junk body
 * from memory through a loopback server. Tests pass a request to Run, which sends it and steps
 * frames until it is done, and then read its result.
 */
using Engine.Assets;
using Engine.Networking;
using Engine.Tests.Assets;
using Tessel.DevServers;
using Tessel.Tools.ContentBuilder;

namespace Engine.Tests.Networking;

public sealed class AssetRequestTests : EngineTest, IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly LoopbackHttpServer _server;

    public AssetRequestTests()
    {
        var bundle = Path.Combine(_temp.Path, "view");
        BundleWriter.Write(bundle, "ui/view", [new BundleItem("Readme.txt", AssetKind.Text, Samples.Text("hello"))]);
        var files = new Dictionary<string, byte[]>
        {
            ["/logo.png"] = Samples.Png(4, 2, new Color32(10, 20, 30)),
            ["/view"] = File.ReadAllBytes(bundle),
            ["/junk"] = "not an image and not a bundle"u8.ToArray(),
        };
        // Paths outside the dictionary answer 404, which the "/missing" cases rely on.
        _server = new LoopbackHttpServer(r => files.TryGetValue(r.Path, out var body) ? new DevResponse(200, body) : DevResponse.NotFound(), lifetime: TimeSpan.FromSeconds(60));
    }

    /// <summary>
    /// Naming IDisposable again on the class makes this method the one called through the
    /// interface; it must therefore call the base version itself.
    /// </summary>
    public new void Dispose()
    {
        // Opened bundles are listed globally, so one left open would still be listed after this
        // test. False asks to keep the assets already loaded.
        foreach (var open in AssetBundle.GetAllLoadedAssetBundles())
            open.Unload(false);
        _server.Dispose();
        _temp.Dispose();
        base.Dispose();
    }

    private WebRequest Run(WebRequest request)
    {
        var operation = request.Send();
        RealFrames.Until(Host, () => operation.IsDone);
        return request;
    }

    [Fact]
    public void A_texture_request_decodes_the_image()
    {
        using var request = Run(WebRequest.GetTexture(_server.BaseUrl + "/logo.png"));
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal((4, 2), (request.Texture!.Width, request.Texture.Height));
        Assert.Equal(new Color32(10, 20, 30), request.Texture.Image.GetPixel(0, 0));
        // The texture takes its name from the last part of the address, without the extension.
        Assert.Equal("logo", request.Texture.Name);
    }

    [Fact]
    public void A_bundle_request_opens_the_bundle_when_it_ends()
    {
        using var request = Run(WebRequest.GetBundle(_server.BaseUrl + "/view"));
        Assert.Equal(WebRequestResult.Success, request.Result);
        var bundle = request.Bundle!;
        Assert.Equal("hello", bundle.LoadAsset<TextAsset>("Readme.txt")!.Text);
        Assert.Contains(bundle, AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void A_file_location_serves_both_kinds_too()
    {
        var png = _temp.Write("dir/logo.png", Samples.Png(3, 3, new Color32(1, 2, 3)));
        using var texture = Run(WebRequest.GetTexture(new Uri(png).AbsoluteUri));
        Assert.Equal(3, texture.Texture!.Width);
        // Uses the bundle file the constructor wrote, this time without the server.
        using var bundle = Run(WebRequest.GetBundle(new Uri(Path.Combine(_temp.Path, "view")).AbsoluteUri));
        Assert.NotNull(bundle.Bundle);
    }

    [Theory]
    [InlineData("texture", "/junk")]
    [InlineData("bundle", "/junk")]
    [InlineData("texture", "/missing")]
    [InlineData("bundle", "/missing")]
    public void An_answer_that_is_not_what_was_asked_for_gives_no_asset(string kind, string path)
    {
        var url = _server.BaseUrl + path;
        using var request = Run(kind == "texture" ? WebRequest.GetTexture(url) : WebRequest.GetBundle(url));
        // Junk arrives with status 200 and fails only when decoded, while a missing path already
        // fails by its status.
        Assert.Equal(path == "/junk" ? WebRequestResult.DataError : WebRequestResult.HttpError, request.Result);
        Assert.NotNull(request.Error);
        Assert.Null(request.Texture);
        Assert.Null(request.Bundle);
    }
}
