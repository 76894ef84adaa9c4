/*
 * Exercises ObjectPool, a static last-in-first-out store of free objects for each element type,
 * along with its accessor base class and the report of PoolStatistic. Free stocks the pool, Alloc
 * takes from it or builds a new object, and Init sets the limit, the threading mode and the number
 * made in advance. This state is static and would leak from test to test, so the constructor
 * resets the Record pool and the list of registered types. StaticState supplies the logged errors
 * and lines that the tests read.
 */
using FsCheck.Xunit;

namespace Tessel.R9.Framework.Tests.core;

[Collection("Static")]
public sealed class ObjectPoolTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, and field initialisers run before the constructor
    /// body, so this exists before the pool is reset.
    /// </summary>
    private readonly StaticState _state = new();

    public ObjectPoolTests()
    {
        ObjectPool<Record>.ResetForTests();
        PoolStatistic.poolTypes.Clear();
    }

    public void Dispose()
    {
        _state.Dispose();
        PoolStatistic.poolTypes.Clear();
    }

    [Fact]
    public void A_fresh_pool_builds_a_new_object_and_hands_a_given_back_one_out_again_unchanged()
    {
        var record = ObjectPool<Record>.Alloc();
        record.Value = 42;
        ObjectPool<Record>.Free(record);

        var again = ObjectPool<Record>.Alloc();

        Assert.Same(record, again);
        Assert.Equal(42, again.Value);
        // The one free object is out again, so the pool is empty and has to build another.
        Assert.NotSame(record, ObjectPool<Record>.Alloc());
    }

    [Fact]
    public void Objects_come_back_in_reverse_order_of_their_give_back()
    {
        var a = new Record();
        var b = new Record();
        var c = new Record();
        ObjectPool<Record>.Free(a);
        ObjectPool<Record>.Free(b);
        ObjectPool<Record>.Free(c);

        Assert.Equal([c, b, a], new[] { ObjectPool<Record>.Alloc(), ObjectPool<Record>.Alloc(), ObjectPool<Record>.Alloc() });
    }

    [Fact]
    public void A_never_initialised_pool_keeps_every_object_and_ignores_none()
    {
        for (var i = 0; i < 1000; i++)
            ObjectPool<Record>.Free(new Record());
        ObjectPool<Record>.Free(null);

        Assert.Equal(1000, ObjectPool<Record>.FreeCount);
    }

    [Fact]
    public void With_a_line_of_16_the_seventeenth_object_is_dropped()
    {
        // The first number is how many objects to create in advance, the second how many free ones
        // the pool keeps at most.
        ObjectPool<Record>.Init(new PoolParam(0, 16), false);
        var records = Enumerable.Range(0, 17).Select(_ => new Record()).ToList();
        records.ForEach(ObjectPool<Record>.Free);

        Assert.Equal(16, ObjectPool<Record>.FreeCount);
        // Draining exactly 16 empties the pool, so the check below covers everything it kept.
        var handedOut = Enumerable.Range(0, 16).Select(_ => ObjectPool<Record>.Alloc()).ToList();
        Assert.DoesNotContain(records[16], handedOut);
    }

    [Fact]
    public void Init_creates_objects_in_advance_only_up_to_what_is_missing()
    {
        ObjectPool<Record>.Init(new PoolParam(64, 256), false);
        Assert.Equal(64, ObjectPool<Record>.FreeCount);

        // The first number is a target for the free count, not an amount to add: 10 adds nothing
        // to 64, while 70 adds 6.
        ObjectPool<Record>.Init(new PoolParam(10, 256), false);
        Assert.Equal(64, ObjectPool<Record>.FreeCount);

        ObjectPool<Record>.Init(new PoolParam(70, 256), false);
        Assert.Equal(70, ObjectPool<Record>.FreeCount);
    }

    [Fact]
    public void Init_without_parameters_switches_the_mode_and_keeps_the_earlier_line()
    {
        ObjectPool<Record>.Init(new PoolParam(0, 2), false);
        // Null leaves the limit of 2 in force, so three of the five objects given back below are
        // dropped.
        ObjectPool<Record>.Init(null, true);
        for (var i = 0; i < 5; i++)
            ObjectPool<Record>.Free(new Record());

        Assert.Equal(2, ObjectPool<Record>.FreeCount);
    }

    [Fact]
    public void ClearCache_forgets_the_free_objects()
    {
        var record = new Record();
        ObjectPool<Record>.Free(record);

        ObjectPool<Record>.ClearCache();

        Assert.Equal(0, ObjectPool<Record>.FreeCount);
        Assert.NotSame(record, ObjectPool<Record>.Alloc());
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_second_give_back_is_refused_and_logged_in_every_mode(bool threadSafe, bool full)
    {
        // A limit of 1 means the pool is already full at the second give-back. It must still be
        // reported as a duplicate, not silently dropped as surplus.
        ObjectPool<Record>.Init(new PoolParam(0, full ? 1 : 16), threadSafe);
        var record = new Record();
        ObjectPool<Record>.Free(record);
        ObjectPool<Record>.Free(record);

        Assert.Equal(1, ObjectPool<Record>.FreeCount);
        Assert.Same(record, ObjectPool<Record>.Alloc());
        // Had the record been stored twice, this call would hand it to a second holder.
        Assert.NotSame(record, ObjectPool<Record>.Alloc());
        var error = Assert.Single(_state.Errors);
        Assert.Equal("Record given back twice to its pool; the second give-back is refused", error);
    }

    [Property(MaxTest = 200)]
    public void Taking_and_giving_back_follows_a_stack_with_its_line(int[] ops)
    {
        // The body runs once per generated array, so the pool must start empty each time to agree
        // with the new model.
        ObjectPool<Record>.ResetForTests();
        ObjectPool<Record>.Init(new PoolParam(0, 4), false);
        var model = new Stack<Record>();
        var held = new List<Record>();
        foreach (var op in ops)
        {
            // Clearing the sign bit keeps the remainders and the index below from going negative,
            // even for int.MinValue, which becomes 0. Even codes take an object and odd ones give
            // one back, but with nothing held the only possible step is to take.
            var code = op & int.MaxValue;
            if (code % 2 == 0 || held.Count == 0)
            {
                var record = ObjectPool<Record>.Alloc();
                if (model.Count > 0)
                    Assert.Same(model.Pop(), record);
                else
                    Assert.DoesNotContain(record, held);
                held.Add(record);
            }
            else
            {
                // The rest of the code picks the object: code 7 with two held gives 7 / 2 = 3,
                // then 3 % 2 = 1, so held[1].
                var record = held[code / 2 % held.Count];
                held.Remove(record);
                ObjectPool<Record>.Free(record);
                // At the limit of 4 the pool drops the object, so the model must not record it.
                if (model.Count < 4)
                    model.Push(record);
            }
            Assert.Equal(model.Count, ObjectPool<Record>.FreeCount);
        }
    }

    [Fact]
    public void A_thread_safe_pool_shared_by_eight_threads_never_hands_one_object_to_two()
    {
        ObjectPool<Record>.Init(new PoolParam(16, 64), true);

        // A record carries the id of the thread that holds it, and is marked unheld before it goes back.
        Together.Run(8, id =>
        {
            var held = new Record[3];
            for (var i = 0; i < 100_000; i++)
            {
                var slot = i % held.Length;
                if (held[slot] is { } old)
                {
                    // A second thread holding the same record would have overwritten the id with
                    // its own. Unmarking must come before Free, because another thread may take
                    // the record immediately afterwards.
                    Assert.Equal(id, old.Value);
                    old.Value = Record.Unheld;
                    ObjectPool<Record>.Free(old);
                }
                var record = ObjectPool<Record>.Alloc();
                Assert.Equal(Record.Unheld, record.Value);
                record.Value = id;
                held[slot] = record;
            }
            foreach (var record in held)
            {
                record.Value = Record.Unheld;
                ObjectPool<Record>.Free(record);
            }
        });

        Assert.Empty(_state.Errors);
        // Whichever thread makes the last Alloc still holds three records and gives them back
        // afterwards, so at least 3 remain; the limit caps the count at 64.
        Assert.InRange(ObjectPool<Record>.FreeCount, 3, 64);
    }

    [Fact]
    public void The_accessor_works_on_the_one_pool_of_its_type()
    {
        var accessor = new RecordAccess();
        accessor.Init(new PoolParam(2, 8), false);
        Assert.Equal(2, ObjectPool<Record>.FreeCount);

        // Three separate accessors are used, so the record can only come back if they share the
        // static pool rather than keep their own.
        var record = new RecordAccess().Take();
        new RecordAccess().Give(record);

        Assert.Same(record, ObjectPool<Record>.Alloc());
    }

    [Fact]
    public void PrintStatistic_reports_the_registered_pools_in_order_and_skips_types_without_a_report()
    {
        CapacitiblePool<CapQueue<byte>>.ResetForTests();
        ObjectPool<Record>.Free(new Record());
        PoolStatistic.poolTypes.Add(typeof(ObjectPool<Record>));
        PoolStatistic.poolTypes.Add(typeof(string));
        PoolStatistic.poolTypes.Add(typeof(CapacitiblePool<CapQueue<byte>>));
        PoolStatistic.poolTypes.Add(typeof(ObjectPool<>));

        PoolStatistic.PrintStatistic();

        var lines = _state.Lines.Select(l => l.Line).ToList();
        // One line comes from the Record pool and eight from the capacity pool, one per capacity;
        // string and the open generic type add none.
        Assert.Equal(9, lines.Count);
        Assert.Equal("Record cache[1]", lines[0]);
        Assert.Equal("CapQueue<Byte> capacity [8] cache[0]", lines[1]);
        Assert.Equal("CapQueue<Byte> capacity [32768] cache[0]", lines[8]);
    }

    public sealed class Record
    {
        public const int Unheld = -1;

        /// <summary>
        /// New records start out unheld, so the threaded test can check new and reused ones in the
        /// same way.
        /// </summary>
        public int Value { get; set; } = Unheld;
    }

    private sealed class RecordAccess : ObjectPoolAccessor<Record>
    {
        public void Init(PoolParam param, bool threadSafe) => _Init(param, threadSafe);

        public Record Take() => _Alloc();

        public void Give(Record record) => _Free(record);
    }
}
