/*
 * Serves a test as physics, pose, move, attachment or bubble controller. The four set-up methods
 * all go to Setup, which acts by the mode given at construction, while the properties record what
 * was asked of the controller.
 */
namespace Tessel.R9.Framework.Tests.actors;

/// <summary>How a scripted controller's set-up behaves.</summary>
internal enum SetupMode
{
    Succeed,
    Fail,
    Throw,
    Hold,
}

/// <summary>A peripheral controller whose set-up succeeds, fails with a code, throws or holds its done-callback.</summary>
internal sealed class ScriptedController(SetupMode mode, int code = 0) : IPhysicsController, IPoseController, IMoveController, IAttachController, IBubbleController
{
    /// <summary>
    /// Set only in Hold mode: a test invokes it to finish the set-up when it chooses. A later held
    /// set-up replaces it.
    /// </summary>
    public Action<int>? Held { get; private set; }

    public bool Disposed { get; private set; }

    public bool CheckObstacle { get; set; }

    public float Speed => 0f;

    public List<bool> Shown { get; } = new();

    public int AfterFrames { get; private set; }

    public void SetupPhysics(Action<int> done) => Setup(done);

    public void SetupPostController(Action<int> done) => Setup(done);

    public void SetupAttach(Action<int> done) => Setup(done);

    public void SetupBubble(Action<int> done) => Setup(done);

    /// <summary>Showing or hiding the attachments throws.</summary>
    public bool ThrowOnShow { get; init; }

    public void SetVisable(bool isVisable)
    {
        // Throws before recording, so a failed call leaves no entry in Shown.
        if (ThrowOnShow)
            throw new InvalidOperationException("showing broke");
        Shown.Add(isVisable);
    }

    public void LateUpdate() => AfterFrames++;

    public void Dispose() => Disposed = true;

    private void Setup(Action<int> done)
    {
        switch (mode)
        {
            case SetupMode.Succeed:
                done(0);
                break;
            case SetupMode.Fail:
                // With the default code this reports 0, just as Succeed does, so a failing case
                // has to pass its own code.
                done(code);
                break;
            case SetupMode.Throw:
                throw new InvalidOperationException("set-up broke");
            default:
                Held = done;
                break;
        }
    }
}
