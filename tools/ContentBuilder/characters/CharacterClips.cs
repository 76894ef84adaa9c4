using System.Numerics;
using static Tessel.Tools.ContentBuilder.CharacterSkeleton;

namespace Tessel.Tools.ContentBuilder;

/// <summary>
/// The clips of the sample characters: "Idle" and "Run" loop, "Attack01", "Attack02" (the heroes only), "Hit" and
/// "Death" play once, "Death" ending with the body on its back. Every clip is sampled at <see cref="FrameRate"/>
/// frames a second from 0 to its length, both ends included, so later tools can bake it frame for frame; a
/// looping clip's last frame is its first again. Forward is -Z: a hanging limb turned about +X swings forward.
/// </summary>
public static class CharacterClips
{
    public const int FrameRate = 30;

    public const string Idle = "Idle", Run = "Run", Attack01 = "Attack01", Attack02 = "Attack02", Hit = "Hit", Death = "Death";

    public static IReadOnlyList<CharacterClip> For(CharacterShape shape, bool twoAttacks)
    {
        var clips = new List<CharacterClip> { IdleClip(), RunClip(shape), AttackClip() };
        if (twoAttacks)
            clips.Add(SweepClip());
        clips.Add(HitClip());
        clips.Add(DeathClip(shape));
        return clips;
    }

    // Breathing: the chest rises and falls, the arms sway a little, once every two seconds.
    private static CharacterClip IdleClip()
    {
        const float length = 2f;
        float Wave(float t) => MathF.Cos(2f * MathF.PI * t / length);
        return new CharacterClip(Idle, length, Loop: true)
        {
            Turns =
            [
                (Chest, t => new(-3f * Wave(t), 0f, 0f)),
                (Head, t => new(2f * Wave(t), 0f, 0f)),
                (ArmL, t => new(0f, 0f, -4f - 2f * Wave(t))),
                (ArmR, t => new(0f, 0f, 4f + 2f * Wave(t))),
            ],
        };
    }

    // One stride of each leg; the arms swing against the legs and the hips bob twice a stride.
    private static CharacterClip RunClip(CharacterShape shape)
    {
        const float length = 0.8f;
        float Wave(float t) => MathF.Cos(2f * MathF.PI * t / length);
        // The knee folds most while its leg swings back.
        float Fold(float t) => -10f - 50f * (0.5f - 0.5f * Wave(t));
        return new CharacterClip(Run, length, Loop: true)
        {
            Turns =
            [
                (Spine, _ => new(-8f, 0f, 0f)),
                (Chest, t => new(0f, 8f * Wave(t), 0f)),
                (LegL, t => new(35f * Wave(t), 0f, 0f)),
                (ShinL, t => new(Fold(t), 0f, 0f)),
                (LegR, t => new(-35f * Wave(t), 0f, 0f)),
                (ShinR, t => new(Fold(t + length * 0.5f), 0f, 0f)),
                (ArmL, t => new(-30f * Wave(t), 0f, -5f)),
                (ForearmL, _ => new(45f, 0f, 0f)),
                (ArmR, t => new(30f * Wave(t), 0f, 5f)),
                (ForearmR, _ => new(45f, 0f, 0f)),
            ],
            Places = [(Hips, t => new(0f, shape.HipHeight + 0.03f * MathF.Cos(4f * MathF.PI * t / length), 0f))],
        };
    }

    // An overhead blow with the right hand: wind up, strike down in front, recover.
    private static CharacterClip AttackClip() => new(Attack01, 0.8f, Loop: false)
    {
        Turns =
        [
            (ArmR, Ease((0f, 0f), (0.3f, 150f), (0.5f, 40f), (0.8f, 0f)).AboutX()),
            (ForearmR, Ease((0f, 0f), (0.3f, 30f), (0.5f, 5f), (0.8f, 0f)).AboutX()),
            (Chest, Ease((0f, 0f), (0.3f, 15f), (0.5f, -20f), (0.8f, 0f)).AboutY()),
            (Spine, Ease((0f, 0f), (0.3f, 4f), (0.5f, -10f), (0.8f, 0f)).AboutX()),
        ],
    };

