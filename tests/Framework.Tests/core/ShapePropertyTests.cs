/*
 * Turns random integers into shapes and points, works out in double whether they should hit, and
 * compares that with the answer from MathExtensions. Coord, Size, Around and Heading map the seeds
 * to bounded values; AngleBetween, Frame and SegmentDistance supply the measurements for the
 * reference. A hit-test property builds its shape, measures the distance or angle, returns early
 * when the result is too close to a border to be certain, and otherwise asserts. Such an early
 * return counts as a passed case. Headings run clockwise from +y, and the ground tests put that
 * plane on x and z.
 */
using System.Numerics;
using FsCheck.Xunit;

namespace Tessel.R9.Framework.Tests.core;

/// <summary>
/// The hit tests against a double-precision reference built differently (shape frames from
/// rotation, angles from the two-argument arc tangent), on points clearly away from the borders:
/// within the margins float rounding may decide either way.
/// </summary>
[Properties(Arbitrary = [typeof(CoreArbitraries)], MaxTest = 1000)]
public sealed class ShapePropertyTests
{
    /// <summary>
    /// In the units of the coordinates, which run up to about 50.
    /// </summary>
    private const double DistanceMargin = 0.02;
    /// <summary>
    /// In degrees, like the shapes' angles.
    /// </summary>
    private const double AngleMargin = 0.1;

    /// <summary>A coordinate from -50 to 50 in steps of 0.01.</summary>
    private static float Coord(int seed) => seed % 5000 / 100f;

    /// <summary>A length from <paramref name="min"/> to <paramref name="min"/> + 30.</summary>
    private static float Size(int seed, float min) => min + Math.Abs(seed % 3000) / 100f;

    /// <summary>An offset from -1.5 to 1.5 times <paramref name="scale"/>, so points gather around the shape.</summary>
    private static float Around(int seed, float scale) => seed % 1500 / 1000f * scale;

    /// <summary>A unit direction; the angle in degrees comes from the seed.</summary>
    private static Vector2 Heading(int seed)
    {
        // Sine goes to X and cosine to Y, so zero degrees points along +y and seed 9000, or 90
        // degrees, gives (1, 0). The remainder is taken before Math.Abs, which would throw on
        // int.MinValue.
        double a = Math.Abs(seed % 36000) / 100.0 * Math.PI / 180;
        return new Vector2((float)Math.Sin(a), (float)Math.Cos(a));
    }

    /// <summary>The unsigned angle between two directions, in degrees, by the arc tangent.</summary>
    private static double AngleBetween(double ux, double uy, double vx, double vy) =>
        Math.Abs(Math.Atan2(ux * vy - uy * vx, ux * vx + uy * vy)) * 180 / Math.PI;

    /// <summary>Coordinates in the frame of a forward direction: (to its right, along it).</summary>
    private static (double Right, double Ahead) Frame(Vector2 forward, double dx, double dy)
    {
        // Dividing by the length lets callers pass directions that are not unit vectors. The
        // right-hand axis is (fy, -fx): for forward (1, 0) and offset (0, -2) the result is 2 to
        // the right and 0 ahead.
        double length = Math.Sqrt((double)forward.X * forward.X + (double)forward.Y * forward.Y);
        double fx = forward.X / length;
        double fy = forward.Y / length;
        return (dx * fy - dy * fx, dx * fx + dy * fy);
    }

    /// <summary>
    /// Projects the point onto the line and clamps the position to the segment, so a point beyond
    /// an end is measured to that end. From (0, 0) to (10, 0) with the point (13, 4), t is 1.3,
    /// clamped to 1, and the distance is 5. The two ends must differ, or the division gives NaN.
    /// </summary>
    private static double SegmentDistance(double ax, double ay, double bx, double by, double px, double py)
    {
        double sx = bx - ax;
        double sy = by - ay;
        double t = Math.Clamp(((px - ax) * sx + (py - ay) * sy) / (sx * sx + sy * sy), 0, 1);
        return Math.Sqrt(Math.Pow(px - (ax + t * sx), 2) + Math.Pow(py - (ay + t * sy), 2));
    }

    private static bool Near(double value, double border, double margin) => Math.Abs(value - border) < margin;

    [Property]
    public void Point_in_circle(int cx, int cy, int r, int px, int py)
    {
        var circle = new Circle(new Vector2(Coord(cx), Coord(cy)), Size(r, 0.5f));
        var point = circle.Center + new Vector2(Around(px, circle.Radius), Around(py, circle.Radius));
        // Measured from the float coordinates that are actually passed on, so rounding in the
        // addition above affects the reference and the tested method alike.
        double d = Math.Sqrt(Math.Pow(point.X - circle.Center.X, 2) + Math.Pow(point.Y - circle.Center.Y, 2));
        if (Near(d, circle.Radius, DistanceMargin))
            return;
        Assert.Equal(d <= circle.Radius, MathExtensions.PointInCircle(circle, point));
    }

