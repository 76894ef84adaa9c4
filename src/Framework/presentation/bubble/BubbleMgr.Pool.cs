using Engine.Assets;
using Tessel.R9.Base;
using Engine;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

public static partial class BubbleMgr
{
    /// <summary>Makes sure <paramref name="num"/> head-title views wait in the pool.</summary>
    /// <remarks>
    /// The shortfall is counted again when the template arrives, so two calls made before it came add the views
    /// once, not twice.
    /// </remarks>
    public static void PreLoad(uint num)
    {
        EnsureReady();
        if (FreeCount<BubbleTittle>() >= num)
            return;
        LoadTemplate<BubbleTittle>((code, template) =>
        {
            if (code != (int)LocalCode.SUCCESS || template is null)
                return;
            var have = FreeCount<BubbleTittle>();
            if (have >= num)
                return;
            var add = (int)(num - have);
            for (var i = 0; i < add; i++)
            {
                var copy = Instantiate(template);
                if (copy is null)
                    return;
                if (s_bubbleRoot is not null)
                    copy.Transform.Attach(s_bubbleRoot.Transform);
                Free<BubbleTittle>(copy);
            }

            ULogger.Log(0, "预加载Bubble完成 个数:{0}", add);
        });
    }

    /// <summary>How many views of kind <typeparamref name="K"/> wait in the pool.</summary>
    internal static int FreeCount<K>()
        where K : Component
    {
        EnsureReady();
        return s_freeCache!.TryGetValue(typeof(K), out var list) ? list.Count : 0;
    }

    /// <summary>The template's asset path of kind <typeparamref name="K"/>: the view folder and the kind's name.</summary>
    internal static string TemplatePath<K>()
        where K : Component => ViewFolder + typeof(K).Name;

    // A pooled view comes out parked far off screen at full scale; otherwise a new one is made from the template.
    // A template that cannot be loaded makes no view and the callback is not called.
    private static void Alloc<K>(Action<K> onAlloc)
        where K : Component
    {
        if (TryTakeFree<K>(out var view))
            onAlloc(view);
        else
            Load(onAlloc);
    }

    // The newest pooled view of kind K that is still there, parked far off screen at full scale.
    private static bool TryTakeFree<K>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out K? view)
        where K : Component
    {
        if (s_freeCache!.TryGetValue(typeof(K), out var list))
        {
            while (list.Count > 0)
            {
                var go = list[^1];
                list.RemoveAt(list.Count - 1);
                s_pooled!.Remove(go);
                view = EngineObject.IsAlive(go) ? go.GetComponent<K>() : null;
                if (view is null)
                    continue;
                go.Transform.Position = BigVector;
                go.Transform.LocalScale = System.Numerics.Vector3.One;
                return true;
            }
        }

        view = null;
        return false;
    }

    private static void Load<K>(Action<K>? onAlloc)
        where K : Component
    {
        LoadTemplate<K>((code, template) =>
        {
            if (code != (int)LocalCode.SUCCESS || template is null)
                return;
            var copy = Instantiate(template);
            var view = copy?.GetComponent<K>();
            if (view is null)
            {
                ULogger.Error(0, "BubbleMgr: the template {0} has no {1}", TemplatePath<K>(), typeof(K).Name);
                copy.Destory(0f);
                return;
            }

            copy!.Transform.Position = BigVector;
            onAlloc?.Invoke(view);
        });
    }

    private static void LoadTemplate<K>(Action<int, EngineObject?> onLoaded)
        where K : Component
    {
        var from = LoadingSetting.Instance?.GetLoadUi ?? AssetFrom.Resource;
        LoaderMgr.LoadAsync(TemplatePath<K>(), from, LoaderMgr.Priority.UI, true, onLoaded, null, NoTimeout, LoaderMgr.Channel.Generic);
    }

    private static SceneObject? Instantiate(EngineObject template) => template switch
    {
        ObjectTemplate t when EngineObject.IsAlive(t) => t.Instantiate(null),
        SceneObject so when EngineObject.IsAlive(so) => EngineObject.Instantiate(so, null),
        _ => null,
    };

    // First use: the containers, and in play mode the two roots under the UI's scene layer and the endless ticker of
    // the depth refresh.
    private static void EnsureReady()
    {
        if (s_ready)
            return;
        s_ready = true;
        s_freeCache = new Dictionary<Type, List<SceneObject>>(InitialCapacity);
        s_titles = new Dictionary<ulong, BubbleTittle>(InitialCapacity);
        s_pooled = new HashSet<SceneObject>(InitialCapacity);
        if (!Application.IsPlaying)
            return;
        s_bubbleRoot = MakeRoot("#BubbleTitleRoot");
        s_wordRoot = MakeRoot("#BubbleWordRoot");
        var ticker = TimerMgr.StartTimeTick(RefreshDepthTime, OnDepthTick, OnDepthTick, OnDepthTick, 1, RefreshDepthTime, false, true);
        s_depthTicker = ticker.TickId;
    }

    private static SceneObject MakeRoot(string name)
    {
        var root = new SceneObject(name, typeof(RectTransform));
        var layer = SceneObject.Find(SceneLayerPath);
        if (layer is null)
            ULogger.Error(0, "BubbleMgr: the scene has no \"{0}\"", SceneLayerPath);
        else
            root.Transform.Attach(layer.Transform);
        root.Layer = LayerDefine.UI;
        return root;
    }

    private static void OnDepthTick(TickInfoBase _) => RefreshDepth();

    /// <summary>Forgets every view, title, camera and the ticker (tests); the next use starts again.</summary>
    internal static void Reset()
    {
        if (s_depthTicker is { } ticker)
        {
            TimerMgr.UnlockTicker(ticker);
            TimerMgr.CancelTicker(ticker, false);
        }

        s_ready = false;
        s_freeCache = null;
        s_titles = null;
        s_pooled = null;
        s_bubbleRoot = null;
        s_wordRoot = null;
        s_mainCamera = null;
        s_uiCamera = null;
        s_uiCameraMissingLogged = false;
        s_depthTicker = null;
        BubbleTittle.Settings = static () => BubbleSetting.Instance;
    }
}
