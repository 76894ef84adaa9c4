namespace Tessel.R9.Framework;

/// <summary>
/// Stands in for a controller whose own kind is not part of the build yet: every set-up reports success at once and
/// nothing else happens, so the load chain runs through its fixed order.
/// </summary>
public sealed class IdleController : IPhysicsController, IPoseController, IMoveController, IAttachController, IBubbleController
{
    private IdleController(Appearence appearence)
    {
        Appearence = appearence;
    }

    public Appearence? Appearence { get; private set; }

    public bool CheckObstacle { get; set; }

    public float Speed => 0f;

    public static IdleController Alloc(Appearence appearence) => new(appearence);

    public void SetupPhysics(Action<int> done) => done(0);

    public void SetupPostController(Action<int> done) => done(0);

    public void SetupAttach(Action<int> done) => done(0);

    public void SetupBubble(Action<int> done) => done(0);

    public void SetVisable(bool isVisable)
    {
    }

    public void LateUpdate()
    {
    }

    public void Dispose()
    {
        Appearence = null;
        CheckObstacle = false;
    }
}
