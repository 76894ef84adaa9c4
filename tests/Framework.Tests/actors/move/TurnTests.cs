/*
 * Checks how far one frame of stick input turns a character, depending on the angle asked for and
 * on AngleSmoothRate.
 */
using System.Numerics;

namespace Tessel.R9.Framework.Tests.actors.move;

[Collection("Static")]
public sealed class TurnTests : IDisposable
{
    private readonly MoveWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>turn in degrees, turning rate, angle turned in one frame.</summary>
    public static TheoryData<float, float, float> Turns() => new()
    {
        { 90, 0.5f, 90 },
        { 135, 0.25f, 135 },
        { 89, 0.5f, 44.5f },
        { 60, 4, 60 },
        { 60, -1, 0 },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void The_stick_snaps_a_right_angle_or_more_and_eases_smaller_turns(float degrees, float rate, float turned)
    {
        // Speed 0 keeps the character in place, so only the turn is measured.
        var (a, move) = _w.Character(new Vector3(10, 0, 10), speed: 0);
        move.AngleSmoothRate = rate;
        var r = degrees * MathF.PI / 180;
        move.Move(new Vector3(MathF.Sin(r), 0, MathF.Cos(r)));

        _w.Step();

        // Below 90 degrees the rate is the share turned per frame, held between 0 and 1: 89 · 0.5
        // = 44.5, while rate 4 turns the full 60 and rate -1 nothing.
        Assert.Equal(turned, MathExtensions.XZAngle(Vector3.UnitZ, a.Forward), 1);
        Assert.Equal(1, a.Forward.Length(), 3);
        Assert.Equal(new Vector3(10, 0, 10), a.Position);
    }
}
