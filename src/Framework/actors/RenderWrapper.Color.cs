using Engine;
using Engine.Assets;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

public sealed partial class RenderWrapper
{
    public const string AddColorProperty = "_AddColor";

    private static readonly string[] HueProperties = ["_HueR", "_HueG", "_HueB"];
    private static readonly string[] SaturationProperties = ["_SaturationR", "_SaturationG", "_SaturationB"];
    private static readonly string[] BrightnessProperties = ["_BrightnessR", "_BrightnessG", "_BrightnessB"];

    /// <summary>Sets the colour added to every pixel of the renderer.</summary>
    public void ColorBlend(Color blend)
    {
        if (!EngineObject.IsAlive(renderer))
            return;
        renderer.GetPropertyBlock(Properties);
        Properties.SetColor(AddColorProperty, blend);
        renderer.SetPropertyBlock(Properties);
    }

    /// <summary>
    /// Sets the hue, saturation and brightness of one channel from a packed parameter: channel in bits 25-31
    /// (0 red, 1 green, 2 blue), hue in 17-24, saturation in 9-16, brightness in 0-8, each field / 255.
    /// </summary>
    public void ColorAdjust(uint param)
    {
        if (!EngineObject.IsAlive(renderer))
            return;
        var channel = Channel(param);
        if (channel >= 3)
        {
            ULogger.Error(0, "Invalid channel:{0}", channel);
            return;
        }

        renderer.GetPropertyBlock(Properties);
        Properties.SetFloat(HueProperties[channel], HueField(param) / 255f);
        Properties.SetFloat(SaturationProperties[channel], SaturationField(param) / 255f);
        Properties.SetFloat(BrightnessProperties[channel], BrightnessField(param) / 255f);
        renderer.SetPropertyBlock(Properties);
    }

    /// <summary>
    /// The colour a packed parameter gives (its channel ignored): the hue table's colour at the hue, washed towards
    /// white by the saturation, scaled to the grey of <paramref name="contrast"/> times the brightness. Without a hue
    /// table the hue is white; a hue of 255 takes the table's last column; a black hue gives black.
    /// </summary>
    public static Color GetColorByColoringParam(uint param, Color contrast)
    {
        var g = Grey(contrast);
        var c = HueColor(HueField(param) / 255f);
        var s = SaturationField(param) / 255f;
        c = new Color((c.R * s) + (1f - s), (c.G * s) + (1f - s), (c.B * s) + (1f - s), (c.A * s) + (1f - s));
        var g2 = Grey(c);
        if (g2 <= 0f)
            return new Color(0f, 0f, 0f, 1f);
        var k = BrightnessField(param) / 255f * g / g2;
        return new Color(c.R * k, c.G * k, c.B * k, 1f);
    }

    internal static int Channel(uint param) => (int)(param >> 25);

    internal static int HueField(uint param) => (int)((param >> 17) & 0xFF);

    internal static int SaturationField(uint param) => (int)((param >> 9) & 0xFF);

    internal static int BrightnessField(uint param) => (int)(param & 0x1FF);

    private static float Grey(Color c) => (0.299f * c.R) + (0.587f * c.G) + (0.114f * c.B);

    private static Color HueColor(float hue)
    {
        var table = Hue;
        if (!EngineObject.IsAlive(table))
            return new Color(1f, 1f, 1f, 1f);
        var x = Math.Clamp((int)MathF.Floor(hue * table!.Width), 0, table.Width - 1);
        var y = Math.Clamp((int)MathF.Floor(table.Height * 0.5f), 0, table.Height - 1);
        var rgba = table.Image.Rgba;
        var at = ((y * table.Width) + x) * 4;
        return new Color(rgba[at] / 255f, rgba[at + 1] / 255f, rgba[at + 2] / 255f, rgba[at + 3] / 255f);
    }
}
