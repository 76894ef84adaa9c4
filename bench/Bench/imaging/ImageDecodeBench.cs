using BenchmarkDotNet.Attributes;
using Engine.Imaging;
using StbImageSharp;

namespace Bench.imaging;

/// <summary>
/// The guarded picture decoder (structure walk, size checks and, for PNG, one counting inflate of the image data)
/// against the library's decode alone on the same bytes: what the guard costs.
/// </summary>
[MemoryDiagnoser]
public class ImageDecodeBench
{
    private byte[] _data = [];

    [Params("png", "jpeg")]
    public string Format { get; set; } = "png";

    [GlobalSetup]
    public void Setup()
    {
        const int side = 512;
        var rgba = new byte[side * side * 4];
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
            {
                var i = ((y * side) + x) * 4;
                rgba[i] = (byte)x;
                rgba[i + 1] = (byte)y;
                rgba[i + 2] = (byte)(x ^ y);
                rgba[i + 3] = 255;
            }
        }

        if (Format == "png")
        {
            _data = PngEncoder.Encode(new DecodedImage(side, side, rgba));
        }
        else
        {
            using var output = new MemoryStream();
            new StbImageWriteSharp.ImageWriter().WriteJpg(rgba, side, side, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output, 90);
            _data = output.ToArray();
        }
    }

    [Benchmark(Baseline = true)]
    public int LibraryAlone() => ImageResult.FromMemory(_data, ColorComponents.RedGreenBlueAlpha).Data.Length;

    [Benchmark]
    public int Guarded() => ImageDecoder.Decode(_data).Rgba.Length;
}
