/*
 * Checks how baked animation data is written to and read from BSON, and how a live data object
 * loads. The format tests compare BakedKinetData.Write and Read with documents built apart from
 * the writer, so a mistake that both share still shows. The loading tests start a parse or a
 * texture load, step the engine world until a condition holds, then look at the fields, the errors
 * and the loader's reference count. A new world is made for each test, while static data outlives
 * it, so Dispose resets that data before the world goes.
 */
using System.Collections;
using Engine;
using Engine.Assets;
using Engine.Imaging;
using Newtonsoft.Json;
using Newtonsoft.Json.Bson;
using Tessel.R9.FirmWare;
using Tessel.R9.Framework.Tests.core.engine;
using static Tessel.R9.Framework.Tests.actors.baked.BakedFiles;

namespace Tessel.R9.Framework.Tests.actors.baked;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters because these tests go
/// through static members such as LoaderMgr and CoroutineManager.Instance.
/// </summary>
[Collection("Static")]
public sealed class BakedKinetDataTests : IDisposable
{
    private readonly EngineWorld _w = new();

    public void Dispose()
    {
        BakedKinetData.Reset();
        _w.Dispose();
    }

    [Theory]
    [InlineData("abc", 1099313834)]
    [InlineData("Any State", -467182431)]
    [InlineData("", 371857150)]
    [InlineData("ab\0zz", 0)] // a NUL ends the name: checked against "ab" below
    public void Names_hash_to_the_keys_baked_files_use(string name, int expected)
    {
        var key = BakedKinetData.StringHash(name);
        // A name with a NUL is compared with the hash of the part before it: "ab\0zz" is cut at
        // index 2 and must hash like "ab", and the row's expected number is not used.
        var cut = name.IndexOf('\0', StringComparison.Ordinal);
        if (cut >= 0)
            Assert.Equal(BakedKinetData.StringHash(name[..cut]), key);
        else if (expected != 0)
            Assert.Equal(expected, key);
        Assert.Equal(-467182431, BakedKinetData.StateMachine.anyStateHash);
    }

    [Fact]
    public void The_writer_lays_the_file_out_byte_for_byte_as_the_format_describes()
    {
        // Whole byte arrays are compared, so element order and the BSON type of each number count
        // as well as the values.
        Assert.Equal(Golden().ToBytes(), BakedKinetData.Write(Header()));
    }

    [Fact]
    public void A_file_made_by_hand_reads_into_every_field()
    {
        var h = BakedKinetData.Read(Golden().ToBytes());

        Assert.Equal(24u, h.meta!.fps);
        Assert.Equal((0, 10, true), h.meta.anim2Frame[Motion]);
        var e = Assert.Single(h.meta.animEvents[Motion]);
        Assert.Equal((3, 4.5f), (e.IntParameter, e.Time));
        Assert.Equal(new Dictionary<int, int> { [-5] = 0, [9] = 1 }, h.meta.bone2Index);
        Assert.Equal(new Dictionary<int, int> { [11] = 0 }, h.meta.vp2Index);
        Assert.Equal([0, 5], h.vpDatas!.Keys);
        Assert.Equal(Sample(-2f), Assert.Single(h.vpDatas[5]));
        Assert.Equal(Idle, h.machine!.defaultState);
        Assert.Equal(Motion, h.machine.motionMapping[Idle]);
        // Transitions are looked up by the state being left, then by the state being entered; the
        // any-state key takes the first place when the state left does not matter.
        var t = h.machine.stateTransitions[BakedKinetData.StateMachine.anyStateHash][Run];
        Assert.Equal((0.25f, 0.5f, true), (t.duration, t.exitProp, t.exitPropValid));
        Assert.Equal(BonesPath, h.animSetPath);
    }

    [Fact]
    public void Keys_in_another_order_numbers_of_another_kind_and_missing_keys_read_as_the_defaults()
    {
        // Doubles and a long sit where integers are read: 2.0 must give motion 2, 1.0 must give
        // state 1 and 2L must give index 2.
        var bytes = Bson.Of(
            ("animSetPath", "x.png"),
            ("vpDatas", null),
            ("machine", Bson.Of(("motionMapping", Bson.Of(("1", 2.0))), ("defaultState", 1.0))),
            ("meta", Bson.Of(("bone2Index", Bson.Of(("4", 2L)))))).ToBytes();

        var h = BakedKinetData.Read(bytes);

        // A meta without fps gives 30. The missing frame and event maps come back empty, but a
        // missing vp2Index comes back null, so its users must check for that.
        Assert.Equal(30u, h.meta!.fps);
        Assert.Empty(h.meta.anim2Frame);
        Assert.Empty(h.meta.animEvents);
        Assert.Null(h.meta.vp2Index);
        Assert.Equal(2, h.meta.bone2Index![4]);
        Assert.Null(h.vpDatas);
        Assert.Equal(1, h.machine!.defaultState);
        Assert.Equal(2, h.machine.motionMapping[1]);
        Assert.Null(BakedKinetData.Read(Bson.Of(("animSetPath", "x")).ToBytes()).meta);
    }

