using Engine;
using Engine.UI;

namespace Tessel.R9.FirmWare;

/// <summary>
/// The fixed anchors of the UI in the start scene, found once at first use, and the inactive
/// parking place "#PoolRoot" for pooled UI objects.
/// </summary>
public static class UINode
{
    private static bool s_ready;
    private static Camera? s_uiCamera;
    private static RectTransform? s_uiRoot;
    private static Canvas? s_mainCanvas;
    private static EventSystem? s_eventSystem;
    private static RectTransform? s_poolRoot;

    public static Camera? UiCamera { get { SetUp(); return s_uiCamera; } }

    public static RectTransform? UiRoot { get { SetUp(); return s_uiRoot; } }

    public static Canvas? MainCanvas { get { SetUp(); return s_mainCanvas; } }

    public static EventSystem? EventSystem { get { SetUp(); return s_eventSystem; } }

    public static RectTransform? PoolRoot { get { SetUp(); return s_poolRoot; } }

    /// <summary>
    /// A centred line of text on the UI layer under <paramref name="parent"/>, a band across its whole width between
    /// two heights (0 its bottom, 1 its top).
    /// </summary>
    public static Text Line(Transform parent, string name, string value, int fontSize, Color color, float bottom, float top)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var obj = new SceneObject(name, typeof(RectTransform), typeof(Text));
        obj.Layer = LayerMask.UILayer;
        var rect = (RectTransform)obj.Transform;
        rect.SetParent(parent, false);
        rect.AnchorMin = new System.Numerics.Vector2(0f, bottom);
        rect.AnchorMax = new System.Numerics.Vector2(1f, top);
        rect.OffsetMin = rect.OffsetMax = System.Numerics.Vector2.Zero;
        var text = obj.GetComponent<Text>()!;
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = TextAlignment.Center;
        return text;
    }

    private static void SetUp()
    {
        if (s_ready) return;
        s_ready = true;

        s_uiCamera = Require("#UICamera")?.GetComponent<Camera>();
        var root = Require("#UIRoot");
        s_uiRoot = root?.Transform as RectTransform;
        s_mainCanvas = root?.GetComponent<Canvas>();
        if (root is not null && (s_uiRoot is null || s_mainCanvas is null))
            ULogger.Error(0, "UINode: \"#UIRoot\" needs a rectangle transform and a canvas");

        var pool = new SceneObject("#PoolRoot", typeof(RectTransform));
        s_poolRoot = (RectTransform)pool.Transform;
        pool.Layer = LayerMask.NameToLayer("UI");
        s_poolRoot.AnchorMin = new System.Numerics.Vector2(0, 0);
        s_poolRoot.AnchorMax = new System.Numerics.Vector2(1, 1);
        s_poolRoot.OffsetMin = new System.Numerics.Vector2(0, 0);
        s_poolRoot.OffsetMax = new System.Numerics.Vector2(0, 0);
        s_poolRoot.Pivot = new System.Numerics.Vector2(0.5f, 0.5f);
        if (s_uiRoot is not null)
            s_poolRoot.SetParent(s_uiRoot, false);
        pool.SetActive(false);

        s_eventSystem = Require("#EventSystem")?.GetComponent<EventSystem>();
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
        s_ready = false;
        s_uiCamera = null;
        s_uiRoot = null;
        s_mainCanvas = null;
        s_eventSystem = null;
        s_poolRoot = null;
    }
}
