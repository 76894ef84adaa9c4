using Engine;
using Engine.UI;

namespace Tessel.R9.FirmWare;

/// <summary>
/// The fixed anchors of the UI in the start scene, found once at first use, and the inactive
/// parking place "#PoolRoot" for pooled UI objects.
/// </summary>
public static class UINode
{
    private static bool _ready;
    private static Camera? _uiCamera;
    private static RectTransform? _uiRoot;
    private static Canvas? _mainCanvas;
    private static EventSystem? _eventSystem;
    private static RectTransform? _poolRoot;

    public static Camera? UiCamera { get { SetUp(); return _uiCamera; } }

    public static RectTransform? UiRoot { get { SetUp(); return _uiRoot; } }

    public static Canvas? MainCanvas { get { SetUp(); return _mainCanvas; } }

    public static EventSystem? EventSystem { get { SetUp(); return _eventSystem; } }

    public static RectTransform? PoolRoot { get { SetUp(); return _poolRoot; } }

    private static void SetUp()
    {
        if (_ready) return;
        _ready = true;

        _uiCamera = Require("#UICamera")?.GetComponent<Camera>();
        var root = Require("#UIRoot");
        _uiRoot = root?.Transform as RectTransform;
        _mainCanvas = root?.GetComponent<Canvas>();
        if (root is not null && (_uiRoot is null || _mainCanvas is null))
            ULogger.Error(0, "UINode: \"#UIRoot\" needs a rectangle transform and a canvas");

        var pool = new SceneObject("#PoolRoot", typeof(RectTransform));
        _poolRoot = (RectTransform)pool.Transform;
        pool.Layer = LayerMask.NameToLayer("UI");
        _poolRoot.AnchorMin = new System.Numerics.Vector2(0, 0);
        _poolRoot.AnchorMax = new System.Numerics.Vector2(1, 1);
        _poolRoot.OffsetMin = new System.Numerics.Vector2(0, 0);
        _poolRoot.OffsetMax = new System.Numerics.Vector2(0, 0);
        _poolRoot.Pivot = new System.Numerics.Vector2(0.5f, 0.5f);
        if (_uiRoot is not null)
            _poolRoot.SetParent(_uiRoot, false);
        pool.SetActive(false);

        _eventSystem = Require("#EventSystem")?.GetComponent<EventSystem>();
    }

    // The start scene is expected to hold every anchor; a missing one is reported by name
    // instead of surfacing later as a null reference somewhere else.
    private static SceneObject? Require(string name)
    {
        var found = SceneObject.Find(name);
        if (found is null)
            ULogger.Error(0, "UINode: the start scene has no \"{0}\"", name);
        return found;
    }

    internal static void Reset()
    {
        _ready = false;
        _uiCamera = null;
        _uiRoot = null;
        _mainCanvas = null;
        _eventSystem = null;
        _poolRoot = null;
    }
}
