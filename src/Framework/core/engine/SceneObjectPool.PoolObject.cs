using Engine;

namespace Tessel.R9.Framework;

public static partial class SceneObjectPool
{
    /// <summary>Marks an instance made by a pool: which pool, and whether it is idle in it.</summary>
    public sealed class PoolObject : Component
    {
        public int poolId;

        public bool isPooled;
    }
}
