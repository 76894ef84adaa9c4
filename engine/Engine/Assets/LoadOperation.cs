namespace Engine.Assets;

/// <summary>
/// An asynchronous load: a wait object that a routine can yield until <see cref="IsDone"/>. The headless engine
/// finishes each load within the call that starts it, so a routine that yields one resumes in the next frame, as
/// it does for any wait object that is already satisfied.
/// </summary>
public class LoadOperation : IWaitObject
{
    public bool IsDone { get; private set; }

    /// <summary>0 while loading, 1 when done.</summary>
    public float Progress => IsDone ? 1f : 0f;

    bool IWaitObject.KeepWaiting => !IsDone;

    internal void Finish() => IsDone = true;

    internal static LoadOperation Completed()
    {
        var op = new LoadOperation();
        op.Finish();
        return op;
    }
}
