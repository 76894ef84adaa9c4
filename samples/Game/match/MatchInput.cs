using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.UI;
using Tessel.R9.Framework;

namespace Tessel.R9.Game;

/// <summary>
/// The player's input in the match, turned into commands: W/A/S/D or the arrows walk the hero (relative to where the
/// camera looks) and letting go stops it; so does the on-screen joystick; a click on the ground walks the hero
/// there, a click on a visible enemy attacks it. Only a change is sent: holding a key sends one command.
/// Clicks on the UI (the joystick, the minimap) are the UI's.
/// </summary>
public sealed class MatchInput : Behaviour
{
    /// <summary>How near the pointer's ray must pass a character's body axis to pick it.</summary>
    public const float PickRadius = 0.9f;

    /// <summary>How tall a character's body is for picking.</summary>
    public const float PickHeight = 2f;

    /// <summary>Directions closer than this count as the same (no new command).</summary>
    private const float SameDirection = 1e-4f;

    private readonly List<RaycastResult> _uiHits = new();
    private PointerEventData? _probe;
    private Vector2 _sent;
    private bool _keysHeld;
    private bool _stickHeld;

    public MatchWorld? World { get; set; }

    public UIJoystick? Joystick { get; set; }

    protected override void Update()
    {
        // The intro has the camera, and the player is only watching, until it is over.
        if (World is not { } world || world.Ended || ArenaMatch.IntroPlaying)
            return;
        var camera = ArenaMatch.Camera ?? Camera.Main;
        var (ahead, right) = GroundAxes(camera);

        var keys = new Vector2(
            Axis(Key.D, Key.ArrowRight, Key.A, Key.ArrowLeft),
            Axis(Key.W, Key.ArrowUp, Key.S, Key.ArrowDown));
        var stick = EngineObject.IsAlive(Joystick) && Joystick!.isDragBackgroundDown ? Joystick.curDragDirection : Vector2.Zero;

        // The keys win while held; the stick steers otherwise.
        var screen = keys != Vector2.Zero ? keys : stick;
        var keysHeld = keys != Vector2.Zero;
        var stickHeld = !keysHeld && stick != Vector2.Zero;
        if (screen != Vector2.Zero)
        {
            var world3 = right * screen.X + ahead * screen.Y;
            var direction = world3.LengthSquared() > 1e-8f ? Vector2.Normalize(new Vector2(world3.X, world3.Z)) : Vector2.Zero;
            if ((direction - _sent).LengthSquared() > SameDirection)
            {
                _sent = direction;
                world.Commands.Move(direction);
            }
        }
        else if (_keysHeld || _stickHeld)
        {
            _sent = Vector2.Zero;
            world.Commands.Stop();
        }

        _keysHeld = keysHeld;
        _stickHeld = stickHeld;

        if (Input.GetPointerButtonDown(0) && camera is not null && !OverUi(Input.PointerPosition))
            Click(world, camera, Input.PointerPosition);
    }

    /// <summary>A click at a screen point: an enemy there is attacked, else the ground there is walked to.</summary>
    public static void Click(MatchWorld world, Camera camera, Vector2 screen)
    {
        var ray = camera.ScreenPointToRay(screen);
        if (world.PickEnemy(ray, PickRadius, PickHeight) is { } enemy)
        {
            world.Commands.Attack(enemy.Id);
            return;
        }

        if (Ground(ray) is { } point)
            world.Commands.MoveTo(point);
    }

    /// <summary>Where the ray meets the arena's ground: its terrain, else the height map's level under the ray's crossing of the ground plane.</summary>
    public static Vector3? Ground(Ray ray)
    {
        var terrain = LayerMask.NameToLayer("Terrain");
        if (terrain >= 0 && PhysicsWorld.Raycast(ray, out var hit, 2000f, 1 << terrain))
            return hit.Point;
        if (ray.Direction.Y > -1e-4f)
            return null;
        var t = -ray.Origin.Y / ray.Direction.Y;
        return MatchCast.OnGround(ray.GetPoint(t));
    }

    // Along the ground where the camera looks, so "up" on the keys and the stick is "away" on the screen.
    private static (Vector3 Ahead, Vector3 Right) GroundAxes(Camera? camera)
    {
        var ahead = camera is null ? Vector3.UnitZ : camera.Transform.Forward with { Y = 0f };
        ahead = ahead.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(ahead);
        // The engine looks down −z with +x to the right: right is ahead turned a quarter clockwise seen from above.
        return (ahead, new Vector3(-ahead.Z, 0f, ahead.X));
    }

    private bool OverUi(Vector2 position)
    {
        if (EventSystem.Current is not { } system)
            return false;
        _probe ??= new PointerEventData();
        _probe.Position = position;
        system.RaycastAll(_probe, _uiHits);
        return _uiHits.Count > 0;
    }

    private static float Axis(Key plus, Key plusToo, Key minus, Key minusToo) =>
        (Input.GetKey(plus) || Input.GetKey(plusToo) ? 1f : 0f) - (Input.GetKey(minus) || Input.GetKey(minusToo) ? 1f : 0f);
}
