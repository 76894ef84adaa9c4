/*
 * Drives DefaultFont.LoadDefaultFont against content assembled through LoaderWorld, with the font
 * placed in a bundle or in resources, or left out. Each test describes the content, builds it,
 * starts the load and then steps the engine, because the result does not arrive inside the call.
 * The outcome is read from the static DefaultFont.Font and from the loader's cache.
 */
using Tessel.R9.Base;
using Tessel.R9.FirmWare.Tests.assets;
using Tessel.Tools.ContentBuilder;

namespace Tessel.R9.FirmWare.Tests.foundation;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters because the font,
/// loader and settings are static.
/// </summary>
[Collection("Static")]
public sealed class DefaultFontTests : IDisposable
{
    // The start of a TrueType file is all the engine needs to take it for a font.
    private static readonly byte[] FontBytes = [0, 1, 0, 0, 0, 4, 0, 0x80, 0, 3, 0, 0x20];

    private readonly LoaderWorld _l = new();

    public void Dispose() => _l.Dispose();

    [Theory]
    [InlineData("Resource", true)]
    [InlineData("Bundle", true)]
    [InlineData("Resource", false)]
    [InlineData("Bundle", false)]
    public void The_default_font_loads_from_the_ui_source_and_the_callback_comes_whatever_the_result(string ui, bool present)
    {
        var description = _l.Content();
        _l.W.Source("loading.setting", $$$"""{"type":"Tessel.R9.FirmWare.LoadingSetting","fields":{"_loadUi":"{{{ui}}}"}}""");
        description.Resources["Setting/LoadingSetting.setting"] = "loading.setting";
        if (present)
        {
            // The font goes into just the source that the setting names, so a load looking in the
            // other one would leave Font null.
            _l.W.Source("font.ttf", FontBytes);
            if (ui == "Bundle")
                description.Bundles["ui/font"] = new BundleDescription { Assets = { [DefaultFont.FontPath] = "font.ttf" } };
            else
                description.Resources[DefaultFont.FontPath] = "font.ttf";
        }

        _l.W.Build(description);
        var calls = 0;
        DefaultFont.LoadDefaultFont(() => calls++);
        Assert.Equal(0, calls);
        Assert.Null(DefaultFont.Font);
        _l.StepUntil(() => calls > 0);
        // Three further steps give a repeated callback time to show; otherwise the count of 1
        // would mean "at least once".
        _l.Step(3);
        Assert.Equal(1, calls);
        Assert.Equal(present, DefaultFont.Font is not null);
        if (present)
        {
            Assert.Equal(FontBytes, DefaultFont.Font!.Bytes);
            Assert.True(LoaderMgr.IsCached(DefaultFont.FontPath)); // resident
        }
    }

    [Fact]
    public void Without_a_callback_the_load_completes_without_error()
    {
        var description = _l.Content();
        _l.W.Source("font.ttf", FontBytes);
        description.Resources[DefaultFont.FontPath] = "font.ttf";
        _l.W.Build(description);
        DefaultFont.LoadDefaultFont(null);
        // With no callback to wait for, a fixed number of steps has to cover the load.
        _l.Step(4);
        Assert.NotNull(DefaultFont.Font);
        Assert.Empty(_l.Errors);
        Assert.Equal(1, LoaderMgr.ReferenceCount(DefaultFont.FontPath));
        Assert.Equal(AssetFrom.Resource, LoadingSetting.Instance?.GetLoadUi ?? AssetFrom.Resource);
    }
}
