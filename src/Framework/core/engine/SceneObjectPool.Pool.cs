using Engine;

namespace Tessel.R9.Framework;

public static partial class SceneObjectPool
{
    /// <summary>The idle instances of one template and how many are handed out.</summary>
    public sealed class Pool
    {
        public Pool(SceneObject templateObj, int initSize, SceneObjectPoolInflationType inflationType)
        {
            ObjectsInUse = 0;
            TemplateObj = templateObj ?? throw new ArgumentNullException(nameof(templateObj));
            InflationType = inflationType;
            SceneObjStack = new Stack<PoolObject>();
            SelfPoolRoot = new SceneObject(Path.GetFileNameWithoutExtension(templateObj.Name) + "_Pool");
            SelfPoolRoot.Transform.Attach(PoolRoot.Transform);
            InitSize = initSize;
            ResizePool();
        }

        public int ObjectsInUse { get; set; }

        public SceneObject SelfPoolRoot { get; set; }

        public SceneObject TemplateObj { get; set; }

        public SceneObjectPoolInflationType InflationType { get; set; }

        public Stack<PoolObject> SceneObjStack { get; set; }

        public int InitSize { get; set; } = 1;

        public int TotalObjects => SceneObjStack.Count + ObjectsInUse;

        /// <summary>True when the pool made <see cref="TemplateObj"/> itself (from a stored description), so it goes with the pool.</summary>
        internal bool MadeTemplate { get; init; }

        /// <summary>
        /// An idle instance, growing the pool first when none is left. A pool whose growth rule makes nothing (double
        /// of a size of 0 or less) makes one instance instead of failing on the empty stack.
        /// </summary>
        public PoolObject Allocate()
        {
            if (SceneObjStack.Count == 0)
                ResizePool();
            if (SceneObjStack.Count == 0)
                MakeInstances(1);
            ObjectsInUse++;
            var obj = SceneObjStack.Pop();
            obj.isPooled = false;
            return obj;
        }

        /// <summary>Takes an instance back under the pool's node, its local placement kept.</summary>
        public void Recycle(PoolObject poolObj)
        {
            poolObj.isPooled = true;
            SceneObjStack.Push(poolObj);
            poolObj.Transform.Attach(SelfPoolRoot.Transform);
            ObjectsInUse--;
        }

        public void Free()
        {
            ObjectsInUse = 0;
            SceneObjStack.Clear();
            SelfPoolRoot.Destory(0f);
            if (MadeTemplate)
                TemplateObj.Destory(0f);
        }

        /// <summary>Grows by one instance, or by twice the initial size under <see cref="SceneObjectPoolInflationType.Double"/>.</summary>
        public void ResizePool() => MakeInstances(InflationType == SceneObjectPoolInflationType.Increment ? 1 : 2 * InitSize);

        private void MakeInstances(int count)
        {
            var id = IdOf(TemplateObj.Name);
            for (var i = 0; i < count; i++)
            {
                var instance = TemplateObj.Instantiate(SelfPoolRoot.Transform);
                var poolObject = instance.AddComponent<PoolObject>();
                poolObject.poolId = id;
                instance.Name = TemplateObj.Name;
                instance.Transform.Attach(SelfPoolRoot.Transform);
                SceneObjStack.Push(poolObject);
            }
        }
    }
}
