using Engine;
using Engine.Assets;

namespace Tessel.R9.FirmWare;

public static partial class LoaderMgr
{
    public static partial class ABundleLoader
    {
        public static partial class ABundleHolder
        {
            /// <summary>
            /// One bundle of the table: its state (loading, loaded or failed), its references, its residency and its
            /// recorded dependencies. A routine that needs a bundle another routine is still reading waits on the
            /// entry, so a bundle file is opened only once.
            /// </summary>
            public sealed class ABundleCache : IWaitObject
            {
                private AssetBundle? _bundle;

                // Which of the recorded dependencies this bundle holds a reference on (see SetDependencies).
                private bool[]? _holds;

                public ABundleCache(string name)
                {
                    ArgumentNullException.ThrowIfNull(name);
                    Name = name;
                }

                /// <summary>The bundle path; the key in the table.</summary>
                public string Name { get; }

                /// <summary>True once a bundle handle (or none) has been stored since the entry was made.</summary>
                public bool Loaded { get; private set; }

                /// <summary>The bundle file was not obtained or not readable.</summary>
                public bool Failed { get; set; }

                public uint RefCount { get; private set; }

                /// <summary>Not resident: the bundle may be unloaded without being forced.</summary>
                public bool dontCache { get; set; }

                /// <summary>The entries of the bundle's dependencies, recorded after its first successful load.</summary>
                public ABundleCache[]? Deps { get; private set; }

                public AssetBundle? Bundle
                {
                    get => _bundle;
                    set
                    {
                        _bundle = value;
                        Loaded = true;
                        if (value is null && Caches.ContainsKey(Name))
                            ULogger.Error(0, "Bundle {0} set null without remove!!!", Name);
                    }
                }

                /// <summary>True while the bundle is being read: no bundle yet and not failed.</summary>
                public bool keepWaiting
                {
                    get
                    {
                        if (_bundle is null && Loaded)
                            ULogger.Error(0, "{0} be unloaded but resident in cache, ref:{1}", Name, RefCount);
                        return _bundle is null && !Failed;
                    }
                }

                bool IWaitObject.KeepWaiting => keepWaiting;

                /// <summary>
                /// Records the dependencies; the bundle then holds one reference on each, except on one that already
                /// holds this bundle through its own recorded dependencies. Two bundles that each list the other (the
                /// manifest read again after an update can do this) would otherwise keep each other's count above
                /// zero, and neither could ever leave memory.
                /// </summary>
                public void SetDependencies(ABundleCache[] deps)
                {
                    ArgumentNullException.ThrowIfNull(deps);
                    Deps = deps;
                    _holds = new bool[deps.Length];
                    for (var i = 0; i < deps.Length; i++)
                    {
                        if (ReferenceEquals(deps[i], this) || Reaches(deps[i], this))
                            continue;
                        _holds[i] = true;
                        deps[i].RefCount++;
                    }
                }

                /// <summary>True when <paramref name="from"/> holds <paramref name="target"/> through held dependencies (a walk with its own stack).</summary>
                private static bool Reaches(ABundleCache from, ABundleCache target)
                {
                    var seen = new HashSet<ABundleCache>(ReferenceEqualityComparer.Instance) { from };
                    var stack = new Stack<ABundleCache>();
                    stack.Push(from);
                    while (stack.Count > 0)
                    {
                        var entry = stack.Pop();
                        if (entry.Deps is not { } deps || entry._holds is not { } holds)
                            continue;
                        for (var i = 0; i < deps.Length; i++)
                        {
                            if (!holds[i])
                                continue;
                            if (ReferenceEquals(deps[i], target))
                                return true;
                            if (seen.Add(deps[i]))
                                stack.Push(deps[i]);
                        }
                    }

                    return false;
                }

                public void Obtain() => RefCount++;

                /// <summary>Gives one reference back. A count already at zero stays there (logged): it never wraps around.</summary>
                public void Release()
                {
                    if (RefCount == 0)
                    {
                        ULogger.Error(0, "Bundle {0} released more often than it was held", Name);
                        return;
                    }

                    RefCount--;
                }

                /// <summary>
                /// Unloads the bundle when nothing holds it, and when it is not resident or the unload is forced.
                /// Loaded objects stay valid. The dependencies then lose this bundle's reference and are unloaded in
                /// turn when nothing else holds them and they are not resident, depth first, on a stack of its own
                /// (a long chain of dependencies must not exhaust the thread's stack).
                /// </summary>
                public bool TryUnload(bool forceUnload)
                {
                    if (!LeaveTable(forceUnload, out var cascade))
                        return false;
                    if (!cascade)
                        return true;
                    var walk = new Stack<(ABundleCache Entry, int Next)>();
                    walk.Push((this, 0));
                    while (walk.Count > 0)
                    {
                        var (entry, next) = walk.Pop();
                        var deps = entry.Deps!;
                        if (next == deps.Length)
                            continue;
                        walk.Push((entry, next + 1));
                        if (entry._holds is { } holds && !holds[next])
                            continue;
                        var dep = deps[next];
                        dep.Release();
                        if (dep.LeaveTable(false, out var more) && more)
                            walk.Push((dep, 0));
                    }

                    return true;
                }

                /// <summary>
                /// This entry's own part of an unload: false when it stays. Otherwise it has left the table, and
                /// <paramref name="cascade"/> tells whether a bundle was unloaded whose dependencies lose a reference
                /// (a failed entry has none to give back).
                /// </summary>
                private bool LeaveTable(bool forceUnload, out bool cascade)
                {
                    cascade = false;
                    if (RefCount != 0)
                        return false;
                    if (!forceUnload && !dontCache)
                        return false;
                    Caches.Remove(Name);
                    if (_bundle is null)
                        return true;
                    _bundle.Unload(false);
                    _bundle = null;
                    cascade = Deps is { Length: > 0 };
                    return true;
                }

                internal void Hold() => RefCount++;
            }
        }
    }
}
