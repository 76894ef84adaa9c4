/*
 * Pins down the conventions for angles, axes and screen space by setting a transform, camera or
 * canvas and comparing what it reports with values worked out by hand. The expected numbers rest
 * on a 1280 x 720 screen unless a test sets another size.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.Rendering;

public sealed class DirectionTests : EngineTest
{
    public static TheoryData<Vector3> Angles => new()
    {
        new Vector3(0, 0, 0),
        new Vector3(30, 0, 0),
        new Vector3(0, 270, 0),
        new Vector3(10, 20, 30),
        new Vector3(350, 120, 5),
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void Angles_read_back_as_set(Vector3 degrees)
    {
        var t = new SceneObject("t").Transform;
        t.LocalEulerAngles = degrees;
        Approx.Equal(degrees, t.LocalEulerAngles, 1e-3f);
    }

    [Fact]
    public void Look_at_turns_the_forward_direction_to_the_point_and_keeps_up_up()
    {
        var t = new SceneObject("eye").Transform;
        t.Position = new Vector3(0, 5, 10);
        t.LookAt(Vector3.Zero);
        // From (0, 5, 10) to the origin the direction is (0, -5, -10) before normalizing; Right
        // staying on +X shows that the turn adds no roll.
        Approx.Equal(Vector3.Normalize(new Vector3(0, -5, -10)), t.Forward);
        Assert.True(t.Up.Y > 0.8f);
        Approx.Equal(Vector3.UnitX, t.Right);
    }

    [Fact]
    public void A_point_in_front_of_the_camera_lands_in_the_middle_of_the_screen()
    {
        var camera = new SceneObject("cam", typeof(Camera)).GetComponent<Camera>()!;
        camera.Transform.Position = new Vector3(0, 0, 10);
        var p = camera.WorldToScreenPoint(Vector3.Zero);
        // X and Y are half of 1280 x 720, and Z is the distance of 10 units from the camera to the
        // point.
        Approx.Equal(new Vector3(640, 360, 10), p, 1e-3f);
        var right = camera.WorldToScreenPoint(new Vector3(1, 0, 0));
        Assert.True(right.X > 640);
        Assert.Throws<ArgumentOutOfRangeException>(() => camera.FieldOfView = 180f);
    }

    /// <summary>Window sizes with the scale a 1280 x 720 design gets when width and height count equally.</summary>
    public static TheoryData<int, int, float> Windows => new()
    {
        { 1280, 720, 1f },
        { 640, 360, 0.5f },
        { 2560, 1440, 2f },
        { 2560, 720, 1.41421f },
        { 1280, 360, 0.70711f },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void A_canvas_scaler_scales_the_design_to_the_window(int width, int height, float expected)
    {
        Host.SetScreenSize(width, height);
        Host.Step();
        var root = new SceneObject("root", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler));
        var canvas = root.GetComponent<Canvas>()!;
        // The two ratios are joined by a geometric mean: 2560 x 720 gives 2 and 1, so the square
        // root of 2, about 1.41421.
        Assert.Equal(expected, canvas.ScaleFactor, 4);
        root.GetComponent<CanvasScaler>()!.Enabled = false;
        // With the scaler disabled the canvas must fall back to 1, whatever the window size.
        Assert.Equal(1f, canvas.ScaleFactor);
    }
}
