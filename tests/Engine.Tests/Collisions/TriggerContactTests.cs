/*
 * Checks which collider pairs report trigger contact, and when enter, stay and exit arrive. Each
 * test places shapes with Shapes.Make, attaches a TriggerRecorder whose Log is the shared _log,
 * steps the host and compares the log as an ordered list of lines. The recorder has to be attached
 * before the first step, because enter is reported only in the step that finds the contact.
 * Distances sit just inside or outside the touching distance, so a small change in a shape's size
 * or in the overlap test flips a row.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Collisions;

public sealed class TriggerContactTests : EngineTest
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the list starts empty.
    /// Recorders on several objects write into it, which makes the order between objects visible
    /// too.
    /// </summary>
    private readonly List<string> _log = new();

    /// <summary>
    /// One frame of exactly one fixed interval holds one physics step, so the count passed here is
    /// also the number of times contacts are looked for.
    /// </summary>
    private void Step(int steps = 1) => Host.Step(steps, PhysicsWorld.FixedDeltaTime);

    /// <summary>A trigger of one kind at the origin, another collider at an offset, and whether they touch.</summary>
    public static TheoryData<string, string, float, float, float, bool> Pairs => new()
    {
        { "box", "box", 0.99f, 0f, 0f, true },
        { "box", "box", 1.01f, 0f, 0f, false },
        { "sphere", "sphere", 0.99f, 0f, 0f, true },
        { "sphere", "sphere", 1.01f, 0f, 0f, false },
        { "sphere", "box", 0.99f, 0f, 0f, true },
        { "sphere", "box", 1.01f, 0f, 0f, false },
        { "box", "sphere", 0.75f, 0.75f, 0f, true }, // sphere centre 0.35 from the box corner
        { "box", "sphere", 0.9f, 0.9f, 0f, false }, // 0.57 from the corner
        { "capsule", "sphere", 0f, 1.49f, 0f, true }, // over the rounded top
        { "capsule", "sphere", 0f, 1.51f, 0f, false },
        { "capsule", "sphere", 0.99f, 0f, 0f, true }, // beside the side
        { "capsule", "capsule", 0.99f, 0.5f, 0f, true },
        { "capsule", "capsule", 1.01f, 0.5f, 0f, false },
        { "capsule", "box", 0.99f, 0.8f, 0f, true },
        { "capsule", "box", 1.01f, 0f, 0f, false },
        { "quad", "box", 0.5f, 0.49f, 0.5f, true },
        { "quad", "box", 0.5f, 0.51f, 0.5f, false },
        { "quad", "sphere", 0.9f, -0.49f, 0.9f, true },
        { "quad", "sphere", 0f, 0.51f, 0f, false },
        { "quad", "capsule", 1.2f, 0.9f, 0f, true }, // lower end cap reaches the quad's edge
        { "quad", "capsule", 0f, 1.01f, 0f, false },
        { "quad", "quad", 0f, 0f, 0f, false }, // two surfaces are never tested against each other
        { "hull", "hull", 0.99f, 0f, 0f, true }, // convex meshes are solids that touch
        { "hull", "hull", 1.01f, 0f, 0f, false },
        { "hull", "sphere", 0f, 0.99f, 0f, true },
        { "box", "hull", 0.5f, 0.5f, 0.5f, true },
    };

    /// <summary>
    /// Most rows step across a limit: two boxes with half size 0.5 meet at 1.0, so 0.99 touches and
    /// 1.01 does not. A sphere over a capsule meets it at 1.5, hence 1.49 and 1.51.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pairs))]
    public void A_trigger_and_a_collider_of_any_kind_report_contact_when_they_overlap(string trigger, string other, float x, float y, float z, bool touching)
    {
        var a = Shapes.Make(trigger, "a", Vector3.Zero, trigger: true);
        var b = Shapes.Make(other, "b", new Vector3(x, y, z));
        a.SceneObject.AddComponent<TriggerRecorder>().Log = _log;
        b.SceneObject.AddComponent<TriggerRecorder>().Log = _log;
        Step();
        // Both objects hear the contact although only a is a trigger, and a's line comes first. A
        // pair that does not touch must leave the log empty.
        Assert.Equal(touching ? ["a:enter:b", "b:enter:a"] : [], _log);
    }

    /// <summary>
    /// Turned by 45 degrees, the box reaches 0.707 along x and the straight one 0.5, so they meet
    /// at about 1.207. Without the turn they would part at 1.0, and the 1.1 row would fail.
    /// </summary>
    [Theory]
    [InlineData(1.1f, true)] // half diagonal 0.707 + 0.5 reaches past 1.1
    [InlineData(1.25f, false)]
    public void A_turned_box_touches_by_its_corner(float x, bool touching)
    {
        var a = Shapes.Make("box", "a", Vector3.Zero, trigger: true, yawDegrees: 45f);
        Shapes.Make("box", "b", new Vector3(x, 0, 0));
        a.SceneObject.AddComponent<TriggerRecorder>().Log = _log;
        Step();
        // Only a has a recorder, so one step writes one enter line at most.
        Assert.Equal(touching, _log.Count == 1);
    }

    [Fact]
    public void Enter_then_stay_each_step_then_exit_when_the_other_moves_away()
    {
        var zone = Shapes.Make("box", "zone", Vector3.Zero, trigger: true);
        var walker = Shapes.Make("sphere", "walker", new Vector3(0.5f, 0, 0));
        zone.SceneObject.AddComponent<TriggerRecorder>().Log = _log;
        // The first of the three steps gives the enter, the other two a stay each.
        Step(3);
        walker.Transform.LocalPosition = new Vector3(5, 0, 0);
        // The exit comes in the first step after the move; the second step shows that it is not
        // repeated and that no stay follows.
        Step(2);
        Assert.Equal(["zone:enter:walker", "zone:stay:walker", "zone:stay:walker", "zone:exit:walker"], _log);
    }

    [Fact]
    public void Two_solid_colliders_report_nothing_and_two_triggers_do()
    {
        // The solid pair overlaps just as the trigger pair does, so only the missing trigger flag
        // keeps it silent. The pairs stand 10 units apart so that they cannot touch each other,
        // and one recorder per pair gives one line per contact.
        Shapes.Make("box", "s1", Vector3.Zero).SceneObject.AddComponent<TriggerRecorder>().Log = _log;
        Shapes.Make("box", "s2", new Vector3(0.5f, 0, 0));
        Shapes.Make("sphere", "t1", new Vector3(10, 0, 0), trigger: true).SceneObject.AddComponent<TriggerRecorder>().Log = _log;
        Shapes.Make("sphere", "t2", new Vector3(10.5f, 0, 0), trigger: true);
        Step();
        Assert.Equal(["t1:enter:t2"], _log);
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    public void A_collider_that_goes_away_ends_its_contacts_with_an_exit(string how)
    {
        var zone = Shapes.Make("box", "zone", Vector3.Zero, trigger: true);
        var walker = Shapes.Make("sphere", "walker", Vector3.Zero);
        zone.SceneObject.AddComponent<TriggerRecorder>().Log = _log;
        Step();
        switch (how)
        {
            case "disable": walker.Enabled = false; break;
            case "destroy": EngineObject.DestroyImmediate(walker.SceneObject); break;
            default: walker.SceneObject.SetActive(false); break;
        }

        // The second step would show a repeated exit or a late stay. The recorder reads the other
        // object's name during the exit, so a destroyed walker must still be able to give its name
        // then.
        Step(2);
        Assert.Equal(["zone:enter:walker", "zone:exit:walker"], _log);
    }

    [Fact]
    public void Contacts_are_found_at_fixed_steps_of_game_time_and_not_while_time_stands_still()
    {
        var zone = Shapes.Make("box", "zone", Vector3.Zero, trigger: true);
        Shapes.Make("sphere", "walker", Vector3.Zero);
        zone.SceneObject.AddComponent<TriggerRecorder>().Log = _log;
        // With a scale of 0 the five frames add no game time, so no fixed step comes due even
        // though the shapes overlap from the start.
        Time.TimeScale = 0f;
        Host.Step(5, 0.1f);
        Assert.Empty(_log);
        Time.TimeScale = 1f;
        Host.Step(1, 0.05f); // two steps of 0.02 s, 0.01 s carried over
        // One enter and one stay match the two steps of this frame. Had the 0.5 s of stopped time
        // been saved up, more stay lines would follow.
        Assert.Equal(["zone:enter:walker", "zone:stay:walker"], _log);
    }
}
