namespace Tessel.R9.Framework;

/// <summary>
/// How the load chain makes each of an appearance's peripheral controllers. Each kind's own allocation takes the
/// place of its idle stand-in once that kind is built; tests put in controllers that fail, wait or throw.
/// Main thread only.
/// </summary>
internal static class AppearenceControllers
{
    internal static Func<Appearence, IPhysicsController> Physics { get; set; } = PhysicsController.Alloc;

    internal static Func<Appearence, IPoseController> Pose { get; set; } = PoseController.Alloc;

    internal static Func<Appearence, IMoveController> Move { get; set; } = MoveController.Alloc;

    internal static Func<Appearence, IAttachController> Attach { get; set; } = AttachController.Alloc;

    internal static Func<Appearence, IBubbleController> Bubble { get; set; } = BubbleController.Alloc;

    internal static void Reset()
    {
        Physics = PhysicsController.Alloc;
        Pose = PoseController.Alloc;
        Move = MoveController.Alloc;
        Attach = AttachController.Alloc;
        Bubble = BubbleController.Alloc;
    }
}
