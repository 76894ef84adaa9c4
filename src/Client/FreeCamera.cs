using System.Numerics;
using Engine;

namespace Tessel.R9.Client;

/// <summary>Moves its camera over the ground: arrows or W/A/S/D along the map, Q/E or the wheel down and up.</summary>
public sealed class FreeCamera : Behaviour
{
    public const float MinHeight = 5f;
    public const float MaxHeight = 400f;

    protected override void Update()
    {
        var dt = Time.UnscaledDeltaTime;
        var p = Transform.Position;
        // Faster the higher the camera is, so the map moves across the screen at about the same pace.
        var speed = MathF.Max(p.Y, 10f) * 0.8f;
        var move = Vector3.Zero;
        if (Input.GetKey(Key.W) || Input.GetKey(Key.ArrowUp))
            move.Z += 1;
        if (Input.GetKey(Key.S) || Input.GetKey(Key.ArrowDown))
            move.Z -= 1;
        if (Input.GetKey(Key.D) || Input.GetKey(Key.ArrowRight))
            move.X += 1;
        if (Input.GetKey(Key.A) || Input.GetKey(Key.ArrowLeft))
            move.X -= 1;
        if (Input.GetKey(Key.E))
            move.Y += 1;
        if (Input.GetKey(Key.Q))
            move.Y -= 1;
        p += move * speed * dt;
        p.Y = Math.Clamp(p.Y - Input.ScrollDelta.Y * p.Y * 0.1f, MinHeight, MaxHeight);
        Transform.Position = p;
    }
}
