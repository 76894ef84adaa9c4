using System.Numerics;
using Engine;
using Engine.UI;
using Tessel.R9.FirmWare;
using Tessel.R9.Framework;

namespace Tessel.R9.Game;

/// <summary>
/// The match's screen controls on the UI root (laid out for the 1280 x 720 design, from the lower left): the joystick
/// in the lower left, whose ring comes under the finger anywhere in the left half's lower part, and the minimap in
/// the upper right.
/// </summary>
public static class MatchHud
{
    public const string Name = "#MatchHud";
    public static readonly Color RingColor = new(0.85f, 0.85f, 0.9f, 0.35f);
    public static readonly Color KnobColor = new(0.95f, 0.95f, 1f, 0.9f);

    /// <summary>The joystick's response area (left, bottom, right, top in design units) and the ring's rest centre and size.</summary>
    public static readonly Vector4 StickArea = new(0f, 0f, 440f, 340f);
    public static readonly Vector2 RingCentre = new(160f, 160f);
    public const float RingSize = 200f;
    public const float KnobSize = 84f;

    /// <summary>The HUD under the UI root, or none without a UI.</summary>
    public static SceneObject? Make(out UIJoystick? joystick, out MatchMinimap? minimap)
    {
        joystick = null;
        minimap = null;
        if (UINode.UiRoot is not { } root)
            return null;
        var hud = new SceneObject(Name, typeof(RectTransform));
        hud.Layer = LayerMask.UILayer;
        var rect = (RectTransform)hud.Transform;
        rect.SetParent(root, false);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = rect.OffsetMax = Vector2.Zero;
        joystick = MakeJoystick(hud);
        minimap = MatchMinimap.Make(hud);
        return hud;
    }

    private static UIJoystick MakeJoystick(SceneObject hud)
    {
        var area = Panel("JoystickArea", hud, new Vector2((StickArea.X + StickArea.Z) / 2f, (StickArea.Y + StickArea.W) / 2f), new Vector2(StickArea.Z - StickArea.X, StickArea.W - StickArea.Y), new Color(0f, 0f, 0f, 0f));
        // The ring is placed in the area's own units, from its centre.
        var areaCentre = new Vector2((StickArea.X + StickArea.Z) / 2f, (StickArea.Y + StickArea.W) / 2f);
        var ring = Panel("Ring", area, RingCentre - areaCentre, new Vector2(RingSize), RingColor, fromCentre: true);
        ring.GetComponent<Image>()!.RaycastTarget = false;
        var knob = new SceneObject("Knob", typeof(RectTransform));
        knob.Layer = LayerMask.UILayer;
        knob.SetActive(false);
        var kt = (RectTransform)knob.Transform;
        kt.SetParent(ring.Transform, false);
        kt.SizeDelta = new Vector2(KnobSize);
        knob.AddComponent<Image>().Color = KnobColor;
        var stick = knob.AddComponent<UIJoystick>();
        stick.dragBackground = ring.GetComponent<Image>();
        stick.responeArea = (RectTransform)area.Transform;
        knob.SetActive(true);
        return stick;
    }

    /// <summary>A label filling <paramref name="parent"/> but for <paramref name="inset"/> on each side, not a pointer target.</summary>
    public static T Label<T>(SceneObject parent, Vector2 inset, int fontSize, Color color, TextAlignment alignment)
        where T : Text
    {
        var obj = new SceneObject("Text", typeof(RectTransform));
        obj.Layer = LayerMask.UILayer;
        var rect = (RectTransform)obj.Transform;
        rect.SetParent(parent.Transform, false);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = inset;
        rect.OffsetMax = -inset;
        var text = obj.AddComponent<T>();
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>
    /// A coloured panel: placed by its centre in design units from the parent's lower-left corner, or from the
    /// parent's centre with <paramref name="fromCentre"/>.
    /// </summary>
    public static SceneObject Panel(string name, SceneObject parent, Vector2 centre, Vector2 size, Color color, bool fromCentre = false)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        obj.Layer = LayerMask.UILayer;
        var t = (RectTransform)obj.Transform;
        t.SetParent(parent.Transform, false);
        t.AnchorMin = t.AnchorMax = fromCentre ? new Vector2(0.5f) : Vector2.Zero;
        t.Pivot = new Vector2(0.5f);
        t.AnchoredPosition = centre;
        t.SizeDelta = size;
        obj.AddComponent<Image>().Color = color;
        return obj;
    }
}
