/*
 * Checks attachments on characters from load to release: where their models hang, which ones the
 * controller registers, which code the load reports and when the model references go back.
 * Attachments arrive in two ways, with the character's load parameters, as a chain that answers
 * with one code, or later through their own Load. The tests find models by walking the loaded
 * scenes and compare reference counts on the weapon file, so a leaked model or reference shows up.
 * AttachWorld supplies the point table, in which 1 is the hand, 2 the head and 9 a path without a
 * bone.
 */
using System.Numerics;
using Engine;
using Tessel.R9.FirmWare;
using static Tessel.R9.Framework.Tests.actors.attach.AttachWorld;

namespace Tessel.R9.Framework.Tests.actors.attach;

[Collection("Static")]
public sealed class AttachControllerTests : IDisposable
{
    private readonly AttachWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Starts from a valid part on the hand and changes one thing, so that a row fails for that
    /// reason alone. Each call makes a new parameter object.
    /// </summary>
    private static AttachmentLoadParam With(Action<AttachmentLoadParam> change)
    {
        var p = Part();
        change(p);
        return p;
    }

    /// <summary>case, the attachment's parameters, the chain's code, where its model ends ("hand", "root", "none"), whether it is registered, an error line it logs.</summary>
    public static TheoryData<string, AttachmentLoadParam, int, string, bool, string?> Loads() => new()
    {
        { "on the hand", Part(), 0, "hand", true, null },
        { "a plain class on the hand", Part(type: typeof(PlainAttachment)), 0, "hand", true, null },
        { "no point", Part(point: 0), 0, "root", false, null },
        { "an id the table lacks", Part(point: 7), (int)LocalCode.INVALID_ARG, "root", false, "can`t find skeleton for id 7 in appearence :Unit" },
        { "a path that names no bone", Part(point: NoBone), (int)LocalCode.MISS_NODE, "root", false, "appearence Unit: no bone at No/Such/Bone for attach point 9" },
        { "no class", With(p => p.attachmentType = null), (int)LocalCode.INVALID_ARG, "none", false, "is no attachment class" },
        { "not an attachment class", Part(type: typeof(string)), (int)LocalCode.INVALID_ARG, "none", false, "the attachment type System.String of Model/Weapon01.glb is no attachment class" },
        { "the abstract base", Part(type: typeof(AttachmentBase)), (int)LocalCode.INVALID_ARG, "none", false, "is no attachment class" },
        { "no fitting constructor", Part(type: typeof(WrongConstructorAttachment)), (int)LocalCode.INVALID_ARG, "none", false, "has no public constructor taking the appearence and its parameters" },
        { "a constructor that throws", Part(type: typeof(ThrowingAttachment)), (int)LocalCode.FAILED, "none", false, "made wrong" },
        { "a missing model", With(p => p.skeletonPath = "Model/NoSword.glb"), (int)LocalCode.INVALID_RES_NAME, "none", false, "BodyPart load model Model/NoSword.glb failed" },
        { "no model path", With(p => p.skeletonPath = null), (int)LocalCode.INVALID_ARG, "none", false, "has no model path" },
    };

