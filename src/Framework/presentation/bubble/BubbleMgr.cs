using System.Numerics;
using Engine;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>
/// The head titles and floating words drawn on the scene layer of the UI: one free list of views per kind, the head
/// titles in use by entity id, the camera lookups that put world positions onto the UI, and a ticker that re-orders
/// the head titles every half second so that nearer entities' titles are drawn over farther ones. The manager owns
/// every view; the game logic only holds references. Main thread only.
/// </summary>
/// <remarks>
/// A view already in a free list is never pooled again, and an entity's title is given back only by the title it is
/// registered with: otherwise a stale free would hand one view to two entities and leave another on screen.
/// </remarks>
public static partial class BubbleMgr
{
    public const string ViewFolder = "UI/View/";
    public const string SceneLayerPath = "#UIRoot/#Layer-Scene";
    public const string UICameraName = "#UICamera";
    private const int InitialCapacity = 256;
    private const float NoTimeout = float.MaxValue;

    private static bool s_ready;
    private static Dictionary<Type, List<SceneObject>>? s_freeCache;
    private static Dictionary<ulong, BubbleTittle>? s_titles;
    private static HashSet<SceneObject>? s_pooled;
    private static SceneObject? s_bubbleRoot;
    private static SceneObject? s_wordRoot;
    private static Camera? s_mainCamera;
    private static Camera? s_uiCamera;
    private static bool s_uiCameraMissingLogged;
    private static long? s_depthTicker;

    public static Vector3 BigVector { get; } = new(9999f, 9999f, 9999f);

    /// <summary>Seconds between two depth refreshes.</summary>
    public static float RefreshDepthTime => 0.5f;

    /// <summary>One free list per view kind, keyed by the view's component type.</summary>
    public static Dictionary<Type, List<SceneObject>> FreeCache
    {
        get
        {
            EnsureReady();
            return s_freeCache!;
        }
    }

    /// <summary>The head titles in use by entity id.</summary>
    public static IReadOnlyDictionary<ulong, BubbleTittle> BubbleTitleDic
    {
        get
        {
            EnsureReady();
            return s_titles!;
        }
    }

    /// <summary>"#BubbleTitleRoot", the parent of every head title; none outside play mode.</summary>
    public static SceneObject? BubbleRoot
    {
        get
        {
            EnsureReady();
            return s_bubbleRoot;
        }
    }

    /// <summary>"#BubbleWordRoot", the parent of every floating word; none outside play mode.</summary>
    public static SceneObject? BubbleWordRoot
    {
        get
        {
            EnsureReady();
            return s_wordRoot;
        }
    }

    /// <summary>The world camera (tagged "MainCamera"), looked up again once the cached one is gone.</summary>
    public static Camera? MainCamera
    {
        get
        {
            if (!EngineObject.IsAlive(s_mainCamera))
                s_mainCamera = Camera.Main;
            return s_mainCamera;
        }
    }

    /// <summary>The UI camera (named "#UICamera"), looked up again once the cached one is gone.</summary>
    /// <remarks>
    /// The error for a missing camera is logged once until a camera is found again: the lookup runs for every title in
    /// every frame, and a line each time would bury the log.
    /// </remarks>
    public static Camera? UICamera
    {
        get
        {
            if (EngineObject.IsAlive(s_uiCamera))
                return s_uiCamera;
            s_uiCamera = SceneObject.Find(UICameraName)?.GetComponent<Camera>();
            if (s_uiCamera is null)
            {
                if (!s_uiCameraMissingLogged)
                    ULogger.Error(0, ">>>UICamera doesn't exsit in current scene!");
                s_uiCameraMissingLogged = true;
            }
            else
            {
                s_uiCameraMissingLogged = false;
            }

            return s_uiCamera;
        }
    }

    /// <summary>Hands a head-title view for <paramref name="appearence"/> to <paramref name="onAlloc"/>, from the pool or made from its template.</summary>
    public static void LoadBubbleTitle(Appearence? appearence, Action<BubbleTittle>? onAlloc)
    {
        EnsureReady();
        Alloc<BubbleTittle>(title =>
        {
            if (title.Transform.Parent is null && s_bubbleRoot is not null)
                title.Transform.Attach(s_bubbleRoot.Transform);
            if (EngineObject.IsAlive(appearence))
                onAlloc?.Invoke(title);
            else
                Free<BubbleTittle>(title.SceneObject);
        });
    }

