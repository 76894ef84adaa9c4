using System.Numerics;
using Engine;
using Engine.UI;

namespace Tessel.R9.Framework.Tests.presentation;

/// <summary>
/// The UI world with an emoji table ("smile" at cell 2, frame 1; "cry" at cell 0) and rich-text labels of font size
/// 20 in white on the UI root. The headless host lays text out in a fixed-width font: a character is 10 wide, a line
/// 20 high, so every position below is exact.
/// </summary>
public sealed class RichTextWorld : IDisposable
{
    public const int FontSize = 20;

    public RichTextWorld()
    {
        GText.Reset();
        GText.SpriteDict = new Dictionary<string, GText.SpriteInfo>
        {
            ["smile"] = new() { index = 2, frame = 1 },
            ["cry"] = new() { index = 0, frame = 0 },
        };
        // A frame of the host, so the engine plays as it does in the game.
        U.Host.Step(1, 0.01f);
    }

    public UIWorld U { get; } = new();

    /// <summary>A label covering a screen rectangle (pivot at its lower left) that shows <paramref name="text"/> from its top left.</summary>
    public GText Label(string text, Rect? rect = null, bool showTarget = true)
    {
        var label = UIWorld.Add<GText>("rich", U.Root, rect ?? new Rect(100, 400, 400, 200)).GetComponent<GText>()!;
        label.FontSize = FontSize;
        label.Color = Color.White;
        label.ShowLinkTarget = showTarget;
        label.Value = text;
        return label;
    }

    /// <summary>The label's quads as built for drawing.</summary>
    public static IReadOnlyList<UIVertex> Mesh(GText label)
    {
        var vh = new VertexHelper();
        label.PopulateMesh(vh);
        return vh.Vertices;
    }

    /// <summary>A click (press and release in two frames) at a point of the label's own space.</summary>
    public void Click(GText label, Vector2 local)
    {
        var at = label.ScreenRect.Min + local;
        U.Press(at);
        U.Release();
    }

    public void Dispose()
    {
        GText.Reset();
        U.Dispose();
    }
}
