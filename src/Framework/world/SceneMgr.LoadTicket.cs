namespace Tessel.R9.Framework;

public static partial class SceneMgr
{
    /// <summary>One <see cref="LoadScene"/>: its generation, and whether a <see cref="ClearScene"/> came after it started.</summary>
    private sealed class LoadTicket
    {
        public LoadTicket(int generation, int clears)
        {
            Generation = generation;
            Clears = clears;
        }

        public int Generation { get; }

        public int Clears { get; }

        /// <summary>No newer load and no clear since this one started. Read on both threads.</summary>
        public bool IsCurrent => Volatile.Read(ref s_generation) == Generation;

        public bool WasCleared => Volatile.Read(ref s_clears) != Clears;
    }

    private static LoadTicket NewLoad()
    {
        lock (PublishLock)
        {
            s_generation++;
            return new LoadTicket(s_generation, s_clears);
        }
    }

    /// <summary>Makes <paramref name="map"/> the current height map unless the load is no longer current (worker thread).</summary>
    private static bool Publish(LoadTicket load, HeightMap map)
    {
        lock (PublishLock)
        {
            if (!load.IsCurrent)
                return false;
            Volatile.Write(ref s_heightMap, map);
            return true;
        }
    }
}
