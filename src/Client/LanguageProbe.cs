using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.UI;
using Tessel.R9.Framework;

namespace Tessel.R9.Client;

/// <summary>
/// The language probe: two labels that take their words from the sample language tables by id, white on the probe
/// background, one in the upper half of the window and one in the lower. "language-en" shows the base language
/// (English, in the default font); "language-zh" shows it too and switches to Chinese, with the font that has its
/// glyphs, in frame <see cref="SwitchFrame"/>, so what the window shows afterwards comes from the switch.
/// </summary>
public static class LanguageProbe
{
    public const string DefaultFontPath = "UI/Font/default_font";
    public const string ChineseFontPath = "UI/Font/language_zh";

    /// <summary>The ids of the upper and the lower label.</summary>
    public const uint UpperId = 1003;
    public const uint LowerId = 1004;

    public const int FontSize = 64;
    public const int SwitchFrame = 2;

    public static readonly Color TextColor = Color.White;

    public static void Build(string language)
    {
        var camera = new SceneObject("#ProbeCamera", typeof(Camera)).GetComponent<Camera>()!;
        camera.ClearColor = ProbeScenes.Background;
        var canvas = new SceneObject("#ProbeCanvas", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler));
        var own = BuiltinResources.Load<Font>(DefaultFontPath);
        Label(canvas, "Upper", UpperId, 0.5f, 1f, own);
        Label(canvas, "Lower", LowerId, 0f, 0.5f, own);
        if (language == "zh")
            canvas.AddComponent<Switcher>();
    }

    private static void Label(SceneObject canvas, string name, uint id, float bottom, float top, Font? font)
    {
        var label = new SceneObject(name, typeof(RectTransform));
        var rect = (RectTransform)label.Transform;
        rect.SetParent(canvas.Transform, false);
        rect.AnchorMin = new Vector2(0f, bottom);
        rect.AnchorMax = new Vector2(1f, top);
        rect.OffsetMin = rect.OffsetMax = Vector2.Zero;
        // Set up before it wakes, as a stored view would be: the id's words are shown from its creation on.
        label.SetActive(false);
        var text = label.AddComponent<LanguageText>();
        text.Font = font;
        text.FontSize = FontSize;
        text.Alignment = TextAlignment.Center;
        text.Color = TextColor;
        text.lang = id;
        label.SetActive(true);
    }

    private sealed class Switcher : Behaviour
    {
        protected override void Update()
        {
            if (Time.FrameCount != SwitchFrame)
                return;
            var font = BuiltinResources.Load<Font>(ChineseFontPath)
                ?? throw new InvalidOperationException($"the Chinese font {ChineseFontPath} is not among the resources");
            LanguageData.SwitchLanguage("zh", font);
        }
    }
}
