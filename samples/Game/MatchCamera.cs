using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Tessel.R9.Game;

/// <summary>
/// The match's camera over the arena, moved by hand once the intro has let it go: arrows or W/A/S/D along the map,
/// Q/E or the wheel down and up. It draws everything but the UI, below the UI camera, which then keeps what it drew.
/// </summary>
public sealed class MatchCamera : Behaviour
{
    public const string ObjectName = "#MatchCamera";
    public const float MinHeight = 5f;
    public const float MaxHeight = 400f;
    public const float FieldOfView = 50f;
    public static readonly Color SkyColor = new(0.12f, 0.14f, 0.2f, 1f);
    public static readonly Color Ambient = new(0.45f, 0.45f, 0.45f, 1f);

    /// <summary>Straight above the map's centre, high enough for all of it, north up: where the intro starts.</summary>
    public static readonly Vector3 Overview = new(100f, 235f, 100f);

    public static readonly Vector3 OverviewAngles = new(-90f, -90f, 0f);

    public static Camera Make()
    {
        RenderSettings.AmbientLight = Ambient;
        var obj = new SceneObject(ObjectName, typeof(Camera)) { Tag = Camera.MainCameraTag };
        var camera = obj.GetComponent<Camera>()!;
        camera.Depth = -1f;
        camera.ClearColor = SkyColor;
        camera.FieldOfView = FieldOfView;
        camera.FarClipPlane = 1000f;
        camera.CullingMask = ~(1 << LayerMask.UILayer);
        camera.Transform.Position = Overview;
        camera.Transform.LocalEulerAngles = OverviewAngles;
        obj.AddComponent<MatchCamera>();
        // The UI draws over the arena: its camera only clears depth.
        foreach (var c in Camera.AllCameras)
        {
            if (c.Orthographic)
                c.ClearFlags = CameraClearFlags.Depth;
        }

        return camera;
    }

    protected override void Update()
    {
        // Along the ground where the camera looks, so "up" on the keys is always "away" on the screen.
        var ahead = Transform.Forward with { Y = 0f };
        ahead = ahead.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(ahead);
        // The engine looks down −z with +x to the right.
        var right = new Vector3(-ahead.Z, 0f, ahead.X);
        var step = Axis(Key.W, Key.ArrowUp, Key.S, Key.ArrowDown) * ahead + Axis(Key.D, Key.ArrowRight, Key.A, Key.ArrowLeft) * right;
        var climb = Axis(Key.E, Key.E, Key.Q, Key.Q);
        var wheel = Input.ScrollDelta.Y;
        if (step == Vector3.Zero && climb == 0f && wheel == 0f)
            return;
        var p = Transform.Position;
        // The higher the camera, the faster it goes, so the ground passes the screen at about one pace.
        var pace = MathF.Max(p.Y, 10f) * Time.UnscaledDeltaTime;
        p += step * (pace * 0.8f) + new Vector3(0f, climb * pace, 0f);
        p.Y = Math.Clamp(p.Y * (1f - wheel * 0.1f), MinHeight, MaxHeight);
        Transform.Position = p;
    }

    private static float Axis(Key plus, Key plusToo, Key minus, Key minusToo) =>
        (Input.GetKey(plus) || Input.GetKey(plusToo) ? 1f : 0f) - (Input.GetKey(minus) || Input.GetKey(minusToo) ? 1f : 0f);
}