    [Fact]
    public void Saved_data_reads_back_the_same_with_event_fractions_kept_and_an_empty_sample_map_as_zero_counts()
    {
        var header = Header();
        // An empty map differs from null: it is written with both counts zero and must read back
        // as an empty map.
        header.vpDatas = new();
        var data = new BakedKinetData(header.meta!, header.machine!, header.vpDatas, "old.png");

        var bytes = data.Save(BonesPath);
        var back = BakedKinetData.Read(bytes);

        Assert.Equal(BonesPath, back.animSetPath);
        Assert.Empty(back.vpDatas!);
        Assert.Equal(4.5f, Assert.Single(back.meta!.animEvents[Motion]).Time);
        // Writing what was read must give the same bytes, which covers the written fields without
        // comparing them one by one.
        Assert.Equal(BakedKinetData.Write(new BakedKinetData.HeaderIOHelper { meta = back.meta, vpDatas = back.vpDatas, machine = back.machine, animSetPath = BonesPath }), bytes);
        // The raw document is opened because Read turns the counts into a map, where they can no
        // longer be seen.
        using var reader = new BsonDataReader(new MemoryStream(bytes));
        var vp = Newtonsoft.Json.Linq.JObject.Load(reader)["vpDatas"]!;
        Assert.Equal((0, 0), ((int)vp["c"]!, (int)vp["b"]!));
    }

    [Fact]
    public void The_writer_refuses_frames_of_different_sample_counts_that_would_read_back_misaligned()
    {
        var header = Header();
        // The file holds one sample count for all frames, so a frame with a different count would
        // shift the numbers of the frames after it.
        header.vpDatas![5] = [Sample(1f), Sample(2f)];

        var ex = Assert.Throws<JsonSerializationException>(() => BakedKinetData.Write(header));
        Assert.Contains("same number of samples", ex.Message, StringComparison.Ordinal);
    }

