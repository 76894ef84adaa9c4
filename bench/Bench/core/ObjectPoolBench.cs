/*
 * Times an Alloc and Free pair on two static pools against a plain allocation; Setup first puts
 * one Record in its pool and initialises the other.
 */
using BenchmarkDotNet.Attributes;
using Tessel.R9.Framework;

namespace Bench.core;

/// <summary>Taking a record from its pool and giving it back, with and without the lock, against new.</summary>
[MemoryDiagnoser]
public class ObjectPoolBench
{
    [GlobalSetup]
    public void Setup()
    {
        ObjectPool<Record>.Free(new Record());
        ObjectPool<LockedRecord>.Init(new PoolParam(1, 256), true);
    }

    [Benchmark(Baseline = true)]
    public Record New() => new();

    [Benchmark]
    public Record Pooled()
    {
        var record = ObjectPool<Record>.Alloc();
        ObjectPool<Record>.Free(record);
        // Returned after Free only so that BenchmarkDotNet consumes the result; the pool already
        // has the object back.
        return record;
    }

    [Benchmark]
    public LockedRecord PooledWithLock()
    {
        var record = ObjectPool<LockedRecord>.Alloc();
        ObjectPool<LockedRecord>.Free(record);
        return record;
    }

    public sealed class Record
    {
        public int Id;
        public long Stamp;
        public string? Name;
    }

    /// <summary>
    /// Same fields as Record, but a separate type, because static state in a generic class is kept
    /// per type argument.
    /// </summary>
    public sealed class LockedRecord
    {
        public int Id;
        public long Stamp;
        public string? Name;
    }
}
