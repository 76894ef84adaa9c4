using Engine.Diagnostics;

namespace Engine.Tweening;

/// <summary>
/// One running tween: a value moved from its start to its end over <see cref="Duration"/> seconds, stepped in the
/// tweens phase of each frame. Made by <see cref="Tweener"/>; the start value is read when the tween is made, and
/// the first step is in the next tweens phase.
/// </summary>
public sealed class Tween
{
    private readonly Action<float> _apply;
    private Action? _onComplete;

    internal Tween(Action<float> apply, float duration)
    {
        _apply = apply;
        Duration = duration;
    }

    /// <summary>The key that <see cref="Tweener.Kill"/> finds the tween by, or none.</summary>
    public object? Id { get; private set; }

    public float Duration { get; }

    /// <summary>Seconds stepped so far.</summary>
    public float Elapsed { get; private set; }

    /// <summary>True when the tween steps on the real clock rather than on scaled game time.</summary>
    public bool UsesUnscaledTime { get; private set; }

    /// <summary>True until the tween has reached its end or was killed.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>True once the tween reached its end (by time, or by a kill that completes it).</summary>
    public bool IsComplete { get; private set; }

    /// <summary>
    /// Sets the key to find the tween by. When the key is an engine object, the tween also ends (without completing)
    /// as soon as that object is absent, so that it never writes into a destroyed object.
    /// </summary>
    public Tween SetId(object? id)
    {
        Id = id;
        return this;
    }

    public Tween SetUnscaledTime(bool unscaled = true)
    {
        UsesUnscaledTime = unscaled;
        return this;
    }

    /// <summary>Adds an action that runs once, right after the end value was set.</summary>
    public Tween OnComplete(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _onComplete += action;
        return this;
    }

    /// <summary>Ends the tween. With <paramref name="complete"/> it first jumps to its end value and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
            return;
        if (complete)
            Finish();
        else
            IsActive = false;
    }

    /// <summary>Steps the tween by <paramref name="dt"/> seconds; false once it has ended.</summary>
    internal bool Step(float dt)
    {
        if (!IsActive)
            return false;
        if (Id is EngineObject target && target.IsAbsent())
        {
            IsActive = false;
            return false;
        }

        Elapsed += dt;
        if (!(Elapsed < Duration))
        {
            Finish();
            return false;
        }

        try
        {
            _apply(Elapsed / Duration);
        }
        catch (Exception e)
        {
            IsActive = false;
            Log.Exception(e);
            return false;
        }

        return true;
    }

    private void Finish()
    {
        IsActive = false;
        IsComplete = true;
        try
        {
            _apply(1f);
            _onComplete?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        finally
        {
            _onComplete = null;
        }
    }
}