    public static TheoryData<string, byte[], string> Damaged()
    {
        var golden = Golden().ToBytes();
        // One frame of one sample is a frame key and ten numbers. The list must hold c * (1 + 10 *
        // b) numbers, so two frames of one sample need 2 * 11 = 22.
        object[] one = [0, 1.0, 2.0, 3.0, 1.0, 1.0, 1.0, 0.0, 0.0, 0.0, 1.0];
        byte[] Vp(object c, object b, object[] m) => Golden(VpDatas(c, b, m)).ToBytes();
        byte[] Events(object[] e) => Bson.Of(("meta", Bson.Of(("animEvents", Bson.Of(("7", new object[] { e })))))).ToBytes();
        // An empty error part matches any message, so those rows check the exception type alone.
        // The row of mixed counts holds 11 + 1 + 10 + 10 = 32 numbers, where c = 2 and b = 1 call
        // for 22.
        return new()
        {
            // case, bytes, a part of the error
            { "cut short", golden[..(golden.Length / 2)], "" },
            { "empty", [], "" },
            { "more frames than numbers", Vp(2, 1, one), "need 22 numbers" },
            { "a huge frame count", Vp(int.MaxValue, 1, one), "do not fit" },
            { "a huge sample count", Vp(1, int.MaxValue, one), "do not fit" },
            { "a 64-bit frame count", Vp(long.MaxValue, 1, one), "do not fit" },
            { "a negative frame count", Vp(-1, 1, one), "do not fit" },
            { "frames of mixed sample counts", Vp(2, 1, [.. one, 5, .. one[1..], 1.0, 2.0, 3.0, 1.0, 1.0, 1.0, 0.0, 0.0, 0.0, 1.0]), "need 22 numbers" },
            { "a frame key with a fraction", Vp(1, 1, [0.5, .. one[1..]]), "frame key" },
            { "a text among the numbers", Vp(1, 1, ["x", .. one[1..]]), "not a number" },
            { "no sample counts", Golden(Bson.Of(("m", one))).ToBytes(), "need \"c\", \"b\" and \"m\"" },
            { "an event of three numbers", Events([1, 2.0, 3.0]), "two numbers" },
            { "an event of one number", Events([1]), "two numbers" },
            { "an event key out of range", Events([1e12, 2.0]), "intParameter" },
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_files_are_refused_with_a_clear_error(string name, byte[] bytes, string part)
    {
        // ThrowsAny also accepts types derived from JsonException, such as the
        // JsonSerializationException the writer throws.
        var ex = Assert.ThrowsAny<JsonException>(() => BakedKinetData.Read(bytes));
        Assert.Contains(part, ex.Message, StringComparison.Ordinal);
        Assert.NotNull(name);
    }

    [Fact]
    public void The_worker_hands_the_parsed_fields_over_and_a_waiting_routine_resumes_after_them()
    {
        var data = new BakedKinetData(Golden().ToBytes(), LoaderMgr.Priority.HERO);
        var seen = new List<string?>();
        CoroutineManager.Instance.StartRoutine(Wait(data, seen));

        StepUntil(() => seen.Count > 0);

        Assert.True(data.DataLoaded);
        Assert.False(data.Failed);
        // Wait records the path only if DataLoaded is set when it resumes, so this one entry shows
        // that the fields were in place before the routine went on.
        Assert.Equal([BonesPath], seen);
        Assert.Equal(Idle, data.stateMachine!.defaultState);
        Assert.Equal(2, data.vpDatas!.Count);
        Assert.Equal(24u, data.meta!.fps);
    }

    [Fact]
    public void A_file_that_cannot_be_parsed_fails_so_that_waiting_routines_resume_instead_of_waiting_for_ever()
    {
        // Three bytes are fewer than the four-byte length that opens a BSON document, so parsing
        // has to fail.
        var data = new BakedKinetData([1, 2, 3], LoaderMgr.Priority.HERO);
        var seen = new List<string?>();
        CoroutineManager.Instance.StartRoutine(Wait(data, seen));

        StepUntil(() => seen.Count > 0);

        Assert.True(data.Failed);
        Assert.False(data.DataLoaded);
        Assert.NotNull(data.Error);
        Assert.Equal([null], seen);
    }

    [Fact]
    public void The_bone_texture_is_loaded_by_the_first_reference_and_given_back_by_the_last()
    {
        BonesResource();
        var data = new BakedKinetData(Header().meta!, Header().machine!, null, BonesPath);

        data.Reference = 1;
        StepUntil(() => data.boneDatas is not null);
        data.Reference = 2;
        data.Reference = 1;
        // Two references on the data still count as one in the loader: going from 1 to 2 and back
        // neither loads again nor releases.
        Assert.Equal(1, LoaderMgr.ReferenceCount(BonesPath));
        data.Reference = 0;
        Assert.True(LoaderMgr.ReferenceCount(BonesPath) <= 0);
        Assert.Null(data.boneDatas);
        // Counting up from zero again must start a new load, since the last release cleared
        // boneDatas.
        data.Reference = 1;
        StepUntil(() => data.boneDatas is not null);
        Assert.Equal(1, LoaderMgr.ReferenceCount(BonesPath));
        Assert.Equal(4, data.boneDatas!.Width);
    }

    [Fact]
    public void A_texture_that_arrives_after_its_reference_was_given_back_is_not_kept()
    {
        BonesResource();
        var data = new BakedKinetData(Header().meta!, Header().machine!, null, BonesPath);

        data.Reference = 1;
        // No frame is stepped between the two assignments, so the reference is given back before
        // boneDatas has been waited for.
        data.Reference = 0;
        Step(20);

        Assert.Null(data.boneDatas);
        Assert.True(LoaderMgr.ReferenceCount(BonesPath) <= 0);
    }

    [Fact]
    public void A_bone_texture_path_that_is_no_texture_is_logged_and_left_unset()
    {
        _w.Resource("Baked/NotBones.bytes", "abc");
        var data = new BakedKinetData(Header().meta!, Header().machine!, null, "Baked/NotBones.bytes");

        data.Reference = 1;
        // boneDatas stays null in this case, so the logged error is the sign that the load has
        // ended.
        StepUntil(() => _w.Errors.Count > 0);

        Assert.Null(data.boneDatas);
        Assert.Contains("BakedKinetController load from Baked/NotBones.bytes is TextAsset, expect Texture2D", _w.Errors.Single(), StringComparison.Ordinal);
    }

    private static IEnumerator Wait(BakedKinetData data, List<string?> seen)
    {
        // The data object itself is the yield instruction; the routine resumes when it has either
        // loaded or failed.
        yield return data;
        seen.Add(data.DataLoaded ? data.animSetPath : null);
    }

    private void BonesResource()
    {
        var full = Path.Combine(_w.Resources, BonesPath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // The image is 4 by 2 pixels at four bytes each, hence 32 bytes. The width of 4 is what
        // the reference test checks.
        File.WriteAllBytes(full, PngEncoder.Encode(new DecodedImage(4, 2, new byte[32])));
    }

    /// <summary>
    /// Steps a fixed number of frames, for a test that expects nothing to happen and so has no
    /// condition to wait for.
    /// </summary>
    private void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
            _w.Host.Step(1, 0.01f);
    }

    /// <summary>
    /// Work done off the main thread ends after an unknown number of frames, so tests wait for a
    /// condition instead of counting frames.
    /// </summary>
    private void StepUntil(Func<bool> done) => WorkerFrames.StepUntil(_w.Host, done);
}
