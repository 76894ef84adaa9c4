namespace Tessel.R9.Framework;

/// <summary>
/// One interface for every animation controller of a character, whether it drives the engine's animator or plays
/// animation baked into textures: code that only plays a named state, pauses, resets, locks a frame or disposes
/// talks to this base. Main thread only. A controller is not pooled and is never used again after
/// <see cref="Dispose()"/>.
/// </summary>
public abstract class AnimatorController : IDisposable
{
    /// <summary>Set once, by the first <see cref="Dispose()"/>.</summary>
    protected bool disposedValue;

    /// <summary>Whether the controller has been disposed; a disposed controller is not asked to play again.</summary>
    internal bool IsDisposed => disposedValue;

    /// <summary>Disposes the controller once; later calls do nothing.</summary>
    public void Dispose()
    {
        if (disposedValue)
            return;
        disposedValue = true;
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Starts the current animation over.</summary>
    public abstract void ResetAnimator();

    /// <summary>Whether the animation stands still.</summary>
    public abstract bool pause { get; set; }

    /// <summary>
    /// Asks for the state <paramref name="stateName"/> at <paramref name="speed"/>. <paramref name="onBeginCallback"/>
    /// (when given) hears once: 0 when the state has begun, else the reason it did not (an unknown state, a request
    /// replaced by a newer one, a character that is gone).
    /// </summary>
    public abstract void PlayAnimation(string stateName, float speed, Action<int>? onBeginCallback);

    /// <summary>Shows one fixed frame; only controllers that sample their own frames offer it.</summary>
    public virtual void LockFrame(int frameIndex) =>
        throw new NotImplementedException(GetType().Name + " cannot lock a frame");

    /// <summary>Gives back what the controller holds; called once, by <see cref="Dispose()"/>.</summary>
    protected abstract void Dispose(bool disposing);
}
