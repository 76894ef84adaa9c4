using System.Numerics;
using Engine.UI;
using Raylib_cs;
using EngineFont = Engine.Assets.Font;
using EngineTexture = Engine.Assets.Texture;
using RColor = Raylib_cs.Color;
using RFont = Raylib_cs.Font;

namespace Engine.Desktop;

/// <summary>
/// Draws the UI canvases: every canvas in sort order, its images, sliders and texts in hierarchy order,
/// each colour's alpha blended over what was drawn before; shadow and outline copies in their colour before their
/// graphic, masked items inside a scissor rectangle.
/// The engine's screen space has its origin at the lower left with y up; the window's at the
/// upper left with y down, so every rectangle is flipped here and nowhere else.
/// </summary>
/// <remarks>
/// Textures and fonts go to the graphics device the first time they are drawn and stay there while the engine
/// object lives; once it is destroyed or unloaded, its device copy is released at the end of the next draw.
/// </remarks>
internal sealed partial class UIRenderer
{
    private readonly UIDrawList _drawList = new();
    private readonly DeviceTextures _textures;
    private readonly DeviceFonts _fonts = new();
    private readonly List<Text> _released = new();
    private readonly Dictionary<Text, (string Value, float Size, float Width, List<string> Lines)> _wrapped = new(ReferenceEqualityComparer.Instance);

    private readonly Func<Engine.Rendering.RenderTexture, Texture2D> _renderTextures;
    private readonly DeviceTextMetrics _metrics;
    private readonly VertexHelper _mesh = new();

    public UIRenderer(DeviceTextures textures, Func<Engine.Rendering.RenderTexture, Texture2D> renderTextures)
    {
        _textures = textures;
        _renderTextures = renderTextures;
        _metrics = new DeviceTextMetrics(_fonts);
        // Texts are laid out with the glyphs they are drawn with.
        TextGenerator.Metrics = _metrics;
    }

