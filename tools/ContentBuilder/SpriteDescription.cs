using Newtonsoft.Json;

namespace Tessel.Tools.ContentBuilder;

/// <summary>
/// One sprite drawn by the builder: a size in pixels, a colour (0..1 floats) and a shape: "rect" (filled),
/// "round" (a filled circle or ellipse), "frame" (a one-pixel border in the colour, the inside a quarter as bright)
/// or "bar" (a horizontal fade from the colour at its left to a darker half at its right).
/// </summary>
public sealed class SpriteDescription
{
    [JsonProperty("size")]
    public int[] Size { get; set; } = [16, 16];

    [JsonProperty("color")]
    public float[] Color { get; set; } = [1f, 1f, 1f, 1f];

    [JsonProperty("shape")]
    public string Shape { get; set; } = "rect";

    [JsonProperty("pivot")]
    public float[] Pivot { get; set; } = [0.5f, 0.5f];
}
