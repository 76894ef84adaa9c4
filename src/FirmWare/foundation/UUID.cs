namespace Tessel.R9.FirmWare;

/// <summary>
/// Process-local ids: <see cref="newID"/> for routines, scene items, effects, attachments and sounds, and
/// <see cref="GetLocalUUID"/> for local ids derived from a server id. Main thread only: the counters are not guarded.
/// </summary>
public static class UUID
{
    private static uint lowIndex;
    private static uint highIndex;

    /// <summary>
    /// The next id: 1, 2, 3 and so on. After 4294967295 the counter wraps, and 0 is skipped there, because every
    /// holder of an id uses 0 for "no id".
    /// </summary>
    public static ulong newID
    {
        get
        {
            lowIndex++;
            if (lowIndex == 0)
                lowIndex = 1;
            return lowIndex;
        }
    }

    /// <summary>The next local counter in the upper 32 bits, the lower 32 bits of <paramref name="serverUUID"/> below.</summary>
    public static ulong GetLocalUUID(ulong serverUUID)
    {
        highIndex++;
        return ((ulong)highIndex << 32) | (serverUUID & 0xFFFF_FFFFUL);
    }

    /// <summary>Both counters back to their start (tests).</summary>
    internal static void Reset(uint low = 0, uint high = 0)
    {
        lowIndex = low;
        highIndex = high;
    }
}
