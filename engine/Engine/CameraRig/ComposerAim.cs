using System.Numerics;

namespace Engine.CameraRig;

/// <summary>
/// An aim that lets the look-at target drift inside a soft zone around the middle of the picture without turning,
/// and turns the camera back onto the target once it leaves that zone. The zone's width and height are shares of the
/// picture (0..2, 2 being the whole picture); a zone of 0 keeps the target in the middle, as a hard look-at does.
/// </summary>
public sealed class ComposerAim : RigAim
{
    private float _softZoneWidth = 0.8f;
    private float _softZoneHeight = 0.8f;

    public float SoftZoneWidth
    {
        get => _softZoneWidth;
        set => _softZoneWidth = Math.Clamp(value, 0f, 2f);
    }

    public float SoftZoneHeight
    {
        get => _softZoneHeight;
        set => _softZoneHeight = Math.Clamp(value, 0f, 2f);
    }

    internal override Quaternion Turn(RigCamera camera, Vector3 position, Vector3 target, Quaternion current)
    {
        var facing = Facing(position, target, current);
        if (_softZoneWidth <= 0f && _softZoneHeight <= 0f)
            return facing;

        // Where the target appears with the rotation kept: -1..1 across the picture, on the picture's own axes.
        var local = Vector3.Transform(target - position, Quaternion.Conjugate(current));
        if (local.Z >= 0f)
            return facing;
        var tanHalf = MathF.Tan(camera.FieldOfView * (MathF.PI / 360f));
        var y = local.Y / (-local.Z * tanHalf);
        // The aspect of the picture is not known to the rig; the zone is taken on a square picture.
        var x = local.X / (-local.Z * tanHalf);
        return MathF.Abs(x) <= _softZoneWidth / 2f && MathF.Abs(y) <= _softZoneHeight / 2f ? current : facing;
    }
}
