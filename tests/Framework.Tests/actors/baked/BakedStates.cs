using Engine;
using TransitionInfo = Tessel.R9.Framework.BakedKinetData.StateMachine.TransitionInfo;

namespace Tessel.R9.Framework.Tests.actors.baked;

/// <summary>
/// A small baked state machine at 30 frames a second. Idle loops frames 0-60 (2 s) and is the default; Attack plays
/// frames 10-40 once (1 s) with an event at 25; Run loops frames 100-130 (1 s) with events at 105 and 125, and
/// Sprint shares its motion; Still is a looping motion of no frames; Ghost has a transition but no motion.
/// Transitions: Idle to Run waits for half of Idle's cycle and fades 0.5 s; Attack goes back to Idle when it has
/// played, without a fade; from anywhere: Attack (fade 0.25 s), Run and Sprint (0.2 s), Idle (0.1 s), Still, Ghost.
/// </summary>
internal static class BakedStates
{
    public const string BonesPath = "Baked/CrowdBones.png";

    public static readonly int Idle = BakedKinetData.StringHash("Idle");
    public static readonly int Attack = BakedKinetData.StringHash("Attack");
    public static readonly int Run = BakedKinetData.StringHash("Run");
    public static readonly int Sprint = BakedKinetData.StringHash("Sprint");
    public static readonly int Still = BakedKinetData.StringHash("Still");
    public static readonly int Ghost = BakedKinetData.StringHash("Ghost");

    private const int IdleMotion = 1;
    private const int AttackMotion = 2;
    private const int RunMotion = 3;
    private const int StillMotion = 4;

    public static BakedKinetData.Meta Meta(uint fps = 30) => new()
    {
        fps = fps,
        anim2Frame =
        {
            [IdleMotion] = (0, 60, true),
            [AttackMotion] = (10, 40, false),
            [RunMotion] = (100, 130, true),
            [StillMotion] = (200, 200, true),
        },
        animEvents =
        {
            [AttackMotion] = [Event(7, 25f)],
            [RunMotion] = [Event(1, 105f), Event(2, 125f)],
        },
        bone2Index = new() { [11] = 0, [12] = 1 },
    };

    public static BakedKinetData.StateMachine Machine() => new()
    {
        defaultState = Idle,
        motionMapping = { [Idle] = IdleMotion, [Attack] = AttackMotion, [Run] = RunMotion, [Sprint] = RunMotion, [Still] = StillMotion },
        stateTransitions =
        {
            [Idle] = new() { [Run] = new TransitionInfo { duration = 0.5f, exitProp = 0.5f, exitPropValid = true } },
            [Attack] = new() { [Idle] = new TransitionInfo { duration = 0f, exitProp = 1f, exitPropValid = true } },
            [BakedKinetData.StateMachine.anyStateHash] = new()
            {
                [Attack] = new TransitionInfo { duration = 0.25f },
                [Run] = new TransitionInfo { duration = 0.2f },
                [Sprint] = new TransitionInfo { duration = 0.2f },
                [Idle] = new TransitionInfo { duration = 0.1f },
                [Still] = new TransitionInfo(),
                [Ghost] = new TransitionInfo(),
            },
        },
    };

    public static BakedKinetData Data(uint fps = 30) => new(Meta(fps), Machine(), null, BonesPath);

    public static AnimationEvent Event(int parameter, float frame) => new() { IntParameter = parameter, Time = frame };

    /// <summary>Collects the result codes a begin callback hears.</summary>
    public sealed class Begins
    {
        public List<int> Codes { get; } = new();

        public void Record(int code) => Codes.Add(code);
    }
}
