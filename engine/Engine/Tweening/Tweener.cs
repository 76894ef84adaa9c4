using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// The tween service: moves a value from where it is now to an end value over a duration, linearly, through a
/// getter and a setter, and steps every running tween once per frame in the frame loop's tweens phase (after late
/// update, before drawing). Tweens run on scaled game time unless told otherwise, so they stand still at time scale
/// 0. A tween made during the tweens phase takes its first step in the next frame. Main thread only.
/// </summary>
public static class Tweener
{
    private static readonly List<Tween> Running = new();

    /// <summary>Tweens that have not ended yet.</summary>
    public static int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in Running)
            {
                if (t.IsActive)
                    n++;
            }

            return n;
        }
    }

    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration)
    {
        Check(getter, setter, duration);
        var start = getter();
        return Add(new Tween(t => setter(start + (end - start) * t), duration));
    }

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
    {
        Check(getter, setter, duration);
        var start = getter();
        return Add(new Tween(t => setter(Vector2.Lerp(start, end, t)), duration));
    }

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
    {
        Check(getter, setter, duration);
        var start = getter();
        return Add(new Tween(t => setter(Vector3.Lerp(start, end, t)), duration));
    }

    /// <summary>Fades the alpha of a colour; the other channels are read afresh at each step and kept.</summary>
    public static Tween ToAlpha(Func<Color> getter, Action<Color> setter, float endAlpha, float duration)
    {
        Check(getter, setter, duration);
        var start = getter().A;
        return Add(new Tween(
            t =>
            {
                var c = getter();
                setter(new Color(c.R, c.G, c.B, start + (endAlpha - start) * t));
            },
            duration));
    }

    /// <summary>Ends every running tween whose id equals <paramref name="id"/>; returns how many ended.</summary>
    public static int Kill(object id, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(id);
        var n = 0;
        // Completions may start or kill tweens; walk a fixed count so that new ones are left alone.
        var count = Running.Count;
        for (var i = 0; i < count && i < Running.Count; i++)
        {
            var t = Running[i];
            if (t.IsActive && Equals(t.Id, id))
            {
                t.Kill(complete);
                n++;
            }
        }

        return n;
    }

    /// <summary>True while a tween with this id runs.</summary>
    public static bool IsTweening(object id)
    {
        ArgumentNullException.ThrowIfNull(id);
        foreach (var t in Running)
        {
            if (t.IsActive && Equals(t.Id, id))
                return true;
        }

        return false;
    }

    /// <summary>Steps every tween made before this call; called by the frame loop.</summary>
    internal static void Update(float scaledDelta, float unscaledDelta)
    {
        var count = Running.Count;
        for (var i = 0; i < count; i++)
        {
            var t = Running[i];
            t.Step(t.UsesUnscaledTime ? unscaledDelta : scaledDelta);
        }

        Running.RemoveAll(static t => !t.IsActive);
    }

    internal static void Reset() => Running.Clear();

    private static void Check(Delegate getter, Delegate setter, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        if (!(duration >= 0f) || float.IsPositiveInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween lasts a finite number of seconds, zero or more.");
    }

    private static Tween Add(Tween tween)
    {
        Running.Add(tween);
        return tween;
    }
}