    [Theory]
    [MemberData(nameof(Loads))]
    public void Attachments_of_the_load_parameters_hang_where_they_can_and_a_bad_one_is_a_logged_code(
        string name, AttachmentLoadParam param, int code, string place, bool registered, string? error)
    {
        _ = name;
        var (a, answer) = _w.Load(attachments: param);

        Assert.Equal(code, answer.Code);
        var ctl = Ctl(a);
        // Registration needs a bone to hang on. A part with point 0 succeeds with code 0 and is
        // still not registered.
        Assert.Equal(registered ? 1 : 0, ctl.Attachments!.Count);
        var attachment = registered ? ctl.Attachments[0] : null;
        var models = AllNamed(SampleWeaponRoot);
        // The place tells how far a load got. With a bad point the model was already made and
        // stays under the attachment root, while a bad class or model path leaves no model behind.
        switch (place)
        {
            case "hand":
                var model = Assert.Single(models);
                Assert.Same(Bone(a, HandPath), model.Transform.Parent);
                // An attachment is looked up by point and uuid together, and the lookup must give
                // the very object in the list.
                Assert.Same(attachment, ctl.FindAttachment(Hand, attachment!.Uuid));
                Assert.NotNull(model.GetComponent<AttachmentMarker>());
                break;
            case "root":
                Assert.Same(AttachmentRoot.Instance.Transform, Assert.Single(models).Transform.Parent);
                break;
            default:
                Assert.Empty(models);
                break;
        }
        // Rows without an error text must log nothing at all; the others need only contain the
        // given part of a line.
        if (error is null)
            Assert.Empty(_w.Errors);
        else
            Assert.Contains(_w.Errors, e => e.Contains(error, StringComparison.Ordinal));

        // Everything the controller made goes with the character, and so do the model references.
        a.Unload();
        // The scene is searched one frame after the unload. This covers models under the
        // attachment root too, as their parts came with the load parameters and so belong to the
        // character.
        _w.W.Step();
        Assert.Empty(AllNamed(SampleWeaponRoot));
        Assert.Equal(0, CharacterWorld.References(Weapon));
    }

    /// <summary>
    /// The name of the weapon model's top object, by which the tests count how many models exist.
    /// </summary>
    private const string SampleWeaponRoot = "Weapon01";

    /// <summary>
    /// Searches inactive objects as well, so a hidden model still counts, and drops those already
    /// destroyed but still reachable in the scene.
    /// </summary>
    private static List<SceneObject> AllNamed(string name) =>
        SceneManager.LoadedScenes.SelectMany(s => s.RootObjects)
            .SelectMany(r => r.GetComponentsInChildren<Transform>(includeInactive: true))
            .Where(t => t.Name == name && !t.SceneObject.IsDestroyed).Select(t => t.SceneObject).ToList();

    [Fact]
    public void The_attachments_load_one_per_frame_in_order_and_the_first_failure_ends_the_chain_with_its_code()
    {
        var first = Part(type: typeof(PlainAttachment));
        // The second part answers ASSET_FAULT without loading a model. The third is valid, so if
        // the chain went on there would be two registered attachments and two models.
        var (a, answer) = _w.Load(attachments: [first, Part(point: Head, type: typeof(FailingAttachment)), Part()]);

        Assert.Equal((int)LocalCode.ASSET_FAULT, answer.Code);
        var ctl = Ctl(a);
        var only = Assert.Single(ctl.Attachments!);
        Assert.IsType<PlainAttachment>(only);
        Assert.Single(AllNamed(SampleWeaponRoot));
    }

    [Fact]
    public void A_model_hung_on_a_bone_follows_the_animated_bone_frame_by_frame()
    {
        var param = Part();
        // The offset is not zero, so the test also shows that the model keeps its local position
        // relative to the turning hand.
        param.lposition = new Vector3(0f, -0.1f, 0.05f);
        var (a, answer) = _w.Load(controller: pose.PoseWorld.Controller, attachments: param);
        Assert.Equal(0, answer.Code);
        Assert.IsType<PoseController>(a.PoseCtl).PlayAnimation("Run", 1f, null);
        var hand = Bone(a, HandPath);
        var sword = Ctl(a).Attachments![0].transform!;

        var places = new List<Vector3>();
        for (var frame = 0; frame < 30; frame++)
        {
            _w.W.Step();
            // Takes the bone's matrix after the step, so a model that lagged one frame behind the
            // animation would miss the expected place.
            var expected = Vector3.Transform(param.lposition, hand.LocalToWorldMatrix);
            Assert.True(Vector3.Distance(expected, sword.Position) < 1e-4f, $"frame {frame}: {sword.Position} is not on the hand at {expected}");
            // A quaternion and its negative describe the same rotation, so a dot product near 1 or
            // near -1 counts as equal.
            Assert.True(Quaternion.Dot(hand.Rotation, sword.Rotation) is > 0.9999f or < -0.9999f);
            places.Add(sword.Position);
        }

        // The hand swings while running, and the sword with it.
        Assert.True(places.Max(p => Vector3.Distance(p, places[0])) > 0.05f);
    }

