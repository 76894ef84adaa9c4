namespace Tessel.R9.Framework;

/// <summary>
/// The animation controller of a character, whatever drives it: code that only plays a named state, pauses,
/// resets, locks a frame or disposes talks to this base.
/// </summary>
public abstract class AnimatorController : IDisposable
{
    private bool _disposedValue;

    /// <summary>The first call disposes; later calls do nothing.</summary>
    public void Dispose()
    {
        if (_disposedValue)
            return;
        _disposedValue = true;
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    public abstract void ResetAnimator();

#pragma warning disable IDE1006 // the member's name is part of the controller's contract with the game logic
    public abstract bool pause { get; set; }
#pragma warning restore IDE1006

    /// <summary>Plays a state; <paramref name="onBeginCallback"/> gets 0 once it has begun, or the failure.</summary>
    public abstract void PlayAnimation(string stateName, float speed, Action<int>? onBeginCallback);

    /// <summary>Shows one fixed frame; only controllers that hold their frames can.</summary>
    public virtual void LockFrame(int frameIndex) => throw new NotImplementedException($"{GetType().Name} cannot lock a frame");

    protected abstract void Dispose(bool disposing);
}