    // A sweep across the front: the right arm comes up ahead and the chest turns from right to left.
    private static CharacterClip SweepClip() => new(Attack02, 0.9f, Loop: false)
    {
        Turns =
        [
            (ArmR, Ease((0f, 0f), (0.25f, 90f), (0.6f, 90f), (0.9f, 0f)).AboutX()),
            (Chest, Ease((0f, 0f), (0.25f, 35f), (0.55f, -40f), (0.9f, 0f)).AboutY()),
            (ArmL, Ease((0f, 0f), (0.25f, -20f), (0.55f, 10f), (0.9f, 0f)).AboutX()),
        ],
    };

    // Knocked back: the trunk and head snap back and return.
    private static CharacterClip HitClip() => new(Hit, 0.4f, Loop: false)
    {
        Turns =
        [
            (Spine, Ease((0f, 0f), (0.1f, 18f), (0.4f, 0f)).AboutX()),
            (Head, Ease((0f, 0f), (0.12f, 12f), (0.4f, 0f)).AboutX()),
            (ArmL, Ease((0f, 0f), (0.1f, -15f), (0.4f, 0f)).AboutZ()),
            (ArmR, Ease((0f, 0f), (0.1f, 15f), (0.4f, 0f)).AboutZ()),
        ],
    };

    // A fall onto the back: the hips turn a quarter back and drop to the ground, the knees give, the arms fall open and
    // the head rolls to one side.
    private static CharacterClip DeathClip(CharacterShape shape)
    {
        var nod = Ease((0f, 0f), (0.9f, -15f), (1.2f, -10f));
        var roll = Ease((0f, 0f), (0.8f, 0f), (1.2f, 60f));
        var fall = Ease((0f, 0f), (0.3f, 10f), (0.9f, 90f), (1.2f, 90f));
        var drop = Ease((0f, shape.HipHeight), (0.3f, shape.HipHeight * 0.9f), (0.9f, shape.LyingHipHeight), (1.2f, shape.LyingHipHeight));
        return new CharacterClip(Death, 1.2f, Loop: false)
        {
            Turns =
            [
                (Hips, fall.AboutX()),
                (LegL, Ease((0f, 0f), (0.3f, 40f), (0.9f, 10f), (1.2f, 0f)).AboutX()),
                (LegR, Ease((0f, 0f), (0.3f, 30f), (0.9f, 5f), (1.2f, 0f)).AboutX()),
                (ShinL, Ease((0f, 0f), (0.3f, -60f), (0.9f, -10f), (1.2f, 0f)).AboutX()),
                (ShinR, Ease((0f, 0f), (0.3f, -50f), (0.9f, -5f), (1.2f, 0f)).AboutX()),
                (ArmL, Ease((0f, 0f), (0.9f, -70f), (1.2f, -75f)).AboutZ()),
                (ArmR, Ease((0f, 0f), (0.9f, 70f), (1.2f, 75f)).AboutZ()),
                (Head, t => new(nod(t), roll(t), 0f)),
            ],
            Places = [(Hips, t => new(0f, drop(t), 0f))],
        };
    }

    /// <summary>The clip's keys: one a frame from 0 to its length, both ends included.</summary>
    public static float[] FrameTimes(float length)
    {
        var frames = (int)MathF.Round(length * FrameRate);
        var times = new float[frames + 1];
        for (var i = 0; i <= frames; i++)
            times[i] = i == frames ? length : (float)i / FrameRate;
        return times;
    }

    public static Quaternion Turn(Vector3 degrees)
    {
        const float toRadians = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * toRadians, degrees.X * toRadians, degrees.Z * toRadians);
    }

    // Through the (time, value) points, easing in and out between each two; held before the first and after the last.
    private static Func<float, float> Ease(params (float Time, float Value)[] points) => t =>
    {
        if (t <= points[0].Time)
            return points[0].Value;
        for (var i = 1; i < points.Length; i++)
        {
            if (t > points[i].Time)
                continue;
            var (t0, v0) = points[i - 1];
            var (t1, v1) = points[i];
            var u = (t - t0) / (t1 - t0);
            return v0 + (v1 - v0) * u * u * (3f - 2f * u);
        }
        return points[^1].Value;
    };

    private static Func<float, Vector3> AboutX(this Func<float, float> degrees) => t => new(degrees(t), 0f, 0f);

    private static Func<float, Vector3> AboutY(this Func<float, float> degrees) => t => new(0f, degrees(t), 0f);

    private static Func<float, Vector3> AboutZ(this Func<float, float> degrees) => t => new(0f, 0f, degrees(t));
}
