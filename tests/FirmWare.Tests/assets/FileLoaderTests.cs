/*
 * Tests the reads of LoaderMgr.FileLoader, which take a path and a callback and report later. The
 * work finishes on other threads, so a test starts a read, steps frames through StepUntil until
 * the callback has run, and checks what it was given. A read that fails still calls back, with
 * null. ProcessPath and GetAudioType return their answers directly and need no frames.
 */
using Engine;
using Engine.Assets;
using Tessel.Tools.ContentBuilder;
using Files = Tessel.R9.FirmWare.LoaderMgr.FileLoader;

namespace Tessel.R9.FirmWare.Tests.assets;

[Collection("Static")]
public sealed class FileLoaderTests : IDisposable
{
    private readonly AssetsWorld _w = new();



    /// <summary>Steps frames until <paramref name="done"/> holds; the reads finish on other threads.</summary>
    private void StepUntil(Func<bool> done)
    {
        // The condition is asked repeatedly, and once more after the loop, so it must have no side
        // effects. The sleep gives the reading threads time: 500 rounds of 2 ms allow about a
        // second or more before the test fails.
        for (var i = 0; i < 500 && !done(); i++)
        {
            _w.Host.Step();
            if (!done())
                Thread.Sleep(2);
        }

        Assert.True(done(), "the read did not report in time");
    }

    /// <summary>
    /// An empty file must give an empty array, because null stands for a failed read; 10,000 bytes
    /// is more than two blocks of 4,096.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4096)]
    [InlineData(10_000)]
    public void A_stream_read_hands_every_byte_in_order_once_on_the_main_thread(int size)
    {
        var bytes = new byte[size];
        new Random(size).NextBytes(bytes);
        var path = _w.Patch("data.bin", bytes);
        var calls = new List<(byte[]? Bytes, int Thread)>();
        // The typed parameter picks the byte array overload, since ReadFileAsync also has one for
        // AssetBundle.
        Files.ReadFileAsync(path, (byte[]? b) => calls.Add((b, Environment.CurrentManagedThreadId)));
        Assert.Empty(calls);
        StepUntil(() => calls.Count > 0);
        // Three more frames give a second callback the chance to show up, which Assert.Single
        // would then reject.
        _w.Host.Step(3);
        var call = Assert.Single(calls);
        Assert.Equal(bytes, call.Bytes);
        Assert.Equal(Application.MainThreadId, call.Thread);
    }

    [Fact]
    public void A_stream_read_of_a_missing_file_reports_none_through_its_callback()
    {
        var calls = new List<byte[]?>();
        Files.ReadFileAsync(Path.Combine(_w.Root, "missing.bin"), (byte[]? b) => calls.Add(b));
        Assert.Empty(calls);
        StepUntil(() => calls.Count > 0);
        Assert.Null(Assert.Single(calls));
    }

    [Fact]
    public void The_location_rule_prefixes_existing_files_and_package_paths()
    {
        var existing = _w.Patch("x.png", [1]);
        Assert.Equal("file://" + existing, Files.ProcessPath(existing));
        Assert.Equal("/none/x.png", Files.ProcessPath("/none/x.png"));
        // For Android the prefix is added without the file having to exist, and a path that
        // already has it is left as it is.
        Assert.Equal("jar:file:///pkg/x.png", Files.ProcessPath("/pkg/x.png", "Android"));
        Assert.Equal("jar:file:///pkg/x.png", Files.ProcessPath("jar:file:///pkg/x.png", "Android"));
    }

    [Theory]
    [InlineData("file:///a/b.OGG", AudioType.OggVorbis)]
    [InlineData("file:///a/b.mp3", AudioType.Mpeg)]
    [InlineData("file:///a/b.wav", AudioType.Wav)]
    [InlineData("file:///a/b.aac", AudioType.Unknown)]
    [InlineData("file:///a/noending", AudioType.Unknown)]
    public void The_audio_type_comes_from_the_lower_cased_ending(string location, AudioType type)
    {
        Assert.Equal(type, Files.GetAudioType(location));
    }

    [Fact]
    public void Textures_buffers_and_bundles_are_read_from_local_files_and_a_failed_read_gives_none()
    {
        var png = _w.Patch("img/logo.png", AssetsWorld.Png(5, 3));
        var corrupt = _w.Patch("img/bad.png", [0x89, 1, 2, 3]);
        var bundlePath = Path.Combine(_w.Root, "bundle");
        BundleWriter.Write(bundlePath, "data/x", [new BundleItem("a.txt", AssetKind.Text, [7])]);

        Texture? texture = null, bad = null, missing = null;
        byte[]? buffer = null;
        AssetBundle? bundle = null;
        // The variables start as null, which is also what a failed read gives, so only this
        // counter shows that all five callbacks came.
        var done = 0;
        Files.ReadTextureAsync(png, t => { texture = t; done++; });
        Files.ReadTextureAsync(corrupt, t => { bad = t; done++; });
        Files.ReadTextureAsync(Path.Combine(_w.Root, "none.png"), t => { missing = t; done++; });
        Files.ReadBufferAsync(png, b => { buffer = b; done++; });
        Files.ReadFileAsync(bundlePath, (AssetBundle? b) => { bundle = b; done++; });
        StepUntil(() => done == 5);

        Assert.Equal((5, 3), (texture!.Width, texture.Height));
        Assert.Null(bad);
        Assert.Null(missing);
        Assert.Equal(File.ReadAllBytes(png), buffer);
        Assert.Equal("data/x", bundle!.Name);
        bundle.Unload(false);
    }

    /// <summary>
    /// In the first picture the width bytes 80 00 00 10 make 2,147,483,664, above the largest int
    /// of 2,147,483,647, so a signed read turns it negative.
    /// </summary>
    public static TheoryData<string, byte[]> HostilePictures => new()
    {
        // A header whose width has its top bit set (33 bytes).
        { "wide.png", [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52, 0x80, 0, 0, 0x10, 0, 0, 0, 0x10, 8, 6, 0, 0, 0, 0xBF, 0x99, 0xDA, 0x76] },
        // An APP0 segment whose length runs past the end (6 bytes).
        { "app0.jpg", [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10] },
        { "text.png", "not a picture"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(HostilePictures))]
    public void A_hostile_picture_calls_back_with_none_and_one_log_line(string name, byte[] bytes)
    {
        var path = _w.Patch("img/" + name, bytes);
        var calls = new List<Texture?>();
        Files.ReadTextureAsync(path, t => calls.Add(t));
        StepUntil(() => calls.Count > 0);
        _w.Host.Step(3);
        Assert.Null(Assert.Single(calls));
        // Comparing the whole list also fails on a second line or on an error logged by another
        // step.
        Assert.Equal([path + "读取失败"], _w.Errors);
    }

    public void Dispose() => _w.Dispose();
}
