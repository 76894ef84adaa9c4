namespace Tessel.R9.FirmWare;

public static partial class LoaderMgr
{
    public static partial class ABundleLoader
    {
        /// <summary>
        /// The bundle table: one entry per bundle path that is being loaded, is loaded, or failed and has not been
        /// removed. Main thread only.
        /// </summary>
        public static partial class ABundleHolder
        {
            private static Dictionary<string, ABundleCache> Caches { get; } = new(StringComparer.Ordinal);

            /// <summary>
            /// The entry, with one more reference; a resident request makes it resident for the life of the entry
            /// (residency is old AND new). None when the table has no such entry.
            /// </summary>
            public static ABundleCache? Get(string name, bool dontCache)
            {
                if (!Caches.TryGetValue(name, out var entry) || entry is null)
                    return null;
                if (entry.Loaded && entry.Bundle is null)
                    ULogger.Error(0, "{0} be unloaded but resident in cache, ref:{1}", name, entry.RefCount);
                entry.Hold();
                entry.dontCache = entry.dontCache && dontCache;
                return entry;
            }

            /// <summary>Makes a loading entry holding one reference for its creator; none (logged) when the name is taken.</summary>
            public static ABundleCache? Insert(string name, bool needUnloadObjects)
            {
                if (Caches.ContainsKey(name))
                {
                    ULogger.Error(0, "ABundle {0} has been holding", name);
                    return null;
                }

                var entry = new ABundleCache(name) { dontCache = needUnloadObjects };
                Caches.Add(name, entry);
                entry.Hold();
                return entry;
            }

            /// <summary>Tries to unload every entry without forcing: idle non-resident bundles leave, with their idle dependencies.</summary>
            public static void Clear()
            {
                foreach (var key in Caches.Keys.ToArray())
                {
                    if (Caches.TryGetValue(key, out var entry))
                        entry.TryUnload(false);
                }
            }

            /// <summary>The entry without taking a reference, or none.</summary>
            internal static ABundleCache? Peek(string name) => Caches.GetValueOrDefault(name);

            internal static bool Contains(string name) => Caches.ContainsKey(name);

            internal static int Count => Caches.Count;

            /// <summary>Forgets every entry (tests start from an empty table).</summary>
            internal static void Reset() => Caches.Clear();
        }
    }
}