    [Fact]
    public void An_attachment_loaded_later_hangs_on_its_point_shows_with_the_character_and_the_root_ones_stay_as_they_are()
    {
        var (a, _) = _w.Load();
        var later = new BodyPart(a, Part(point: Head));
        // Point 0 means no attach point: the model goes to the attachment root and the controller
        // never learns of it.
        var loose = new BodyPart(a, Part(point: 0));

        Assert.Equal(0, _w.Load(later));
        Assert.Equal(0, _w.Load(loose));
        Assert.Same(Bone(a, HeadPath), later.transform!.Parent);
        Assert.Same(later, Ctl(a).FindAttachment(Head, later.Uuid));
        Assert.Null(Ctl(a).FindAttachment(0, loose.Uuid));
        Assert.True(later.Visible && later.Renderer!.Enabled);

        a.Visible = false;
        Assert.False(later.Visible || later.Renderer!.Enabled);
        // Hiding the character reaches the registered attachment only; the loose one keeps its
        // renderer on.
        Assert.True(loose.Renderer!.Enabled);
        a.Visible = true;
        Assert.True(later.Renderer!.Enabled);

        Assert.Equal(2, CharacterWorld.References(Weapon));
        a.Unload();
        _w.W.Step();
        // Unload disposes what the controller holds. The loose part survives with its model and
        // its one reference, so the count falls from 2 to 1 and reaches 0 only when its owner
        // disposes it.
        Assert.True(later.IsDisposed);
        Assert.False(loose.IsDisposed);
        Assert.NotNull(loose.transform);
        Assert.Equal(1, CharacterWorld.References(Weapon));
        loose.Dispose();
        Assert.Equal(0, CharacterWorld.References(Weapon));
    }

    [Fact]
    public void Two_attachments_on_one_point_are_told_apart_by_uuid_and_a_second_load_registers_once()
    {
        var (a, _) = _w.Load();
        // Both use the same point and the same model, so only the uuid separates them.
        var one = new BodyPart(a, Part());
        var two = new PlainAttachment(a, Part());
        _w.Load(one);
        _w.Load(two);
        var ctl = Ctl(a);
        Assert.Equal([one, two], ctl.Attachments!);

        // Detaching takes the part off the list but does not dispose it, which is why the
        // reference count further down is still 2.
        ctl.Detach(one.Uuid, Hand);
        Assert.Null(ctl.FindAttachment(Hand, one.Uuid));
        Assert.Same(two, ctl.FindAttachment(Hand, two.Uuid));
        Assert.Equal([two], ctl.Attachments!);
        // Neither call may change anything: the first uuid is already gone, and the second is
        // registered on the hand, not on the head.
        ctl.Detach(one.Uuid, Hand);
        ctl.Detach(two.Uuid, Head);
        Assert.Equal([two], ctl.Attachments!);

        // Loading again takes the old model down and hangs the new one: the attachment is registered once.
        Assert.Equal(0, _w.Load(two));
        Assert.Equal([two], ctl.Attachments!);
        // Counts only markers on the current model of this attachment, since others may hang under
        // the same hand.
        Assert.Single(Bone(a, HandPath).GetComponentsInChildren<AttachmentMarker>(includeInactive: true), m => ReferenceEquals(m.SceneObject, two.sceneObject));
        // One reference belongs to the detached part and one to the reloaded part. A reload that
        // kept its old reference would make it 3.
        Assert.Equal(2, CharacterWorld.References(Weapon));

        ctl.SetVisable(Hand, two.Uuid, true);
        Assert.True(two.Visible);
        // A uuid that matches nothing is ignored, and the other attachment on that point keeps its
        // visibility.
        ctl.SetVisable(Hand, 12345, false);
        Assert.True(two.Visible);
    }

