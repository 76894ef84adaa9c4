/*
 * Checks the pooled list, queue and dictionary against the plain .NET containers by driving both
 * with the same random integers. Each property decodes an integer into an operation and a value,
 * applies it to the pooled container and to the model, and compares the contents after every step.
 * One operation gives the container back and takes another from the static pool, so leftovers from
 * an earlier use would show up as a difference. A last test covers a dictionary with its own
 * comparer, which the pool must not keep.
 */
using FsCheck.Xunit;

namespace Tessel.R9.Framework.Tests.core;

/// <summary>
/// The pooled containers behave as the ordinary containers they extend, across give-back and
/// reuse: a random sequence of operations, with the container given back and taken again from
/// time to time, leaves the same contents as the plain container (emptied on each reuse).
/// </summary>
[Collection("Static")]
public sealed class CapContainersTests : IDisposable
{
    private readonly StaticState _state = new();

    public CapContainersTests()
    {
        // Each closed generic type has its own static pool, so containers left by earlier tests
        // would otherwise be handed out here.
        CapacitiblePool<CapList<int>>.ResetForTests();
        CapacitiblePool<CapQueue<int>>.ResetForTests();
        CapacitiblePool<CapDictionary<int, int>>.ResetForTests();
    }

    public void Dispose() => _state.Dispose();

    [Property(MaxTest = 300)]
    public void CapList_matches_List(int[] ops)
    {
        var list = CapacitiblePool<CapList<int>>.Alloc(4);
        var model = new List<int>();
        foreach (var op in ops)
        {
            var value = op >> 3;
            // The low three bits choose the operation and the shift above leaves the value, which
            // may be negative. With an empty model, code 3 fails its guard and falls to the
            // default arm, where both removals return false.
            switch (op & 7)
            {
                case 0:
                case 1:
                case 2:
                    list.Add(value);
                    model.Add(value);
                    break;
                case 3 when model.Count > 0:
                    // Clearing the sign bit keeps the index in range: op -5 has code 3 and becomes
                    // 2147483643, which gives index 1 of 2, while -5 % 2 would be -1.
                    var at = (op & int.MaxValue) % model.Count;
                    list.RemoveAt(at);
                    model.RemoveAt(at);
                    break;
                case 4:
                    list.Insert(0, value);
                    model.Insert(0, value);
                    break;
                case 5:
                    list.Clear();
                    model.Clear();
                    break;
                case 6:
                    list.Dispose();
                    list = CapacitiblePool<CapList<int>>.Alloc(value);
                    model = new List<int>();
                    break;
                default:
                    Assert.Equal(model.Remove(value), list.Remove(value));
                    break;
            }
            Assert.Equal(model, list);
        }
        list.Dispose();
        Assert.Empty(_state.Errors);
    }

    [Property(MaxTest = 300)]
    public void CapQueue_matches_Queue(int[] ops)
    {
        var queue = CapacitiblePool<CapQueue<int>>.Alloc(4);
        var model = new Queue<int>();
        foreach (var op in ops)
        {
            switch (op & 3)
            {
                case 0:
                case 1:
                    queue.Enqueue(op);
                    model.Enqueue(op);
                    break;
                case 2:
                    // On an empty queue both calls return false and set the out value to 0, so the
                    // next comparison holds there too.
                    Assert.Equal(model.TryDequeue(out var expected), queue.TryDequeue(out var actual));
                    Assert.Equal(expected, actual);
                    break;
                default:
                    queue.Dispose();
                    queue = CapacitiblePool<CapQueue<int>>.Alloc(op >> 2);
                    model = new Queue<int>();
                    break;
            }
            Assert.Equal(model, queue);
        }
        queue.Dispose();
    }

    [Property(MaxTest = 300)]
    public void CapDictionary_matches_Dictionary(int[] ops)
    {
        var dict = CapacitiblePool<CapDictionary<int, int>>.Alloc(4);
        var model = new Dictionary<int, int>();
        foreach (var op in ops)
        {
            // Few distinct keys, so that overwrites and removals hit.
            var key = (op >> 2) % 16;
            switch (op & 3)
            {
                case 0:
                case 1:
                    dict[key] = op;
                    model[key] = op;
                    break;
                case 2:
                    Assert.Equal(model.Remove(key), dict.Remove(key));
                    break;
                default:
                    dict.Dispose();
                    dict = CapacitiblePool<CapDictionary<int, int>>.Alloc(op >> 2);
                    model = new Dictionary<int, int>();
                    break;
            }
            // Sorted by key because the enumeration order of a dictionary is not part of its
            // contract.
            Assert.Equal(model.OrderBy(p => p.Key), dict.OrderBy(p => p.Key));
        }
        dict.Dispose();
    }

    [Fact]
    public void A_dictionary_built_with_a_comparer_uses_it_and_is_emptied_but_not_pooled()
    {
        // The constructor resets only the pools of int containers, so this one is reset here.
        CapacitiblePool<CapDictionary<string, int>>.ResetForTests();
        var dict = new CapDictionary<string, int>(10, StringComparer.OrdinalIgnoreCase) { ["Key"] = 1 };

        Assert.True(dict.ContainsKey("KEY"));
        Assert.Equal(1, dict.capacityLevel);
        // Capacities 10 and 20 both belong to tier 1, so the Alloc below would return this
        // dictionary had the pool kept it.
        dict.Dispose();
        Assert.Empty(dict);
        // The pool's callers expect the default comparer: this one is not handed to them.
        Assert.NotSame(dict, CapacitiblePool<CapDictionary<string, int>>.Alloc(20));
    }
}
