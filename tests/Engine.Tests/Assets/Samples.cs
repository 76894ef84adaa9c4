/*
 * Supplies in-memory sources that the asset tests write to disk or decode directly. Images are
 * encoded from generated pixels or read from a fixture, and text becomes UTF-8 bytes.
 */
using Engine.Imaging;

namespace Engine.Tests.Assets;

/// <summary>Small sources for asset tests.</summary>
public static class Samples
{
    public static byte[] Png(int width, int height, Color32 fill)
    {
        // Four bytes a pixel in the order R, G, B, A, so a 2 by 2 image takes 16 bytes.
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = fill.R;
            rgba[i + 1] = fill.G;
            rgba[i + 2] = fill.B;
            rgba[i + 3] = fill.A;
        }

        return PngEncoder.Encode(new DecodedImage(width, height, rgba));
    }

    /// <summary>
    /// Read from beside the test assembly, so the fixture has to be copied to the output folder.
    /// </summary>
    public static byte[] Jpeg() => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "red-blue.jpg"));

    public static byte[] Text(string text) => System.Text.Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Panel has two children: Label is active and carries a probe, while Hidden starts inactive
    /// and has none.
    /// </summary>
    public const string Template = """
        {"name":"Panel","rect":true,"layer":"UI","transform":{"SizeDelta":[200,100]},
         "components":[{"type":"Engine.Tests.Assets.AwakeProbe"}],
         "children":[{"name":"Label","rect":true,"components":[{"type":"Engine.UI.Text","fields":{"Value":"hello","FontSize":30}},{"type":"Engine.Tests.Assets.AwakeProbe"}]},
                     {"name":"Hidden","active":false}]}
        """;
}
