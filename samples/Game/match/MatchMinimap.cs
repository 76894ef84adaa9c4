using System.Numerics;
using Engine;
using Engine.UI;
using Tessel.R9.Framework;

namespace Tessel.R9.Game;

/// <summary>
/// The minimap in the upper right: the arena (north up) under the fog's minimap mask, so the fog darkens what the
/// team cannot see, with a dot for each character that is shown: the player's hero white and larger, the team's
/// green, enemies red, monsters amber. Dots are made once per character and moved about ten times a second.
/// </summary>
public sealed class MatchMinimap : Behaviour
{
    public const string ObjectName = "Minimap";
    public const float Size = 220f;

    /// <summary>Its centre's distance from the design's upper-right corner (below the status line).</summary>
    public static readonly Vector2 FromCorner = new(130f, 210f);
    public const float RefreshSeconds = 0.1f;
    public const float DotSize = 9f;
    public const float PlayerDotSize = 14f;

    public static readonly Color GroundColor = new(0.3f, 0.5f, 0.28f, 0.92f);
    public static readonly Color FrameColor = new(0.05f, 0.06f, 0.09f, 0.85f);
    public static readonly Color PlayerColor = new(1f, 1f, 1f, 1f);
    public static readonly Color AllyColor = new(0.35f, 1f, 0.45f, 1f);
    public static readonly Color EnemyColor = new(1f, 0.25f, 0.2f, 1f);
    public static readonly Color MonsterColor = new(1f, 0.72f, 0.15f, 1f);

    private readonly Dictionary<uint, Image> _dots = new();
    private RawImage? _mask;
    private RectTransform? _field;
    private float _wait;

    /// <summary>The world rectangle the map shows: x from, z from, width, depth.</summary>
    public static readonly Vector4 Area = new(0f, 0f, 200f, 200f);

    public static MatchMinimap Make(SceneObject hud)
    {
        var frame = new SceneObject(ObjectName, typeof(RectTransform));
        frame.Layer = LayerMask.UILayer;
        var t = (RectTransform)frame.Transform;
        t.SetParent(hud.Transform, false);
        t.AnchorMin = t.AnchorMax = Vector2.One;
        t.Pivot = new Vector2(0.5f);
        t.AnchoredPosition = -FromCorner;
        t.SizeDelta = new Vector2(Size + 8f);
        var back = frame.AddComponent<Image>();
        back.Color = FrameColor;
        back.RaycastTarget = true; // a click on the map is no click on the ground under it
        var ground = MatchHud.Panel("Ground", frame, Vector2.Zero, new Vector2(Size), GroundColor, fromCentre: true);
        ground.GetComponent<Image>()!.RaycastTarget = false;
        var mask = new SceneObject("Fog", typeof(RectTransform), typeof(RawImage));
        mask.Layer = LayerMask.UILayer;
        var mt = (RectTransform)mask.Transform;
        mt.SetParent(ground.Transform, false);
        mt.AnchorMin = Vector2.Zero;
        mt.AnchorMax = Vector2.One;
        mt.OffsetMin = mt.OffsetMax = Vector2.Zero;
        var map = frame.AddComponent<MatchMinimap>();
        map._mask = mask.GetComponent<RawImage>()!;
        map._mask.RaycastTarget = false;
        map._mask.Enabled = false;
        map._field = (RectTransform)ground.Transform;
        return map;
    }

    /// <summary>The dots for the characters now: shown ones placed, hidden and dead ones not drawn, gone ones removed.</summary>
    public void Refresh(MatchWorld world, float dt)
    {
        _wait -= dt;
        if (_wait > 0f)
            return;
        _wait = RefreshSeconds;
        if (_mask is not null && world.Fog?.MinimapTexture is { } texture)
        {
            _mask.Texture = texture;
            _mask.Enabled = true;
        }

        foreach (var c in world.Characters)
        {
            if (!_dots.TryGetValue(c.Id, out var dot))
                _dots[c.Id] = dot = MakeDot(world, c);
            var shown = !c.Dead && c.Loaded && c.Appearence.Visible;
            if (dot.Enabled != shown)
                dot.Enabled = shown;
            if (shown)
                dot.RectTransform.AnchoredPosition = ToMap(c.Appearence.Position);
        }

        if (_dots.Count > world.Count)
            Prune(world);
    }

    /// <summary>Where a world position is on the map, in design units from the map's lower-left corner.</summary>
    public static Vector2 ToMap(Vector3 world) =>
        new(Math.Clamp((world.X - Area.X) / Area.Z, 0f, 1f) * Size, Math.Clamp((world.Z - Area.Y) / Area.W, 0f, 1f) * Size);

    /// <summary>The dot of a character, or none.</summary>
    public Image? DotOf(uint id) => _dots.GetValueOrDefault(id);

    private Image MakeDot(MatchWorld world, MatchCharacter c)
    {
        var player = c.Id == world.PlayerId;
        var color = player ? PlayerColor : c.Entity.Kind == EntityKind.Monster ? MonsterColor : c.Entity.Team == world.PlayerTeam ? AllyColor : EnemyColor;
        var dot = new SceneObject("Dot_" + c.Id, typeof(RectTransform));
        dot.Layer = LayerMask.UILayer;
        var t = (RectTransform)dot.Transform;
        t.SetParent(_field!, false);
        t.AnchorMin = t.AnchorMax = Vector2.Zero;
        t.Pivot = new Vector2(0.5f);
        t.SizeDelta = new Vector2(player ? PlayerDotSize : DotSize);
        var image = dot.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
        // The player's own dot is drawn over the others.
        if (!player)
            t.SetSiblingIndex(0);
        return image;
    }

    private void Prune(MatchWorld world)
    {
        List<uint>? gone = null;
        foreach (var id in _dots.Keys)
        {
            if (!world.Has(id))
                (gone ??= new List<uint>()).Add(id);
        }

        if (gone is null)
            return;
        foreach (var id in gone)
        {
            _dots[id].SceneObject.Destory(0f);
            _dots.Remove(id);
        }
    }
}
