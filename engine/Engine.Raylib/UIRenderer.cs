using System.Numerics;
using Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Engine.Desktop;

/// <summary>
/// Draws the UI canvases: every canvas in sort order, its images, sliders and texts in hierarchy order,
/// each colour's alpha blended over what was drawn before.
/// The engine's screen space has its origin at the lower left with y up; the window's at the
/// upper left with y down, so every rectangle is flipped here and nowhere else.
/// </summary>
internal sealed class UIRenderer
{
    private readonly UIDrawList _drawList = new();

    public void Draw(int screenHeight)
    {
        _drawList.Build();
        var items = _drawList.Items;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var r = item.ScreenRect;
            var top = screenHeight - (r.Y + r.Height);
            switch (item.Graphic)
            {
                case Text text:
                    DrawText(text, r.X, top, r.Width, r.Height);
                    break;
                case Slider slider:
                    DrawSlider(slider, r.X, top, r.Width, r.Height);
                    break;
                case Engine.UI.Image image:
                    if (image.Color.A > 0f)
                        Raylib.DrawRectangleRec(new Rectangle(r.X, top, r.Width, r.Height), ToWindow(image.Color));
                    break;
            }
        }
    }

    // The track first, then the fill from the left edge over it; the colours' alpha blends with what lies below.
    private static void DrawSlider(Slider slider, float x, float y, float width, float height)
    {
        if (slider.Color.A > 0f)
            Raylib.DrawRectangleRec(new Rectangle(x, y, width, height), ToWindow(slider.Color));
        var fill = width * slider.Value;
        if (fill > 0f && slider.FillColor.A > 0f)
            Raylib.DrawRectangleRec(new Rectangle(x, y, fill, height), ToWindow(slider.FillColor));
    }

    private static void DrawText(Text text, float x, float y, float width, float height)
    {
        if (string.IsNullOrEmpty(text.Value))
            return;
        var font = Raylib.GetFontDefault();
        float size = text.FontSize;
        var spacing = MathF.Max(1f, size / 10f);
        var extent = Raylib.MeasureTextEx(font, text.Value, size, spacing);
        var (hx, vy) = text.Alignment switch
        {
            TextAlignment.TopLeft => (0f, 0f),
            TextAlignment.TopCenter => (0.5f, 0f),
            TextAlignment.TopRight => (1f, 0f),
            TextAlignment.MiddleLeft => (0f, 0.5f),
            TextAlignment.Center => (0.5f, 0.5f),
            TextAlignment.MiddleRight => (1f, 0.5f),
            TextAlignment.BottomLeft => (0f, 1f),
            TextAlignment.BottomCenter => (0.5f, 1f),
            _ => (1f, 1f),
        };
        var position = new Vector2(x + (width - extent.X) * hx, y + (height - extent.Y) * vy);
        Raylib.DrawTextEx(font, text.Value, new Vector2(MathF.Round(position.X), MathF.Round(position.Y)), size, spacing, ToWindow(text.Color));
    }

    public static RColor ToWindow(Color c) =>
        new((byte)Math.Clamp(MathF.Round(c.R * 255f), 0, 255),
            (byte)Math.Clamp(MathF.Round(c.G * 255f), 0, 255),
            (byte)Math.Clamp(MathF.Round(c.B * 255f), 0, 255),
            (byte)Math.Clamp(MathF.Round(c.A * 255f), 0, 255));
}