    /// <summary>Registers <paramref name="bubble"/> as the head title of entity <paramref name="id"/>; a title registered before for it goes back to the pool.</summary>
    public static void AddBubbleTitleDic(ulong id, BubbleTittle bubble)
    {
        ArgumentNullException.ThrowIfNull(bubble);
        EnsureReady();
        if (s_titles!.TryGetValue(id, out var old))
        {
            if (ReferenceEquals(old, bubble))
                return;
            if (EngineObject.IsAlive(old))
                Free<BubbleTittle>(old.SceneObject);
        }

        s_titles[id] = bubble;
    }

    /// <summary>Unregisters entity <paramref name="id"/> and pools its view, when <paramref name="bubble"/> is the title registered for it.</summary>
    public static void FreeBubbleTitle(ulong id, BubbleTittle? bubble)
    {
        EnsureReady();
        if (bubble is null || !s_titles!.TryGetValue(id, out var registered) || !ReferenceEquals(registered, bubble))
            return;
        s_titles.Remove(id);
        if (EngineObject.IsAlive(bubble))
            Free<BubbleTittle>(bubble.SceneObject);
    }

    /// <summary>Gives a view back to the free list of kind <typeparamref name="K"/>; a view already pooled is refused.</summary>
    public static void Free<K>(SceneObject? go)
        where K : Component
    {
        if (!EngineObject.IsAlive(go))
            return;
        EnsureReady();
        if (!s_pooled!.Add(go!))
        {
            ULogger.Warn(0, "BubbleMgr: {0} is already free", go!.Name);
            return;
        }

        go!.Transform.LocalScale = Vector3.Zero;
        if (!s_freeCache!.TryGetValue(typeof(K), out var list))
        {
            list = new List<SceneObject>(InitialCapacity);
            s_freeCache[typeof(K)] = list;
        }

        list.Add(go);
    }

    /// <summary>Shows one floating word at a world position.</summary>
    public static void PlayBubbleWord(Vector3 position, eBubbleType bubbleType, string value, bool isImage)
    {
        EnsureReady();
        // A word is thrown on every hit: one from the pool starts at once, with nothing made for it.
        if (TryTakeFree<BubbleWord>(out var pooled))
            StartWord(pooled, position, bubbleType, value, isImage);
        else
            LoadWord(position, bubbleType, value, isImage);
    }

    private static void LoadWord(Vector3 position, eBubbleType bubbleType, string value, bool isImage) =>
        Load<BubbleWord>(word => StartWord(word, position, bubbleType, value, isImage));

    private static void StartWord(BubbleWord word, Vector3 position, eBubbleType bubbleType, string value, bool isImage)
    {
        if (word.Transform.Parent is null && s_wordRoot is not null)
            word.Transform.Attach(s_wordRoot.Transform);
        word.SetData(position, bubbleType, value, isImage);
    }

    /// <summary>Shows one floating word at the appearance's cached position; nothing for an appearance that is gone.</summary>
    public static void PlayBubbleWord(Appearence? appearence, eBubbleType bubbleType, string value, bool isImage)
    {
        if (!EngineObject.IsAlive(appearence))
            return;
        PlayBubbleWord(appearence!.Position, bubbleType, value, isImage);
    }

    /// <summary>Shows or hides the HP bar of every registered title.</summary>
    public static void RefreshBubbleTitleHpShow(bool show)
    {
        EnsureReady();
        foreach (var title in s_titles!.Values)
        {
            if (!EngineObject.IsAlive(title) || title.Data is null)
                continue;
            title.Data.CombatShowHp = show;
            title.Refresh();
        }
    }

    /// <summary>Destroys every pooled view; titles in use stay.</summary>
    public static void ClearAllCache()
    {
        EnsureReady();
        foreach (var list in s_freeCache!.Values)
        {
            foreach (var go in list)
                go.Destory(0f);
        }

        s_freeCache.Clear();
        s_pooled!.Clear();
    }

    /// <summary>
    /// A world position on the UI: the world camera's screen point, which on the screen canvas is the UI's world point.
    /// The parking position without either camera, or for a point behind the world camera (which the projection would
    /// otherwise mirror onto the screen).
    /// </summary>
    public static Vector3 GetWorld2UI(Vector3 worldPos)
    {
        var main = MainCamera;
        if (main is null || UICamera is null)
            return BigVector;
        var screen = main.WorldToScreenPoint(worldPos);
        if (!(screen.Z > 0f) || !float.IsFinite(screen.X) || !float.IsFinite(screen.Y))
            return BigVector;
        return new Vector3(screen.X, screen.Y, 0f);
    }
}