    public void Draw(int screenHeight)
    {
        // A world reset puts the headless measures back; texts in the window are laid out with its glyphs.
        if (!ReferenceEquals(TextGenerator.Metrics, _metrics))
            TextGenerator.Metrics = _metrics;
        _drawList.Build();
        var items = _drawList.Items;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.IsClipped)
            {
                var c = item.ClipRect;
                if (c.Width <= 0f || c.Height <= 0f)
                    continue;
                // Scissor rectangles are whole window pixels, counted from the top.
                var x0 = (int)MathF.Floor(c.XMin);
                var x1 = (int)MathF.Ceiling(c.XMax);
                var y0 = (int)MathF.Floor(screenHeight - c.YMax);
                var y1 = (int)MathF.Ceiling(screenHeight - c.YMin);
                Raylib.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
                DrawItem(item, screenHeight);
                Raylib.EndScissorMode();
            }
            else
            {
                DrawItem(item, screenHeight);
            }
        }

        ReleaseDestroyed();
    }

    private void DrawItem(UIDrawItem item, int screenHeight)
    {
        var r = item.ScreenRect;
        var top = screenHeight - (r.Y + r.Height);
        var tint = item.EffectColor;
        if (tint is null && item.Graphic.HasMeshModifiers && DrawModified(item.Graphic, screenHeight))
            return;
        switch (item.Graphic)
        {
            case Text { DrawsMesh: true } meshText:
                DrawTextMesh(meshText, r, screenHeight, tint);
                break;
            case Text text:
                DrawText(text, r.X, top, r.Width, r.Height, tint ?? text.Color);
                break;
            case Slider slider when tint is null:
                DrawSlider(slider, r.X, top, r.Width, r.Height);
                break;
            case Slider slider:
                Raylib.DrawRectangleRec(new Rectangle(r.X, top, r.Width, r.Height), ToWindow(tint.Value));
                break;
            case RawImage raw:
                DrawRawImage(raw, new Rectangle(r.X, top, r.Width, r.Height), tint ?? raw.Color);
                break;
            case Engine.UI.Image image:
                DrawImage(image, r, screenHeight, tint ?? image.Color);
                break;
        }
    }

    /// <summary>Releases every device copy (the window is closing).</summary>
    public void ReleaseAll()
    {
        _textures.ReleaseAll();
        _fonts.ReleaseAll();
        if (ReferenceEquals(TextGenerator.Metrics, _metrics))
            TextGenerator.Metrics = MonospaceMetrics.Instance;
    }

    private void DrawRawImage(RawImage image, Rectangle dest, Color color)
    {
        if (color.A <= 0f)
            return;
        var uv = image.UvRect;
        switch (image.Texture)
        {
            case EngineTexture { IsDestroyed: false } texture:
            {
                // Texture coordinates count from the bottom; the image's rows run from the top.
                var device = _textures.Get(texture);
                var source = new Rectangle(uv.X * device.Width, (1f - uv.Y - uv.Height) * device.Height, uv.Width * device.Width, uv.Height * device.Height);
                Raylib.DrawTexturePro(device, source, dest, Vector2.Zero, 0f, ToWindow(color));
                break;
            }
            case Engine.Rendering.RenderTexture { IsDestroyed: false } target:
            {
                // A drawn-into texture is stored bottom row first: a negative height turns it upright.
                var device = _renderTextures(target);
                var source = new Rectangle(uv.X * device.Width, uv.Y * device.Height, uv.Width * device.Width, -uv.Height * device.Height);
                Raylib.DrawTexturePro(device, source, dest, Vector2.Zero, 0f, ToWindow(color));
                break;
            }
            default:
                Raylib.DrawRectangleRec(dest, ToWindow(color));
                break;
        }
    }

    private void DrawImage(Engine.UI.Image image, Rect full, int screenHeight, Color color)
    {
        if (color.A <= 0f)
            return;
        // A filled image draws its filled part only; the shadow copies of one keep the same cut.
        var drawn = image.DrawnRect;
        drawn = new Rect(drawn.X + (full.X - image.ScreenRect.X), drawn.Y + (full.Y - image.ScreenRect.Y), drawn.Width, drawn.Height);
        if (drawn.Width <= 0f || drawn.Height <= 0f)
            return;
        var dest = new Rectangle(drawn.X, screenHeight - drawn.YMax, drawn.Width, drawn.Height);
        var sprite = image.Sprite;
        if (sprite is not null && !sprite.IsDestroyed && sprite.Texture is { IsDestroyed: false } texture)
        {
            var device = _textures.Get(texture);
            var rect = sprite.Rect;
            // The filled fraction of the rectangle shows the same fraction of the sprite.
            var u0 = full.Width > 0f ? (drawn.XMin - full.XMin) / full.Width : 0f;
            var u1 = full.Width > 0f ? (drawn.XMax - full.XMin) / full.Width : 1f;
            var v0 = full.Height > 0f ? (drawn.YMin - full.YMin) / full.Height : 0f;
            var v1 = full.Height > 0f ? (drawn.YMax - full.YMin) / full.Height : 1f;
            var sx = rect.X + rect.Width * u0;
            var sw = rect.Width * (u1 - u0);
            var sy = rect.Y + rect.Height * v0;
            var sh = rect.Height * (v1 - v0);
            // Sprite rectangles count rows from the bottom; the texture's rows run from the top.
            var source = new Rectangle(sx, texture.Height - (sy + sh), sw, sh);
            Raylib.DrawTexturePro(device, source, dest, Vector2.Zero, 0f, ToWindow(color));
            return;
        }

        Raylib.DrawRectangleRec(dest, ToWindow(color));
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

    private void DrawText(Text text, float x, float y, float width, float height, Color color)
    {
        if (string.IsNullOrEmpty(text.Value))
            return;
        var chosen = DeviceTextMetrics.Chosen(text.Font);
        var font = chosen is null ? Raylib.GetFontDefault() : _fonts.Get(chosen, text.Value);
        // Font sizes are in UI units: a scaled canvas scales its texts with its rectangles.
        var size = text.FontSize * MathF.Abs(text.RectTransform.LossyScale.Y);
        if (size < 1f)
            return;
        // The built-in pixel font needs air between its glyphs; an outline font carries its own spacing.
        var spacing = chosen is null ? MathF.Max(1f, size / 10f) : 0f;
        var lines = Lines(text, font, size, spacing, width);
        var lineHeight = Raylib.MeasureTextEx(font, "Ag", size, spacing).Y;
        var (hx, vy) = TextGenerator.AlignmentFactors(text.Alignment);
        var top = y + (height - lineHeight * lines.Count) * vy;
        for (var i = 0; i < lines.Count; i++)
        {
            var extent = Raylib.MeasureTextEx(font, lines[i], size, spacing);
            var position = new Vector2(x + (width - extent.X) * hx, top + i * lineHeight);
            Raylib.DrawTextEx(font, lines[i], new Vector2(MathF.Round(position.X), MathF.Round(position.Y)), size, spacing, ToWindow(color));
        }
    }

    /// <summary>
    /// The text broken at blanks into lines no wider than <paramref name="width"/> (a word wider than that keeps its
    /// own line). Kept per text until its value, size or width changes, so a steady frame measures nothing again.
    /// </summary>
    private IReadOnlyList<string> Lines(Text text, RFont font, float size, float spacing, float width)
    {
        if (_wrapped.TryGetValue(text, out var cached) && cached.Value == text.Value && cached.Size == size && cached.Width == width)
            return cached.Lines;
        var lines = new List<string>();
        foreach (var paragraph in text.Value.Split('\n'))
        {
            var line = string.Empty;
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Raylib.MeasureTextEx(font, candidate, size, spacing).X > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else
                {
                    line = candidate;
                }
            }
            lines.Add(line);
        }
        _wrapped[text] = (text.Value, size, width, lines);
        return lines;
    }

    private void ReleaseDestroyed()
    {
        _textures.ReleaseDestroyed();
        _fonts.ReleaseDestroyed();
        foreach (var t in _wrapped.Keys)
        {
            if (t.IsDestroyed)
                _released.Add(t);
        }

        foreach (var o in _released)
            _wrapped.Remove(o);
        _released.Clear();
    }

    public static RColor ToWindow(Color c) =>
        new((byte)Math.Clamp(MathF.Round(c.R * 255f), 0, 255),
            (byte)Math.Clamp(MathF.Round(c.G * 255f), 0, 255),
            (byte)Math.Clamp(MathF.Round(c.B * 255f), 0, 255),
            (byte)Math.Clamp(MathF.Round(c.A * 255f), 0, 255));
}