    [Property]
    public void Point_in_ellipse(int cx, int cy, int a, int b, int px, int py)
    {
        var center = new Vector2(Coord(cx), Coord(cy));
        float x = Size(a, 0.5f);
        // Roughly a quarter of the cases get a second radius of zero. The reference then uses x
        // for both axes, so the expected shape is a circle of radius x.
        float y = b % 4 == 0 ? 0f : Size(b, 0.5f);
        double ry = y <= 0 ? x : y;
        var point = center + new Vector2(Around(px, x), Around(py, (float)ry));
        // Scale the ellipse to the unit circle and measure there.
        double scaled = Math.Sqrt(Math.Pow((point.X - center.X) / (double)x, 2) + Math.Pow((point.Y - center.Y) / ry, 2));
        // This margin is relative to the unit circle, so it is far smaller than DistanceMargin.
        if (Near(scaled, 1, 1e-3))
            return;
        Assert.Equal(scaled < 1, MathExtensions.PointInCircle(point, center, x, y));
    }

    [Property]
    public void Point_in_fan(int cx, int cy, int heading, int r, int opening, int px, int py)
    {
        // The forward vector is deliberately given a length other than one, as the result must
        // depend on its direction alone. The opening runs from 0 to 359.99 degrees, half of it to
        // each side of the forward direction.
        var fan = new Fan(new Vector2(Coord(cx), Coord(cy)), Heading(heading) * Size(r, 0.5f), Size(r, 0.5f), Math.Abs(opening % 36000) / 100f);
        var point = fan.Center + new Vector2(Around(px, fan.Radius), Around(py, fan.Radius));
        double dx = point.X - fan.Center.X;
        double dy = point.Y - fan.Center.Y;
        double d = Math.Sqrt(dx * dx + dy * dy);
        double off = AngleBetween(fan.Forward.X, fan.Forward.Y, dx, dy);
        // Very near the centre the direction to the point has no stable angle, so those cases are
        // dropped as well.
        if (d < DistanceMargin || Near(d, fan.Radius, DistanceMargin) || Near(off, fan.Angle / 2, AngleMargin))
            return;
        Assert.Equal(d <= fan.Radius && off <= fan.Angle / 2, MathExtensions.PointInFan(fan, point));
    }

    [Property]
    public void Circle_overlapping_fan(int cx, int cy, int heading, int r, int opening, int px, int py, int pr)
    {
        var fan = new Fan(new Vector2(Coord(cx), Coord(cy)), Heading(heading), Size(r, 0.5f), Math.Abs(opening % 18000) / 100f);
        // Gives target radii from about 0.03 to 10. The reach below adds this radius to the fan's,
        // so the circles fall on both sides of first contact.
        float targetRadius = Size(pr, 0.1f) / 3;
        float reach = fan.Radius + targetRadius;
        var target = new Circle(fan.Center + new Vector2(Around(px, reach), Around(py, reach)), targetRadius);
        double dx = target.Center.X - fan.Center.X;
        double dy = target.Center.Y - fan.Center.Y;
        double d = Math.Sqrt(dx * dx + dy * dy);
        double off = AngleBetween(fan.Forward.X, fan.Forward.Y, dx, dy);
        double half = fan.Angle / 2;

        // Distance from the circle's centre to the nearest point of the sector.
        double gap;
        // Within the opening, the nearest point of the sector lies on the ray to the circle's
        // centre. With a radius of 5 and a distance of 7 the gap is 2; a centre inside the sector
        // gives 0.
        if (off <= half)
        {
            gap = Math.Max(0, d - fan.Radius);
        }
        else
        {
            gap = double.MaxValue;
            // Outside the opening, the nearest point lies on one of the two straight edges, whose
            // outer ends are also the ends of the arc. The smaller of the two segment distances is
            // the gap.
            foreach (double side in new[] { -half, half })
            {
                // X comes before Y in Atan2 so that the angle counts clockwise from +y, matching
                // the sine and cosine used for the edge's end.
                double a = Math.Atan2(fan.Forward.X, fan.Forward.Y) + side * Math.PI / 180;
                double ex = fan.Center.X + Math.Sin(a) * fan.Radius;
                double ey = fan.Center.Y + Math.Cos(a) * fan.Radius;
                gap = Math.Min(gap, SegmentDistance(fan.Center.X, fan.Center.Y, ex, ey, target.Center.X, target.Center.Y));
            }
        }
        if (Near(gap, target.Radius, DistanceMargin) || Near(off, half, AngleMargin) || d < DistanceMargin)
            return;
        Assert.Equal(gap <= target.Radius, MathExtensions.OverlapWithFan(fan, target));
    }

