using System.Numerics;
using Engine;
using Engine.UI;

namespace Tessel.R9.Framework.Tests.presentation;

/// <summary>Link clicks through the event system's pointer events, and through an outer component that forwards its clicks.</summary>
[Collection("Static")]
public sealed class GTextClickTests : IDisposable
{
    private readonly RichTextWorld _w = new();
    private readonly List<string> _clicked = new();
    private readonly GText _label;

    public GTextClickTests()
    {
        // "see aaaa" on the first line (180..200), "bbbb" on the second (160..180): the link covers "aaaa bbbb".
        _label = _w.Label("see [0x01#u=aaaa bbbb] [smile#shop]", new Rect(100, 400, 100, 200), showTarget: false);
        _label.HyperLinkClick = _clicked.Add;
    }

    public void Dispose() => _w.Dispose();

    public static TheoryData<float, float, string> Points => new()
    {
        { 60, 190, "u" },
        { 20, 170, "u" },
        // The emoji after "bbbb ", lowered by 6.
        { 60, 165, "shop" },
        { 20, 190, "" },
        { 90, 100, "" },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void A_click_on_a_link_box_reports_its_url(float x, float y, string url)
    {
        _w.Click(_label, new Vector2(x, y));

        Assert.Equal(url, string.Concat(_clicked));
    }

    [Fact]
    public void A_click_follows_the_text_it_was_given_last()
    {
        _label.Value = "[0x01#v=bbbb]";
        _w.Click(_label, new Vector2(20, 190));

        Assert.Equal(["v"], _clicked);
    }

    [Fact]
    public void Without_a_listener_a_hit_link_does_nothing()
    {
        _label.HyperLinkClick = null;
        _w.Click(_label, new Vector2(60, 190));

        Assert.Empty(_clicked);
    }

    [Fact]
    public void A_forwarded_click_off_every_link_goes_to_the_outer_handler_which_then_owns_the_clicks()
    {
        var outer = 0;
        var screen = _label.ScreenRect.Min;
        _label.OnPointerHyperLinkClick(new PointerEventData { Position = screen + new Vector2(90, 100) }, () => outer++);
        _label.OnPointerHyperLinkClick(new PointerEventData { Position = screen + new Vector2(60, 190) }, () => outer += 10);
        // With an outer handler the label's own click does nothing.
        _w.Click(_label, new Vector2(20, 170));

        Assert.Equal(1, outer);
        Assert.Equal(["u"], _clicked);
    }
}
