/*
 * Builds a battle-screen UI in code, with no stored view behind it. Build makes the canvas and
 * event system, then adds the four groups of controls, each independent of the others. Place
 * positions elements in absolute design coordinates and turns them into parent-relative ones
 * through the shared Origins table, so a parent has to be placed before its children. The
 * joystick, tab bar and cool-down are assembled on inactive objects and switched on once their
 * parts and settings are there; the state to be shown is applied after that.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Tessel.R9.Framework;

namespace Tessel.R9.Client;

/// <summary>
/// The "hud" probe: the battle screen's controls on a canvas scaled from the 1280 x 720 design: the joystick with its
/// knob pushed up and right inside the ring, a tab bar of three outlined labels with the middle tab chosen, a skill
/// button under a cool-down overlay with 6.5 of 10 seconds left, and a clipped list whose rows beyond its viewport are
/// not drawn. Positions below are design units from the lower left.
/// </summary>
public static class HudProbe
{
    public static readonly Color RingColor = new(0.85f, 0.85f, 0.9f, 0.35f);
    public static readonly Color KnobColor = new(0.95f, 0.95f, 1f, 1f);
    public static readonly Color TabColor = new(0.25f, 0.25f, 0.3f, 1f);
    public static readonly Color TabOnColor = new(0.95f, 0.6f, 0.1f, 1f);
    public static readonly Color SkillColor = new(0.2f, 0.5f, 0.9f, 1f);
    public static readonly Color OverlayColor = new(0f, 0f, 0f, 0.6f);
    public static readonly Color RowColor = new(0.3f, 0.8f, 0.4f, 1f);

    public static readonly Vector2 RingCentre = new(200, 200);
    public const float RingSize = 220f;
    /// <summary>
    /// Measured from the ring's centre. Its length is about 64, so the knob's centre stays inside
    /// the ring's radius of 110.
    /// </summary>
    public static readonly Vector2 KnobOffset = new(50, 40);
    public static readonly Vector2 TabsCentre = new(640, 650);
    public static readonly Vector2 TabSize = new(200, 60);
    public static readonly Vector2 SkillCentre = new(1120, 150);
    public const float SkillSize = 140f;
    public const float CooldownTotal = 10f;
    public const float CooldownLeft = 6.5f;
    /// <summary>
    /// Covers x 880 to 1220 and y 330 to 490.
    /// </summary>
    public static readonly Rect Viewport = new(880, 330, 340, 160);
    public const float RowHeight = 50f;
    public const float RowGap = 10f;

    public static void Build()
    {
        // The table is static and keyed by object, so entries of an earlier build would otherwise
        // stay and keep their objects referenced.
        Origins.Clear();
        var canvasObj = new SceneObject("#HudCanvas", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler));
        new SceneObject("#EventSystem", typeof(EventSystem));
        BuildJoystick(canvasObj);
        BuildTabs(canvasObj);
        BuildSkill(canvasObj);
        BuildList(canvasObj);
    }

    private static void BuildJoystick(SceneObject canvas)
    {
        // Centred at (320, 360) and 640 x 720 in size, this covers the left half of the design;
        // its colour has zero alpha, so it adds nothing to the picture.
        var area = Place("JoystickArea", canvas, new Vector2(320, 360), new Vector2(640, 720), new Color(0, 0, 0, 0));
        var ring = Place("Ring", area, RingCentre, new Vector2(RingSize), RingColor);
        ring.AddComponent<Outline>().EffectDistance = new Vector2(2, 2);
        var knob = new SceneObject("Knob", typeof(RectTransform));
        // Kept inactive until the stick has its background and response area, so that it does not
        // wake without them.
        knob.SetActive(false);
        var kt = (RectTransform)knob.Transform;
        kt.SetParent(ring.Transform, false);
        kt.SizeDelta = new Vector2(90);
        knob.AddComponent<Image>().Color = KnobColor;
        var stick = knob.AddComponent<UIJoystick>();
        stick.dragBackground = ring.GetComponent<Image>();
        stick.responeArea = (RectTransform)area.Transform;
        knob.SetActive(true);
        // Set after activation, so nothing done on waking replaces the offset. It counts from the
        // ring's centre, because Place gives the ring a central pivot.
        kt.LocalPosition = new Vector3(KnobOffset, 0f);
    }

    private static void BuildTabs(SceneObject canvas)
    {
        var bar = Place("Tabs", canvas, TabsCentre, new Vector2(TabSize.X * 3, TabSize.Y), new Color(0, 0, 0, 0));
        bar.SetActive(false);
        var group = bar.AddComponent<ToggleGroup>();
        string[] names = ["Heroes", "Items", "Skills"];
        for (var i = 0; i < names.Length; i++)
        {
            // The middle tab sits on the bar's centre: x is 440, 640 and 840 for the three tabs.
            // Each is 8 units narrower than its slot, which leaves a gap between neighbours.
            var centre = TabsCentre + new Vector2((i - 1) * TabSize.X, 0);
            var tab = Place("Tab" + i, bar, centre, TabSize - new Vector2(8, 0), TabColor);
            var on = Place("On", tab, centre, TabSize - new Vector2(8, 0), TabOnColor);
            var toggle = tab.AddComponent<Toggle>();
            toggle.Graphic = on.GetComponent<Image>();
            // The first tab starts as the chosen one, with its highlight image set to match, so
            // the middle tab shows as chosen only through the tab view's call below.
            toggle.SetIsOnWithoutNotify(i == 0);
            on.GetComponent<Image>()!.Enabled = i == 0;
            toggle.Group = group;
            Label(tab, names[i], 30);
        }

        var view = bar.AddComponent<TabView>();
        bar.SetActive(true);
        // The index counts from zero, so 1 is the middle tab, "Items".
        view.ManualActiveTabToggle(1);
    }

    private static void BuildSkill(SceneObject canvas)
    {
        var skill = Place("Skill", canvas, SkillCentre, new Vector2(SkillSize), SkillColor);
        var overlay = Place("Cooldown", skill, SkillCentre, new Vector2(SkillSize), OverlayColor);
        overlay.SetActive(false);
        var image = overlay.GetComponent<Image>()!;
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Vertical;
        Label(overlay, string.Empty, 56);
        // Added after the filled image and the label exist, while the overlay is still inactive.
        var cd = overlay.AddComponent<FillAmountImage>();
        overlay.SetActive(true);
        cd.StartCooldown(CooldownTotal, CooldownLeft, false, null);
    }

    private static void BuildList(SceneObject canvas)
    {
        var viewport = Place("Viewport", canvas, Viewport.Center, Viewport.Size, new Color(0.05f, 0.05f, 0.1f, 1f));
        viewport.AddComponent<RectMask2D>();
        // Rows from the top edge down; the third reaches past the viewport's bottom and is cut there.
        for (var i = 0; i < 5; i++)
        {
            // Row centres step down by 60 from 490 - 10 - 25 = 455. The third, at 335, spans 310
            // to 360 and loses its lowest 20 units at the viewport's bottom of 330; the fourth,
            // topping out at 300, lies wholly outside.
            var y = Viewport.YMax - RowGap - RowHeight * 0.5f - i * (RowHeight + RowGap);
            var row = Place("Row" + i, viewport, new Vector2(Viewport.Center.X, y), new Vector2(Viewport.Width - 20, RowHeight), RowColor);
            Label(row, "Row " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 26);
        }
    }

    // The design position of each placed element's lower-left corner, which its children are placed from.
    private static readonly Dictionary<SceneObject, Vector2> Origins = new();

    /// <summary>
    /// A parent without an entry in Origins counts as starting at (0, 0). That is right for the
    /// canvas, but would silently misplace children of objects made without this method, such as
    /// the knob or a label.
    /// </summary>
    private static SceneObject Place(string name, SceneObject parent, Vector2 centre, Vector2 size, Color color)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        var t = (RectTransform)obj.Transform;
        t.SetParent(parent.Transform, false);
        t.AnchorMin = t.AnchorMax = Vector2.Zero;
        t.Pivot = new Vector2(0.5f);
        // The anchor is the parent's lower-left corner. For the first tab, the centre (440, 650)
        // less the bar's corner (340, 620) gives (100, 30).
        t.AnchoredPosition = centre - Origins.GetValueOrDefault(parent);
        t.SizeDelta = size;
        Origins[obj] = centre - size * 0.5f;
        obj.AddComponent<Image>().Color = color;
        return obj;
    }

    private static void Label(SceneObject parent, string value, int size)
    {
        var obj = new SceneObject("Text", typeof(RectTransform));
        var t = (RectTransform)obj.Transform;
        t.SetParent(parent.Transform, false);
        // Anchors at opposite corners with a zero size delta stretch the text over its parent's
        // whole rectangle.
        t.AnchorMin = Vector2.Zero;
        t.AnchorMax = Vector2.One;
        t.SizeDelta = Vector2.Zero;
        var text = obj.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = Color.White;
        text.Alignment = TextAlignment.Center;
        // Keeps the text from taking pointer hits meant for the control beneath it.
        text.RaycastTarget = false;
        var outline = obj.AddComponent<Outline>();
        outline.EffectColor = new Color(0f, 0f, 0f, 0.8f);
        outline.EffectDistance = new Vector2(1.5f, 1.5f);
    }
}
