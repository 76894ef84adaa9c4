/*
 * Drives the pointer callbacks on colliders through the main camera. The constructor puts that
 * camera at z = 10 looking down -z on a 200 by 100 screen, so the pixel (100, 50) lies over the
 * origin. A test sets Host.Input first and then calls Host.Step, in which the collider under the
 * pointer is picked and its handler called. Picks writes the calls into the shared _log as
 * "name:event", so their order is checked as well.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Collisions;

public sealed class ColliderPointerTests : EngineTest
{
    private readonly List<string> _log = new();

    public ColliderPointerTests()
    {
        Host.SetScreenSize(200, 100);
        var cam = new SceneObject("camera") { Tag = Camera.MainCameraTag };
        cam.Transform.LocalPosition = new Vector3(0, 0, 10); // looks down -z at the origin
        cam.AddComponent<Camera>();
    }

    /// <summary>
    /// Each instance starts with a list of its own; a test must set Log to _log, which also merges
    /// the calls of two objects into one order.
    /// </summary>
    private sealed class Picks : Behaviour, IColliderPointerHandler
    {
        public List<string> Log { get; set; } = new();

        public void OnMouseEnter() => Log.Add($"{SceneObject.Name}:enter");

        public void OnMouseOver() => Log.Add($"{SceneObject.Name}:over");

        public void OnMouseExit() => Log.Add($"{SceneObject.Name}:exit");

        public void OnMouseDown() => Log.Add($"{SceneObject.Name}:down");

        public void OnMouseDrag() => Log.Add($"{SceneObject.Name}:drag");

        public void OnMouseUp() => Log.Add($"{SceneObject.Name}:up");
    }

    /// <summary>The camera's event mask, its culling mask, and whether the collider (layer 3) under the pointer hears of it.</summary>
    [Theory]
    [InlineData(-1, -1, true)]
    [InlineData(0, -1, false)]
    [InlineData(1 << 3, -1, true)]
    [InlineData(~(1 << 3), -1, false)]
    [InlineData(-1, ~(1 << 3), false)]
    public void Only_layers_in_both_the_event_mask_and_the_culling_mask_of_the_main_camera_get_pointer_events(int eventMask, int cullingMask, bool heard)
    {
        var camera = Camera.Main!;
        camera.EventMask = eventMask;
        camera.CullingMask = cullingMask;
        var target = Shapes.Make("sphere", "t", Vector3.Zero, trigger: true);
        target.SceneObject.Layer = 3;
        target.SceneObject.AddComponent<Picks>().Log = _log;
        Host.Input.PointerPosition = new Vector2(100, 50);
        Host.Step();

        // The first frame over a collider gives just the enter; over follows from the next frame
        // on.
        Assert.Equal(heard ? "t:enter" : "", string.Join(' ', _log));
    }

    [Fact]
    public void The_screen_centre_ray_runs_from_the_camera_along_its_view()
    {
        // The ray starts in front of the camera, less than one unit from it, and not at the
        // camera's own position.
        var ray = Camera.Main!.ScreenPointToRay(new Vector2(100, 50));
        Approx.Equal(-Vector3.UnitZ, ray.Direction, 1e-4f);
        Assert.Equal(0f, ray.Origin.X, 1e-4f);
        Assert.True(ray.Origin.Z < 10f && ray.Origin.Z > 9f);
    }

    /// <summary>"+" press at the centre, "-" release, "o" pointer off to the corner, "c" back to the centre.</summary>
    [Theory]
    [InlineData("c|+|c|-", "t:enter t:over t:down t:over t:drag t:over t:up")]
    [InlineData("c|+|o|-", "t:enter t:over t:down t:exit t:drag t:up")]
    [InlineData("o|+|c|-", "t:enter t:over")]
    [InlineData("c|o", "t:enter t:exit")]
    public void A_trigger_under_the_pointer_hears_hover_press_drag_and_release(string script, string expected)
    {
        var target = Shapes.Make("sphere", "t", Vector3.Zero, trigger: true);
        target.SceneObject.AddComponent<Picks>().Log = _log;
        // One frame follows each step, so the second "c" in "c|+|c|-" moves nothing but adds a
        // frame with the button held. A press binds the collider: in "c|+|o|-" it still gets drag
        // and up after the pointer has left. In "o|+|c|-" the press began elsewhere, so it hears
        // neither down, drag nor up.
        foreach (var step in script.Split('|'))
        {
            switch (step)
            {
                case "c": Host.Input.PointerPosition = new Vector2(100, 50); break;
                case "o": Host.Input.PointerPosition = new Vector2(1, 1); break;
                case "+": Host.Input.SetPointerButton(0, true); break;
                default: Host.Input.SetPointerButton(0, false); break;
            }

            Host.Step();
        }

        Assert.Equal(expected, string.Join(' ', _log));
    }

    [Fact]
    public void The_nearest_collider_takes_the_pointer_and_layers_outside_the_culling_mask_are_not_picked()
    {
        var near = Shapes.Make("box", "near", new Vector3(0, 0, 2));
        var far = Shapes.Make("box", "far", Vector3.Zero);
        near.SceneObject.AddComponent<Picks>().Log = _log;
        far.SceneObject.AddComponent<Picks>().Log = _log;
        Host.Input.PointerPosition = new Vector2(100, 50);
        Host.Step();
        // Taking layer 9 out of the culling mask uncovers the far box without moving anything.
        // Within the one step that follows, the near box gets its exit before the far box gets its
        // enter.
        near.SceneObject.Layer = 9;
        Camera.Main!.CullingMask = ~(1 << 9);
        Host.Step();
        Assert.Equal(["near:enter", "near:exit", "far:enter"], _log);
    }
}
