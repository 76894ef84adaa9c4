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

                /// <summary>Records the dependencies; the bundle then holds one reference on each.</summary>
                public void SetDependencies(ABundleCache[] deps)
                {
                    ArgumentNullException.ThrowIfNull(deps);
                    Deps = deps;
                    foreach (var dep in deps)
                        dep.RefCount++;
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
                /// turn when nothing else holds them and they are not resident.
                /// </summary>
                public bool TryUnload(bool forceUnload)
                {
                    if (RefCount != 0)
                        return false;
                    if (!forceUnload && !dontCache)
                        return false;
                    Caches.Remove(Name);
                    if (_bundle is null)
                        return true;
                    _bundle.Unload(false);
                    _bundle = null;
                    if (Deps is { } deps)
                    {
                        foreach (var dep in deps)
                        {
                            dep.Release();
                            dep.TryUnload(false);
                        }
                    }

                    return true;
                }

                internal void Hold() => RefCount++;
            }
        }
    }
}
