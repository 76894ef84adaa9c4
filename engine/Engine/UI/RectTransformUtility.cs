using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Conversions between the screen, world space and the local space of rectangle transforms, for UI that follows
/// 3D objects and for pointer positions. Screen points are pixels, origin at the lower left. A camera of none means a
/// canvas drawn straight onto the screen, where world units are screen pixels.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>Where a world point shows on the screen through <paramref name="camera"/>; without one, its x and y.</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world)
    {
        if (camera is null)
            return new Vector2(world.X, world.Y);
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// The screen point in the local space of <paramref name="rect"/> (its pivot at the origin). False when the rectangle
    /// cannot be inverted (a zero scale): then the point is zero.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screen, Camera? camera, out Vector2 local)
    {
        ArgumentNullException.ThrowIfNull(rect);
        // A UI camera looking straight at the canvas maps screen points to the canvas plane one to one: its world
        // point is the one under the screen point at the canvas's depth.
        var world = camera is null ? new Vector3(screen, 0f) : ScreenToWorldOnPlane(camera, screen, rect.Position.Z);
        if (!Matrix4x4.Invert(rect.LocalToWorldMatrix, out var toLocal))
        {
            local = Vector2.Zero;
            return false;
        }

        var p = Vector3.Transform(world, toLocal);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>
    /// Where a world point (say above a character's head) falls in the local space of <paramref name="rect"/>: seen
    /// through <paramref name="worldCamera"/>, then taken from the screen into the rectangle through
    /// <paramref name="uiCamera"/>. False when the point is behind the world camera, or the rectangle cannot be inverted.
    /// </summary>
    public static bool WorldToLocalPointInRectangle(Camera worldCamera, Vector3 world, RectTransform rect, Camera? uiCamera, out Vector2 local)
    {
        ArgumentNullException.ThrowIfNull(worldCamera);
        var screen = worldCamera.WorldToScreenPoint(world);
        var ok = ScreenPointToLocalPointInRectangle(rect, new Vector2(screen.X, screen.Y), uiCamera, out local);
        return ok && screen.Z > 0f;
    }

    /// <summary>Whether the screen point lies inside the rectangle's screen area.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screen, Camera? camera) =>
        ScreenPointToLocalPointInRectangle(rect, screen, camera, out var local) && rect.Rect.Contains(local);

    private static Vector3 ScreenToWorldOnPlane(Camera camera, Vector2 screen, float z)
    {
        var ray = camera.ScreenPointToRay(screen);
        var d = ray.Direction;
        if (MathF.Abs(d.Z) < 1e-6f)
            return ray.Origin;
        var t = (z - ray.Origin.Z) / d.Z;
        return ray.Origin + d * t;
    }
}
