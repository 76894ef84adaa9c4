using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.UI;
using Tessel.R9.Framework;

namespace Tessel.R9.Client;

/// <summary>
/// The rich-text probe ("richtext"): two rich-text labels on the probe background, laid out for 1280 x 720. The
/// upper shows an emoji of a sheet made here (a yellow disc in cell 0) and an inline image (a magenta square) among
/// white words; the lower a link, green at the top and orange at the bottom, underlined in orange, with its target
/// shown after its words.
/// </summary>
public static class RichTextProbe
{
    public const int FontSize = 48;
    public const int Cell = 32;

    public static readonly Color32 EmojiColor = new(255, 220, 0);
    public static readonly Color32 ImageColor = new(255, 0, 255);
    public static readonly Color LinkTop = new(0f, 1f, 0.5f);
    public static readonly Color LinkBottom = new(1f, 0.25f, 0f);

    public const string Upper = "Emoji [smile|64] and image [0x02|64|64=probe/square] here";
    public const string Lower = "Go to [0x01##00ff80#ff4000#shop.example/deal=the shop] now";

    public static void Build()
    {
        var camera = new SceneObject("#ProbeCamera", typeof(Camera)).GetComponent<Camera>()!;
        camera.ClearColor = ProbeScenes.Background;
        var canvas = new SceneObject("#ProbeCanvas", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler));
        var font = BuiltinResources.Load<Font>(LanguageProbe.DefaultFontPath);
        GText.SpriteDict = new Dictionary<string, GText.SpriteInfo> { ["smile"] = new() { index = 0, frame = 0 } };
        var material = new Material("Emoji", "UI/Default");
        material.MainTexture = Sheet();
        material.SetFloat("_EmojiCell", Cell);
        var square = Square();
        Label(canvas, "Upper", Upper, 0.5f, 1f, font, material).EmojiFillHandler = (image, _) => image.Sprite = square;
        Label(canvas, "Lower", Lower, 0f, 0.5f, font, material);
    }

    private static GText Label(SceneObject canvas, string name, string text, float bottom, float top, Font? font, Material material)
    {
        var label = new SceneObject(name, typeof(RectTransform));
        var rect = (RectTransform)label.Transform;
        rect.SetParent(canvas.Transform, false);
        rect.AnchorMin = new Vector2(0f, bottom);
        rect.AnchorMax = new Vector2(1f, top);
        rect.OffsetMin = new Vector2(40f, 0f);
        rect.OffsetMax = new Vector2(-40f, 0f);
        var rich = label.AddComponent<GText>();
        rich.Font = font;
        rich.FontSize = FontSize;
        rich.Alignment = TextAlignment.MiddleLeft;
        rich.Color = Color.White;
        rich.Material = material;
        rich.Value = text;
        return rich;
    }

    // Two cells of the emoji sheet: a yellow disc, then a white one; clear around them.
    private static Texture Sheet()
    {
        var texture = new Texture("emoji-sheet", 2 * Cell, Cell);
        var pixels = new Color[2 * Cell * Cell];
        for (var y = 0; y < Cell; y++)
        {
            for (var x = 0; x < 2 * Cell; x++)
            {
                var dx = x % Cell - Cell / 2f + 0.5f;
                var dy = y - Cell / 2f + 0.5f;
                var inside = dx * dx + dy * dy <= Cell * Cell / 4f;
                pixels[y * 2 * Cell + x] = !inside ? new Color(0f, 0f, 0f, 0f) : x < Cell ? EmojiColor : Color.White;
            }
        }

        texture.SetPixels(pixels);
        texture.Apply();
        return texture;
    }

    private static Sprite Square()
    {
        var texture = new Texture("probe-square", 16, 16);
        var pixels = new Color[16 * 16];
        Array.Fill(pixels, (Color)ImageColor);
        texture.SetPixels(pixels);
        texture.Apply();
        return new Sprite("probe/square", texture, new Rect(0, 0, 16, 16), new Vector2(0.5f), 1f);
    }
}
