/*
 * Checks how a body part loads its model, takes its placement, materials and controller, relays
 * contacts, pointer and animation events, and gives its asset references back. Tests with a
 * character load the part through the world and take it from the character's attachments, while
 * Alone builds one without a character and loads it directly. Both ways share one AttachWorld,
 * whose error log and stepping the tests read and drive. Reference counts are compared after
 * Dispose, so a part has to be disposed before a count of 0 can be expected.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Tessel.R9.FirmWare;
using Tessel.R9.Framework.Tests.actors.attach;
using Tessel.R9.Framework.Tests.actors.pose;
using static Tessel.R9.Framework.Tests.actors.attach.AttachWorld;

namespace Tessel.R9.Framework.Tests.actors.bodypart;

[Collection("Static")]
public sealed class BodyPartTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and each data row, so no row sees
    /// parts, errors or a stepped world from the one before.
    /// </summary>
    private readonly AttachWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>A body part with no character, under the attachment root, loaded.</summary>
    private BodyPart Alone(Action<AttachmentLoadParam>? change = null, int code = 0)
    {
        var p = Part(point: 0);
        // The change runs before the part is constructed, so the part is built from the altered
        // parameters.
        change?.Invoke(p);
        var part = new BodyPart(null, p);
        // The code is checked here, so rows that expect a failed load still get the part back and
        // can test how it behaves afterwards.
        Assert.Equal(code, _w.Load(part));
        return part;
    }

    /// <summary>case, local position, forward, scale; the local forward and scale the model ends with.</summary>
    public static TheoryData<string, Vector3, Vector3, float, Vector3, float> Placements() => new()
    {
        { "as given", new(0f, -0.1f, 0f), new(1f, 0f, 0f), 2f, new(1f, 0f, 0f), 2f },
        { "a zero forward keeps the model's own", Vector3.Zero, Vector3.Zero, 1f, new(0f, 0f, -1f), 1f },
        { "a forward too short to count", Vector3.Zero, new(1e-6f, 0f, 0f), 1f, new(0f, 0f, -1f), 1f },
        { "the parameters' default scale collapses it", Vector3.Zero, Vector3.Zero, 0f, new(0f, 0f, -1f), 0f },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_part_loaded_with_its_character_is_placed_and_set_up_although_the_character_was_off(
        string name, Vector3 at, Vector3 forward, float scale, Vector3 endForward, float endScale)
    {
        // The name only labels the row in the test report; the discard marks it as deliberately
        // not used in the body.
        _ = name;
        var p = Part();
        p.lposition = at;
        p.forward = forward;
        p.scale = scale;
        var (a, answer) = _w.Load(attachments: p);
        Assert.Equal(0, answer.Code);
        var part = Assert.IsType<BodyPart>(Ctl(a).Attachments![0]);
        var model = part.transform!;

        Assert.Equal(at, model.LocalPosition);
        // Forward is -Z here, so turning -UnitZ by the local rotation gives the direction the
        // model faces. Directions are compared rather than quaternions, because q and -q are the
        // same rotation; the tolerance takes up rounding.
        Assert.True(Vector3.Distance(endForward, Vector3.Transform(-Vector3.UnitZ, model.LocalRotation)) < 1e-5f);
        Assert.Equal(new Vector3(endScale), model.LocalScale);
        Assert.Equal("Blade", part.Renderer!.Name);
        Assert.Equal("#AttackAnchorPoint", part.AttackAnchorPoint!.Name);
        Assert.Equal("#ForwardAnchorPoint", part.ForwardAnchorPoint!.Name);
        Assert.All(model.GetComponentsInChildren<Transform>(includeInactive: true), t => Assert.Equal(LayerDefine.Attachment, t.SceneObject.Layer));
        var collider = Assert.Single(model.GetComponentsInChildren<Collider>(includeInactive: true));
        Assert.True(collider.IsTrigger);
        // One collider and one adaptor on the same object: the list of adaptors must hold exactly
        // the one that belongs to the blade's trigger.
        Assert.Same(collider.GetComponent<WorldEventAdaptor>(), Assert.Single(part.PhysicsAdaptors!));
        Assert.True(part.Visible && part.Renderer.Enabled);

        // The character's own layer changes stop at the part.
        a.Layer = 3;
        // The hand bone shows that the layer change did travel down the character; without this
        // check the part could keep its layer simply because nothing was changed.
        Assert.Equal(3, Bone(a, HandPath).SceneObject.Layer);
        Assert.Equal(LayerDefine.Attachment, model.SceneObject.Layer);
    }

    [Fact]
    public void Contacts_with_the_parts_triggers_are_told_with_the_part_and_the_other_collider()
    {
        var (a, _) = _w.Load(attachments: Part());
        var part = (BodyPart)Ctl(a).Attachments![0];
        var log = new List<string>();
        // A wrong sender puts "?" in front of the entry, so "?enter zone" fails the final
        // comparison without an assertion inside the callback.
        part.TriggerEnterEvent += (who, other) => log.Add((ReferenceEquals(who, part) ? "" : "?") + "enter " + other.Name);
        part.TriggerExitEvent += (who, other) => log.Add((ReferenceEquals(who, part) ? "" : "?") + "exit " + other.Name);
        var zone = new SceneObject("zone");
        zone.AddComponent<BoxCollider>().Size = new Vector3(0.2f);
        zone.Transform.Position = part.AttackAnchorPoint!.Position + new Vector3(0f, 0.1f, 0f);

        // The physics needs steps to notice an overlap. The zone overlaps for three, is then moved
        // 5 units off, far more than its 0.2 size, and gets three more for the exit.
        _w.W.Step(3);
        zone.Transform.Position += new Vector3(5f, 0f, 0f);
        _w.W.Step(3);

        // Only entries about the zone are compared, so contacts with other colliders in the world
        // do not disturb the result.
        Assert.Equal(["enter zone", "exit zone"], log.Where(l => l.EndsWith("zone", StringComparison.Ordinal)));
    }

    /// <summary>"+" press over the part, "-" release, "o" pointer off to a corner, "c" back over it.</summary>
    [Theory]
    [InlineData("c|+|c|-", "down drag up")]
    [InlineData("o|+|c|-", "")]
    public void The_pointer_on_a_part_reaches_its_listeners_with_the_part(string script, string expected)
    {
        var part = Alone();
        // Part and camera are both moved to x = 20, keeping the same column while the camera
        // stands 4 units along z.
        part.transform!.Position = new Vector3(20f, 0f, 0f);
        PointerScript.Camera(_w.W, new Vector3(20f, -0.44f, 4f));
        var log = new List<string>();
        part.MouseDown += x => log.Add(ReferenceEquals(x, part) ? "down" : "down?");
        part.MouseDrag += x => log.Add(ReferenceEquals(x, part) ? "drag" : "drag?");
        part.MouseUp += x => log.Add(ReferenceEquals(x, part) ? "up" : "up?");
        PointerScript.Play(_w.W, script);

        // Holding the button can report a drag in several frames, so Distinct keeps the first of
        // each word in order. In the second row the press lands off the part, and coming over it
        // with the button down and releasing there must stay silent.
        Assert.Equal(expected, string.Join(" ", log.Distinct()));
    }

    /// <summary>case, the extra materials, the colours appended in order, the code, whether an error names the missing one.</summary>
    public static TheoryData<string, string[], string, int, bool> Materials() => new()
    {
        { "two", [CharacterWorld.Red, CharacterWorld.Blue], "red blue", 0, false },
        { "one missing in between", [CharacterWorld.Red, CharacterWorld.NoMat, CharacterWorld.Blue], "red blue", (int)LocalCode.INVALID_RES_NAME, true },
    };

    [Theory]
    [MemberData(nameof(Materials))]
    public void Extra_materials_are_appended_after_the_renderers_own_and_their_references_go_back_with_the_part(
        string name, string[] paths, string colours, int code, bool error)
    {
        _ = name;
        var part = Alone(p => p.appendMaterials = paths, code);

        var materials = part.GetMaterials();
        Assert.StartsWith("Blade", materials[0]!.Name, StringComparison.Ordinal);
        // The first entry is the renderer's own material and is skipped. A missing material leaves
        // no gap: three paths with a bad one in the middle still give "red blue", although the
        // load reports INVALID_RES_NAME.
        Assert.Equal(colours, string.Join(" ", materials.Skip(1).Select(m => m!.Color.R > 0.5f ? "red" : "blue")));
        Assert.Equal(error, _w.Errors.Contains("bodypart material " + CharacterWorld.NoMat + " load faild"));
        Assert.Equal(1, CharacterWorld.References(CharacterWorld.Red));

        // Dispose has to return the appended materials as well as the model, so the counts of both
        // colours and of the weapon are checked at 0.
        part.Dispose();
        Assert.Equal(0, CharacterWorld.References(CharacterWorld.Red));
        Assert.Equal(0, CharacterWorld.References(CharacterWorld.Blue));
        Assert.Equal(0, CharacterWorld.References(Weapon));
    }

    [Fact]
    public void A_part_with_its_own_controller_plays_its_states_and_relays_each_clip_event_once()
    {
        var part = Alone(p =>
        {
            // The hero model brings the animator that the controller needs; the sword used by
            // default has none.
            p.skeletonPath = Hero;
            p.poseCtlPath = PoseWorld.Controller;
            p.scale = 0.3f;
        });
        var events = new List<int>();
        part.AnimationEvent += ev => events.Add(ev.IntParameter);
        Assert.NotNull(part.AnimatorCom!.Controller);
        _w.W.Step(5);

        Assert.Equal(0, part.PlayAnimation("Attack01", 2f));
        Assert.Equal(2f, part.AnimatorCom.Speed);
        _w.P.Wait(0.3f);
        // The 1 is the event's integer parameter. A relay hooked up twice would give [1, 1], so
        // the exact list proves both the arrival and the single report.
        Assert.Equal([1], events);
        // Right after the wait the animator may have settled in the state or still be blending,
        // and either counts as playing.
        Assert.True(part.AnimatorCom.GetCurrentAnimatorStateInfo(0).IsName("Attack01") || part.AnimatorCom.IsInTransition(0));

        // An unknown state is refused with a code and a log entry naming the model path, not with
        // an exception.
        Assert.Equal((int)LocalCode.INVALID_TRANSITION, part.PlayAnimation("Fly", 1f));
        Assert.Contains("bodypart " + Hero + " has no state Fly", _w.Errors);
        part.Dispose();
        Assert.Equal(0, CharacterWorld.References(PoseWorld.Controller));
    }

    /// <summary>case, the controller path of a part whose model (the sword) has no animator or of the hero model, the load's code.</summary>
    public static TheoryData<string, string, string, int> Controllers() => new()
    {
        { "no animator for the controller", Weapon, PoseWorld.Controller, (int)LocalCode.LACK_OF_COMPONENT },
        { "a missing controller", Hero, "Model/None.ctrl", (int)LocalCode.INVALID_RES_NAME },
        { "an asset that is no controller", Hero, CharacterWorld.Red, (int)LocalCode.OBJECT_CAST_ERR },
    };

    [Theory]
    [MemberData(nameof(Controllers))]
    public void A_controller_that_cannot_be_used_is_a_logged_code_and_playing_then_is_refused(string name, string model, string controller, int code)
    {
        _ = name;
        var part = Alone(p =>
        {
            p.skeletonPath = model;
            p.poseCtlPath = controller;
        }, code);

        Assert.NotEmpty(_w.Errors);
        // The code is the same for all three rows: the hero model does have an animator, but with
        // no usable controller it still cannot play.
        Assert.Equal((int)LocalCode.LACK_OF_COMPONENT, part.PlayAnimation("Idle", 1f));
        part.Dispose();
        // An asset of the wrong type must not stay referenced either: the red material asked for
        // as a controller ends at 0 too.
        Assert.Equal(0, CharacterWorld.References(controller));
    }

    [Fact]
    public void A_part_of_a_hidden_character_is_hidden_and_shows_with_it()
    {
        var (a, _) = _w.Load(visible: false, attachments: Part());
        var part = (BodyPart)Ctl(a).Attachments![0];
        // Asserting that the "or" is false demands both: neither the part's flag nor its renderer
        // may be on.
        Assert.False(part.Visible || part.Renderer!.Enabled);
        // This part joins when the character is already hidden, so it has to take over that state
        // on loading instead of being told of a change.
        var later = new BodyPart(a, Part(point: Head));
        _w.Load(later);
        Assert.False(later.Renderer!.Enabled);

        a.Visible = true;
        Assert.True(part.Renderer!.Enabled && later.Renderer.Enabled);
    }

    [Fact]
    public void Physics_switches_by_the_first_adaptors_state_alone_and_mesh_colliders_take_the_skinned_mesh()
    {
        var part = Alone(p => p.skeletonPath = Hero);
        var adaptors = part.PhysicsAdaptors!;
        Assert.Equal(2, adaptors.Count);
        var mesh = part.transform!.GetComponentsInChildren<MeshCollider>(includeInactive: true).Single();
        Assert.True(mesh.Convex);
        Assert.Same(((SkinnedMeshRenderer)part.Renderer!).SharedMesh, mesh.Mesh);

        // The first adaptor is still on, so switching on finds nothing to do and leaves the second
        // off. Switching off then passes, as the first is on, and reaches both; the last call
        // finds the first off and turns both on.
        adaptors[1].Enabled = false;
        part.SetPhysicsEnable(true);
        Assert.False(adaptors[1].Enabled);
        part.SetPhysicsEnable(false);
        Assert.All(adaptors, x => Assert.False(x.Enabled));
        part.SetPhysicsEnable(true);
        Assert.All(adaptors, x => Assert.True(x.Enabled));
    }

    [Fact]
    public void Without_side_loads_a_part_reports_in_the_frame_its_model_hung_and_disposed_mid_load_it_hears_a_cancel()
    {
        var frames = new List<int>();
        new BodyPart(null, Part(point: 0)).Load(_ => frames.Add(Time.FrameCount));
        // The plain attachment is the yardstick: with no materials or controller to fetch, the
        // body part must report in the same frame and not one later.
        new PlainAttachment(null, Part(point: 0)).Load(_ => frames.Add(Time.FrameCount));
        _w.W.StepUntil(() => frames.Count == 2);
        Assert.Equal(frames[0], frames[1]);

        // A model not loaded before, so its load is still on its way when the part goes.
        var codes = new List<int>();
        var part = new BodyPart(null, Part(point: 0, model: Hero));
        part.Load(codes.Add);
        part.Dispose();
        _w.W.Step(5);
        // The exact list also rules out a second code from the model's load finishing during the
        // five steps.
        Assert.Equal([(int)LocalCode.CANCELED], codes);
        Assert.Null(part.sceneObject);
        Assert.Equal(0, CharacterWorld.References(Hero));

        // A disposed part has to tolerate further calls, a second Dispose included; there is
        // nothing to assert, since an exception would fail the test.
        part.Dispose();
        part.Visible = true;
        part.Layer = 2;
        part.SetPhysicsEnable(false);
    }
}
