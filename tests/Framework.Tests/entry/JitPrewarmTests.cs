/*
 * Checks which methods Entry.JitPrewarm prepares for a type and how it spreads the listed types
 * over frames. The list and the OnPrewarmed callback are static on Entry, so the tests share them
 * with other code: the list is copied on construction, and Dispose clears the callback and puts
 * the copy back.
 */
using Tessel.R9.Framework.Tests.core.data;

namespace Tessel.R9.Framework.Tests.entry;

/// <summary>Preparing the listed types ahead of use, paced over frames.</summary>
[Collection("Static")]
public sealed class JitPrewarmTests : IDisposable
{
    private readonly DataWorld _w = new();
    /// <summary>
    /// A copy, not a reference: clearing the live list would otherwise empty the saved one too.
    /// </summary>
    private readonly List<Type> _saved = [.. Entry.JitPrewarmTypes];

    public void Dispose()
    {
        Entry.OnPrewarmed = null;
        Entry.JitPrewarmTypes.Clear();
        Entry.JitPrewarmTypes.AddRange(_saved);
        _w.Dispose();
    }

    private abstract class OnlyGenericAndAbstract
    {
        public abstract void Abstract();

        public static T Generic<T>(T value) => value;
    }

    private sealed class Plain
    {
        private int _n;

        public int Next() => ++_n;

        public static int Twice(int v) => v * 2;
    }

    [Fact]
    public void The_list_is_prepared_one_type_in_the_first_frame_and_two_in_every_frame_after()
    {
        Entry.JitPrewarmTypes.Clear();
        Entry.JitPrewarmTypes.AddRange([typeof(Plain), typeof(string), typeof(List<int>), typeof(Dictionary<int, string>), typeof(Queue<long>)]);
        var frames = new List<(int Frame, Type Type)>();
        var frame = 0;
        // The lambda captures the variable itself, so each type is recorded with the frame number
        // current when it is reported, 0 during the starting call.
        Entry.OnPrewarmed = t => frames.Add((frame, t));
        // A slow first frame (the methods being prepared) must not make the routine host skip the next.
        Tessel.R9.FirmWare.DebugSetting.Instance!.frameTimeout = 1000f;
        Entry.JitPrewarm();
        for (frame = 1; frame <= 20 && frames.Count < 5; frame++)
            _w.Host.Step(1, 0.01f);

        Assert.Equal(5, frames.Count);
        var first = frames[0].Frame;
        // Offsets count from the first report, whichever frame that was. Five types split as 1 + 2
        // + 2, giving 0, 1, 1, 2, 2.
        Assert.Equal([0, 1, 1, 2, 2], frames.Select(f => f.Frame - first));
        Assert.Equal(Entry.JitPrewarmTypes, frames.Select(f => f.Type));
    }

    [Fact]
    public void A_type_prepares_its_own_concrete_methods_only()
    {
        Assert.Equal(0, Entry.JitPrewarm(typeof(OnlyGenericAndAbstract)));
        // Next and Twice make 2; the implicit constructor is not counted.
        Assert.Equal(2, Entry.JitPrewarm(typeof(Plain)));
        // A closed generic type prepares with its type arguments; an open one prepares nothing.
        Assert.True(Entry.JitPrewarm(typeof(CapQueue<System.Numerics.Vector3>)) > 0);
        Assert.Equal(0, Entry.JitPrewarm(typeof(CapQueue<>)));
    }

    [Fact]
    public void The_default_list_prepares_without_failing()
    {
        Assert.All(Entry.JitPrewarmTypes, t => Entry.JitPrewarm(t));
        Assert.Empty(_w.Errors);
    }
}