    [Property]
    public void Point_in_square(int cx, int cy, int heading, int length, int width, int px, int py)
    {
        // Heading is tripled to show that the length of the forward vector has no effect; Frame
        // normalises it for the reference.
        var square = new Square(new Vector2(Coord(cx), Coord(cy)), Heading(heading) * 3, Size(length, 0.5f), Size(width, 0.5f));
        float extent = Math.Max(square.Length, square.Width) / 2;
        var point = square.Center + new Vector2(Around(px, extent), Around(py, extent));
        (double right, double ahead) = Frame(square.Forward, point.X - square.Center.X, point.Y - square.Center.Y);
        // Length is measured across the forward direction and Width along it, each split evenly
        // around the centre. Swapping them would break the expectation for shapes that are not
        // square.
        if (Near(Math.Abs(right), square.Length / 2, DistanceMargin) || Near(Math.Abs(ahead), square.Width / 2, DistanceMargin))
            return;
        bool expected = Math.Abs(right) <= square.Length / 2 && Math.Abs(ahead) <= square.Width / 2;
        Assert.Equal(expected, MathExtensions.PointInSquare(square, point));
    }

    [Property]
    public void Circle_overlapping_square(int cx, int cy, int heading, int length, int width, int px, int py, int pr)
    {
        var square = new Square(new Vector2(Coord(cx), Coord(cy)), Heading(heading), Size(length, 0.5f), Size(width, 0.5f));
        float targetRadius = Size(pr, 0.1f) / 3;
        float extent = Math.Max(square.Length, square.Width) / 2 + targetRadius;
        var target = new Circle(square.Center + new Vector2(Around(px, extent), Around(py, extent)), targetRadius);
        (double right, double ahead) = Frame(square.Forward, target.Center.X - square.Center.X, target.Center.Y - square.Center.Y);
        // How far the circle's centre lies outside the rectangle on each axis, or zero within it.
        // Excesses of 3 and 4 give a gap of 5; a centre inside gives 0 and so overlaps.
        double outRight = Math.Max(0, Math.Abs(right) - square.Length / 2);
        double outAhead = Math.Max(0, Math.Abs(ahead) - square.Width / 2);
        double gap = Math.Sqrt(outRight * outRight + outAhead * outAhead);
        if (Near(gap, target.Radius, DistanceMargin))
            return;
        Assert.Equal(gap <= target.Radius, MathExtensions.OverlapWithSquare(square, target));
    }

    [Property]
    public void Point_on_line_and_circle_overlapping_line(int ax, int ay, int bx, int by, int px, int py, int pr)
    {
        var line = new Line(new Vector2(Coord(ax), Coord(ay)), new Vector2(Coord(bx), Coord(by)));
        float span = Vector2.Distance(line.Start, line.End);
        // A segment this short has no reliable direction, and SegmentDistance would divide by zero
        // if the ends coincided.
        if (span < DistanceMargin)
            return;
        Vector2 middle = (line.Start + line.End) / 2;
        var target = new Circle(middle + new Vector2(Around(px, span / 2), Around(py, span / 2)), Size(pr, 0.1f) / 3);
        double gap = SegmentDistance(line.Start.X, line.Start.Y, line.End.X, line.End.Y, target.Center.X, target.Center.Y);
        // Closeness to the border skips this assertion alone; the point tests below do not depend
        // on the circle's radius and still run.
        if (!Near(gap, target.Radius, DistanceMargin))
            Assert.Equal(gap <= target.Radius, MathExtensions.OverlapWithLine(line, target));
        // Far from the segment the point test is false; on it (a point of the segment itself) true.
        if (gap > 0.1)
            Assert.False(MathExtensions.PointInLine(line, target.Center));
        // The fraction runs from 0 to 0.99, so the start can be chosen but not the end. The point
        // is rounded to float, so PointInLine has to tolerate a small offset from the exact line.
        Vector2 onLine = Vector2.Lerp(line.Start, line.End, Math.Abs(pr % 100) / 100f);
        Assert.True(MathExtensions.PointInLine(line, onLine));
    }

