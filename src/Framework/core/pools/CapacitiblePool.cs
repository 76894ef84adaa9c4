namespace Tessel.R9.Framework;

/// <summary>
/// The capacity tiers shared by every capacity-tiered pool: eight ascending capacities, so that
/// a request for about 100 elements is served by a container built for 128 and never by a small
/// one that must grow at once.
/// </summary>
internal static class CapacitiblePool
{
    private static readonly int[] Capacitys = [8, 32, 128, 256, 1024, 4096, 16384, 32768];

    public static int capacityCount => Capacitys.Length;

    /// <summary>The capacity of tier <paramref name="level"/> (0 to 7); any other level is an index error.</summary>
    public static int getCapacity(int level) => Capacitys[level];

    /// <summary>The smallest tier whose capacity is at least <paramref name="capacity"/>, clamped to 0 to 7.</summary>
    public static int GetCapacityLevel(int capacity)
    {
        if (capacity <= Capacitys[0])
            return 0;
        var hi = Capacitys.Length - 1;
        if (capacity > Capacitys[hi])
            return hi;
        var lo = 0;
        while (hi - lo > 1)
        {
            if (Capacitys[hi] == capacity)
                break;
            var mid = (lo + hi) / 2;
            if (Capacitys[mid] < capacity)
                lo = mid;
            else
                hi = mid;
        }
        return hi;
    }

    /// <summary>
    /// The initial room of a container asked for <paramref name="capacity"/> elements: at least its
    /// tier's capacity, and a request beyond the largest tier keeps its own size in that tier.
    /// </summary>
    public static int RealCapacity(int capacity, out int level)
    {
        level = GetCapacityLevel(capacity);
        return Math.Max(capacity, Capacitys[level]);
    }
}
