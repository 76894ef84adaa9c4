using System.Numerics;

namespace Engine;

/// <summary>
/// The critically damped spring used to follow a moving target smoothly: the value approaches the target over about
/// the smoothing time without overshooting it, no faster than the speed limit, carrying its velocity from call to
/// call in the caller's state.
/// </summary>
public static class Damping
{
    private const float MinSmoothTime = 1e-4f;

    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        if (!(deltaTime > 0f))
            return current;
        var decay = Decay(ref smoothTime, deltaTime, out var omega);
        var goal = target;
        var maxChange = maxSpeed * smoothTime;
        var change = Math.Clamp(current - target, -maxChange, maxChange);
        target = current - change;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * decay;
        var output = target + (change + temp) * decay;
        // Never pass the goal: a step that would overshoot lands on it and stops.
        if (goal - current > 0f == output > goal)
        {
            output = goal;
            velocity = (output - goal) / deltaTime;
        }

        return output;
    }

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        if (!(deltaTime > 0f))
            return current;
        var decay = Decay(ref smoothTime, deltaTime, out var omega);
        var goal = target;
        var change = current - target;
        var maxChange = maxSpeed * smoothTime;
        var sqr = change.LengthSquared();
        if (sqr > maxChange * maxChange)
            change *= maxChange / MathF.Sqrt(sqr);
        target = current - change;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * decay;
        var output = target + (change + temp) * decay;
        if (Vector3.Dot(goal - current, output - goal) > 0f)
        {
            output = goal;
            velocity = (output - goal) / deltaTime;
        }

        return output;
    }

    // The spring's stiffness for the smoothing time, and how much of the gap is left after the step (a close
    // approximation of the exponential decay, cheap to compute).
    private static float Decay(ref float smoothTime, float deltaTime, out float omega)
    {
        smoothTime = MathF.Max(MinSmoothTime, smoothTime);
        omega = 2f / smoothTime;
        var x = omega * deltaTime;
        return 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
    }
}