    [Property]
    public void Ground_round_and_fan(int cx, int cz, int heading, int r, int opening, int px, int py, int pz)
    {
        var center = new Vector3(Coord(cx), 0, Coord(cz));
        Vector2 h = Heading(heading);
        var forward = new Vector3(h.X, 0, h.Y);
        float radius = Size(r, 0.5f);
        float fanAngle = Math.Abs(opening % 18000) / 100f;
        // Heights run from about -5 to 5 while the centre stays at 0, so the ground distance and
        // the distance in space differ.
        var target = center + new Vector3(Around(px, radius), Coord(py) / 10, Around(pz, radius));

        double dx = target.X - center.X;
        double dy = target.Y - center.Y;
        double dz = target.Z - center.Z;
        double ground = Math.Sqrt(dx * dx + dz * dz);
        // The fan's angle is measured in space, heights included.
        double spatial = Math.Sqrt(dx * dx + dy * dy + dz * dz);
        // The forward vector has no height, so x and z are enough for the dot product. Rounding
        // can push the quotient slightly past 1, where Acos would return NaN, hence the clamp. A
        // target 3 ahead and 3 up is 45 degrees off.
        double off = Math.Acos(Math.Clamp((dx * forward.X + dz * forward.Z) / spatial, -1, 1)) * 180 / Math.PI;
        if (Near(ground, radius, DistanceMargin) || spatial < DistanceMargin || Near(off, fanAngle, AngleMargin))
            return;
        Assert.Equal(ground <= radius, MathExtensions.PointInXZRound(center, radius, target));
        // The whole fanAngle is allowed on each side of the forward direction, unlike the flat fan
        // above, which allows half its angle. A value of 60 covers 120 degrees in total.
        Assert.Equal(ground <= radius && off <= fanAngle, MathExtensions.PointInXZFan(center, forward, radius, fanAngle, target));
    }

    [Property]
    public void Ground_rect_and_line_box(int sx, int sz, int heading, int length, int width, int px, int py, int pz)
    {
        // The start is the middle of the near edge, not the centre: the box runs boxLength ahead
        // and half of boxWidth to each side. Heights play no part in the expected result.
        var start = new Vector3(Coord(sx), 0, Coord(sz));
        Vector2 h = Heading(heading);
        var direction = new Vector3(h.X, 0, h.Y);
        float boxLength = Size(length, 0.5f);
        float boxWidth = Size(width, 0.5f);
        var target = start + new Vector3(Around(px, boxLength + boxWidth), Coord(py) / 10, Around(pz, boxLength + boxWidth));

        (double right, double ahead) = Frame(h, target.X - start.X, target.Z - start.Z);
        if (Near(ahead, 0, DistanceMargin) || Near(ahead, boxLength, DistanceMargin) || Near(Math.Abs(right), boxWidth / 2, DistanceMargin))
            return;
        bool across = Math.Abs(right) < boxWidth / 2;
        // A target 2 behind the start but within the width is outside the rectangle, yet inside
        // the line box asserted next.
        Assert.Equal(ahead > 0 && ahead <= boxLength && across, MathExtensions.PointInRect(start, direction, boxWidth, boxLength, target));
        // The line box checks only the far end along the direction.
        Assert.Equal(ahead <= boxLength && across, MathExtensions.PointInXZLineBox(start, direction, boxWidth, boxLength, target));
    }

    [Property]
    public void Rotation_keeps_the_length_and_undoes_itself(int x, int y, int angle)
    {
        var v = new Vector2(Coord(x), Coord(y));
        // Runs from -719.99 to 719.99 degrees, so turns of more than a full circle in both
        // directions are covered.
        float degrees = angle % 72000 / 100f;
        Vector2 turned = MathExtensions.RotateVector2(v, degrees);
        Vector2 back = MathExtensions.RotateVector2(turned, -degrees);
        Assert.True(Math.Abs(turned.Length() - v.Length()) < 1e-3, $"length {v.Length()} became {turned.Length()}");
        Assert.True(Vector2.Distance(v, back) < 1e-3, $"{v} came back as {back}");

        // Clockwise: turning (0, 1) by a positive angle moves it toward +x.
        double a = degrees * Math.PI / 180;
        // Checks the direction of the turn, which the length and round-trip checks would miss: 90
        // degrees must give (1, 0), not (-1, 0).
        Vector2 up = MathExtensions.RotateVector2(new Vector2(0, 1), degrees);
        Assert.True(Math.Abs(up.X - Math.Sin(a)) < 1e-4 && Math.Abs(up.Y - Math.Cos(a)) < 1e-4, $"{degrees}: {up}");
    }
}
