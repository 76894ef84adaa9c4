namespace Tessel.R9.FirmWare;

/// <summary>
/// Process-local ids: <see cref="newID"/> for routines, scene items, effects, attachments and sounds, and
/// <see cref="GetLocalUUID"/> for local ids derived from a server id. Main thread only: the counters are not guarded.
/// </summary>
public static class UUID
{
    private static uint s_lowIndex;
    private static uint s_highIndex;

    /// <summary>
    /// The next id: 1, 2, 3 and so on. After 4294967295 the counter wraps, and 0 is skipped there, because every
    /// holder of an id uses 0 for "no id".
    /// </summary>
    public static ulong newID
    {
        get
        {
            s_lowIndex++;
            if (s_lowIndex == 0)
                s_lowIndex = 1;
            return s_lowIndex;
        }
    }

    /// <summary>The next local counter in the upper 32 bits, the lower 32 bits of <paramref name="serverUUID"/> below.</summary>
    public static ulong GetLocalUUID(ulong serverUUID)
    {
        s_highIndex++;
        return ((ulong)s_highIndex << 32) | (serverUUID & 0xFFFF_FFFFUL);
    }

    /// <summary>Both counters back to their start (tests).</summary>
    internal static void Reset(uint low = 0, uint high = 0)
    {
        s_lowIndex = low;
        s_highIndex = high;
    }
}