    [Fact]
    public void The_closest_attach_point_wins_by_distance_and_on_a_tie_the_earlier_in_the_table()
    {
        var (a, _) = _w.Load();
        var ctl = Ctl(a);
        var hand = Bone(a, HandPath).Position;
        var head = Bone(a, HeadPath).Position;

        // The ids keep the table's order, and id 9 is listed and counted although its path names
        // no bone.
        Assert.Equal([Hand, Head, NoBone], ctl.AttachPointIds!);
        Assert.Equal(3, ctl.AttachPointCount);
        // The query is one centimetre off the hand, so the answer rests on distance and not on an
        // exact match.
        Assert.Equal(Hand, ctl.FindClosestAttachPoint(hand + new Vector3(0.01f, 0f, 0f)));
        Assert.Equal(Head, ctl.FindClosestAttachPoint(head));
        // A point as far from the hand as from the head.
        var middle = (hand + head) / 2f;
        // Hand precedes Head in the table and therefore wins at equal distance.
        Assert.Equal(Hand, ctl.FindClosestAttachPoint(middle));
    }

    [Fact]
    public void A_skeleton_without_a_table_loads_no_attachments_reports_0_and_refuses_later_ones_with_a_code()
    {
        // This skeleton has no entry in the table, unlike one with an empty entry. That is no
        // failure for the character: its attachments are skipped, the code is 0 and the list stays
        // null.
        var (a, answer) = _w.Load(CharacterWorld.Hero, attachments: Part());
        Assert.Equal(0, answer.Code);
        var ctl = Ctl(a);
        Assert.Null(ctl.Attachments);
        // 0 is the answer when there is no point to choose from, matching the id that means no
        // attach point.
        Assert.Equal(0, ctl.FindClosestAttachPoint(Vector3.Zero));
        Assert.Empty(AllNamed(SampleWeaponRoot));

        var later = new BodyPart(a, Part());
        Assert.Equal((int)LocalCode.INVALID_ARG, _w.Load(later));
        Assert.Contains(_w.Errors, e => e == "Propty Access Exception: " + CharacterWorld.Hero + " AttachMetaData Is Null");
        // The refused part has still loaded its model, which waits under the attachment root until
        // the part is disposed and its reference returned.
        Assert.Same(AttachmentRoot.Instance.Transform, later.transform!.Parent);
        later.Dispose();
        Assert.Equal(0, CharacterWorld.References(Weapon));
    }

    [Fact]
    public void Destroying_the_character_gives_back_the_references_of_its_attachments()
    {
        var (a, _) = _w.Load(attachments: [Part(), Part(point: Head)]);
        Assert.Equal(2, CharacterWorld.References(Weapon));

        // Destroys the scene object without calling Unload first, so the release has to come from
        // the destruction itself.
        EngineObject.Destroy(a.SceneObject);
        _w.W.Step(2);
        Assert.Equal(0, CharacterWorld.References(Weapon));
        Assert.Empty(AllNamed(SampleWeaponRoot));
    }

    [Fact]
    public void Unloading_while_the_attachments_load_stops_them_and_gives_back_every_reference()
    {
        // Builds the character by hand because the world's Load would step until the callback
        // came, and the unload has to fall before that.
        var answer = new CharacterWorld.Answer();
        var p = CharacterWorld.Params(Hero, answer);
        p.Attachments = [Part(), Part(point: Head), Part(point: 0)];
        var a = Appearence.Create(p);
        // The first sword hangs; the second is on its way.
        _w.W.StepUntil(() => AllNamed(SampleWeaponRoot).Count == 1);
        Assert.Equal(1, CharacterWorld.References(Weapon));

        a.Unload();
        _w.W.Step(10);
        // The callback comes exactly once, with CANCELED, and the ten frames leave room for a late
        // second answer or a late model to show up.
        Assert.Equal([(int)LocalCode.CANCELED], answer.Codes);
        Assert.Empty(AllNamed(SampleWeaponRoot));
        Assert.Equal(0, CharacterWorld.References(Weapon));
        Assert.Equal(0, CharacterWorld.References(Hero));
    }
}
