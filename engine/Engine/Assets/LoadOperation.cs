namespace Engine.Assets;

/// <summary>
/// An asynchronous load: a wait object that a routine can yield until <see cref="IsDone"/>. Asset loads finish
/// within the call that starts them, so a routine that yields one resumes in the next frame, as it does for any wait
/// object that is already satisfied; scene loads and unloads take frames (see <see cref="SceneLoader"/>).
/// </summary>
public class LoadOperation : IWaitObject
{
    private float _progress;

    public bool IsDone { get; private set; }

    /// <summary>From 0 while loading (rising with the work done, below 1) to 1 when done.</summary>
    public float Progress => IsDone ? 1f : _progress;

    bool IWaitObject.KeepWaiting => !IsDone;

    internal void Finish() => IsDone = true;

    internal void ReportProgress(float progress) => _progress = Math.Clamp(progress, 0f, 0.9f);

    internal static LoadOperation Completed()
    {
        var op = new LoadOperation();
        op.Finish();
        return op;
    }
}
