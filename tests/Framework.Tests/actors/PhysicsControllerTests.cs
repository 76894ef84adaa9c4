/*
 * Tests the physics step of a character load and the controller it leaves behind, using the
 * templates that Fighters writes into the world's resources. Fighters also replaces the physics
 * factory, which records when the step began and gives the body a known mesh, so tests can tell
 * timing and mesh origin. Most tests load one or two characters, step frames so that contacts or
 * pointer input arrive, and read what the controller's events logged. Unloading has to return the
 * collider meshes to the loader and the controller to its pool.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Tessel.R9.FirmWare;
using static Tessel.R9.Framework.Tests.actors.Fighters;

namespace Tessel.R9.Framework.Tests.actors;

[Collection("Static")]
public sealed class PhysicsControllerTests : IDisposable
{
    private readonly CharacterWorld _w = new();
    private readonly Fighters _f;

    /// <summary>
    /// The world must exist first: Fighters writes its templates there and installs its physics
    /// factory, which the world's Dispose resets.
    /// </summary>
    public PhysicsControllerTests() => _f = new Fighters(_w);

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Includes inactive objects, because the collider set not in use is switched off. Single makes
    /// a missing or duplicate name fail the test.
    /// </summary>
    private static SceneObject Find(Appearence a, string name) =>
        a.SkeletonObj!.GetComponentsInChildren<Transform>(includeInactive: true).Single(t => t.Name == name).SceneObject;

    /// <summary>case, the set to use, the collider mesh paths, the code, what each of the two mesh colliders ends with ("own", "loaded", "none").</summary>
    public static TheoryData<string, ColliderType, string[]?, int, string, string> SetUps() => new()
    {
        { "box set", ColliderType.BoxCollider, null, 0, "own", "own" },
        { "mesh set", ColliderType.MeshCollider, null, 0, "own", "own" },
        { "empty entry then a path", ColliderType.MeshCollider, ["", ColliderMesh], 0, "own", "loaded" },
        { "fewer paths than colliders", ColliderType.MeshCollider, [ColliderMesh], 0, "loaded", "own" },
        { "a mesh that is missing", ColliderType.MeshCollider, ["", MissingMesh], (int)LocalCode.INVALID_RES_NAME, "own", "none" },
    };

    [Theory]
    [MemberData(nameof(SetUps))]
    public void Set_up_finds_everything_in_the_inactive_character_makes_triggers_and_gives_back_the_meshes(
        string name, ColliderType use, string[]? paths, int code, string first, string second)
    {
        _ = name;
        var (a, answer) = _f.Load(Fighter, Vector3.Zero, use, paths);

        Assert.Equal(code, answer.Code);
        // One entry means the physics step ran once, and true means the character was still
        // switched off, so the lookups checked below had to search inactive objects.
        Assert.Equal([true], _f.WasInactive);
        var ctl = Ctl(a);
        Assert.Equal(use, ctl.CurColliderType);
        // The set asked for is on and the other is off, yet the colliders of both sets are
        // prepared: two mesh colliders and one box make the 3 below.
        Assert.Equal(use == ColliderType.MeshCollider, Find(a, "#MeshColliderPhysicsRoot").ActiveSelf);
        Assert.Equal(use == ColliderType.BoxCollider, Find(a, "#BoxColliderPhysicsRoot").ActiveSelf);
        Assert.Same(Find(a, "#AttackAnchorPoint").Transform, ctl.AttackAnchorPoint);
        Assert.Same(Find(a, "#ForwardAnchorPoint").Transform, ctl.ForwardAnchorPoint);
        Assert.Same(Find(a, "Point").GetComponent<SmoothPoint>(), ctl.Smooth);
        var colliders = a.SkeletonObj!.GetComponentsInChildren<Collider>(includeInactive: true);
        Assert.Equal(3, colliders.Length);
        Assert.All(colliders, c => Assert.True(c.IsTrigger));
        Assert.All(colliders, c => Assert.NotNull(c.GetComponent<WorldEventAdaptor>()));
        Assert.Equal(3, ctl.PhysicsAdaptors!.Count);
        var meshes = colliders.OfType<MeshCollider>().ToArray();
        Assert.All(meshes, m => Assert.True(m.Convex));
        // Paths go to the mesh colliders by position. An empty entry or a missing one leaves the
        // body's own mesh, so ["", ColliderMesh] gives own, loaded and [ColliderMesh] gives
        // loaded, own. A path that fails to load leaves that collider without a mesh.
        Assert.Equal([first, second], meshes.Select(m => m.Mesh is null ? "none" : ReferenceEquals(m.Mesh, _f.OwnMesh) ? "own" : "loaded"));
        // The loaded mesh stays referenced as long as the character uses it; the unload below must
        // bring the count to 0.
        Assert.Equal(paths?.Contains(ColliderMesh) == true ? 1 : 0, CharacterWorld.References(ColliderMesh));
        Assert.Equal(code != 0, _w.Errors.Any(e => e.Contains("assgin mesh for collider is faild " + MissingMesh, StringComparison.Ordinal)));

        a.Unload();
        Assert.Equal(0, CharacterWorld.References(ColliderMesh));
        Assert.Equal(0, CharacterWorld.References(MissingMesh));
    }

    /// <summary>template, the code, frames from the start of the physics step to its report.</summary>
    public static TheoryData<string, int, int> Timings() => new()
    {
        { Boxy, 0, 1 }, // no mesh colliders: the frame after
        { Fighter, 0, 3 }, // two mesh tasks, one per frame, then the final step a frame later
        { NoSmooth, (int)LocalCode.LACK_OF_COMPONENT, 0 }, // reported, not thrown: the chain ends and the caller hears
    };

    [Theory]
    [MemberData(nameof(Timings))]
    public void The_physics_step_reports_once_in_the_frame_its_tasks_allow(string skeleton, int code, int frames)
    {
        var reported = -1;
        // Pose is the step after physics, so the frame in which its factory runs tells when
        // physics reported.
        AppearenceControllers.Pose = a =>
        {
            reported = Time.FrameCount;
            return IdleController.Alloc(a);
        };

        var (_, answer) = _f.Load(skeleton, Vector3.Zero);

        Assert.Equal(code, answer.Code);
        if (code == 0)
            Assert.Equal(frames + 1, reported - _f.SetupFrames.Single()); // the next step starts a frame after the report
        else
            Assert.Contains(_w.Errors, e => e.Contains("appearence Unit missing Smooth", StringComparison.Ordinal));
    }

    [Fact]
    public void Unloading_while_collider_meshes_load_cancels_the_load_and_gives_every_reference_back()
    {
        var answer = new CharacterWorld.Answer();
        var p = CharacterWorld.Params(Fighter, answer);
        p.UseColliderType = ColliderType.MeshCollider;
        // The same path for both colliders, so each request must hand back its own reference.
        p.ColliderMeshPath = [ColliderMesh, ColliderMesh];
        var a = Appearence.Create(p);
        _w.StepUntil(() => _f.SetupFrames.Count > 0);
        // Fighter's physics step needs 3 frames to report, so after 2 the load is still inside it.
        _w.Step(2);
        a.Unload();
        // Leaves time for mesh loads already under way to finish; a reference kept by a late one
        // would show in the count.
        _w.Step(20);

        Assert.Equal((int)LocalCode.CANCELED, answer.Code);
        Assert.Equal(0, CharacterWorld.References(ColliderMesh));
        Assert.Empty(_w.Errors);
    }

    /// <summary>case, the set both characters use, what stands beside the first ("character", "solid", "trigger"), its offset along x, whether they touch.</summary>
    public static TheoryData<string, ColliderType, string, float, bool> Contacts() => new()
    {
        { "two characters, box sets", ColliderType.BoxCollider, "character", 0.9f, true },
        { "two characters, mesh sets", ColliderType.MeshCollider, "character", 0.9f, true },
        { "two characters apart", ColliderType.BoxCollider, "character", 1.2f, false },
        { "a character and a solid box", ColliderType.BoxCollider, "solid", 0.9f, true },
        { "a character and a trigger zone", ColliderType.MeshCollider, "trigger", 0.9f, true },
        { "a trigger zone out of reach", ColliderType.MeshCollider, "trigger", 1.2f, false },
    };

    [Theory]
    [MemberData(nameof(Contacts))]
    public void Characters_hear_what_enters_and_leaves_their_triggers(string name, ColliderType use, string other, float x, bool touching)
    {
        _ = name;
        // The character is 1 wide in both sets, so a second one at 0.9 overlaps it by 0.1, while
        // at 1.2 a gap of 0.2 remains.
        var (a, _) = _f.Load(Fighter, Vector3.Zero, use);
        var log = new List<string>();
        // Two mesh colliders of one character overlap each other too; only what comes from outside counts here.
        Ctl(a).TriggerEnterEvent += c => log.Add(c.Transform.IsChildOf(a.Transform) ? "self" : "a enter " + c.SceneObject.Name);
        Ctl(a).TriggerExitEvent += c => log.Add(c.Transform.IsChildOf(a.Transform) ? "self" : "a exit " + c.SceneObject.Name);
        SceneObject thing;
        if (other == "character")
        {
            // Logs under its own label, so the test shows that both sides of a contact between
            // characters are told.
            var (b, _) = _f.Load(Fighter, new Vector3(x, 0f, 0f), use, id: 8);
            Ctl(b).TriggerEnterEvent += c => log.Add(c.Transform.IsChildOf(a.Transform) ? "b enter" : "self");
            thing = b.SceneObject;
        }
        else
        {
            thing = new SceneObject(other);
            thing.Transform.Position = new Vector3(x, 1f, 0f);
            thing.AddComponent<BoxCollider>().IsTrigger = other == "trigger";
        }

        _w.Step(4);
        // An event names the object that carries the collider: the box sits on the set's root
        // itself, the mesh colliders on M1 and M2, hence the prefix M.
        var first = use == ColliderType.BoxCollider ? "#BoxColliderPhysicsRoot" : "M";
        var entered = log.Where(l => l.StartsWith("a enter", StringComparison.Ordinal)).ToList();
        Assert.Equal(touching, entered.Count > 0);
        Assert.All(entered, l => Assert.True(l.StartsWith("a enter " + (other == "character" ? first : other), StringComparison.Ordinal), l));
        Assert.Equal(touching && other == "character", log.Contains("b enter"));

        // Moving by 5 ends any overlap, so every enter must be matched by an exit; where nothing
        // touched, both counts are 0.
        thing.Transform.Position += new Vector3(5f, 0f, 0f);
        _w.Step(4);
        Assert.Equal(entered.Count, log.Count(l => l.StartsWith("a exit", StringComparison.Ordinal)));
    }

    /// <summary>"+" press over the character, "-" release, "o" pointer off to a corner, "c" back over it.</summary>
    [Theory]
    [InlineData("c|+|c|-", "down drag up")]
    [InlineData("c|+|o|-", "down drag up")]
    [InlineData("o|+|c|-", "")]
    public void The_pointer_on_a_character_reaches_its_listeners_with_the_appearance(string script, string expected)
    {
        PointerScript.Camera(_w, new Vector3(0f, 1f, 10f));
        var (a, _) = _f.Load(Fighter, Vector3.Zero);
        var log = new List<string>();
        // The question mark variants make the comparison fail if a listener is handed a different
        // appearance.
        Ctl(a).MouseDown += x => log.Add(ReferenceEquals(x, a) ? "down" : "down?");
        Ctl(a).MouseDrag += x => log.Add(ReferenceEquals(x, a) ? "drag" : "drag?");
        Ctl(a).MouseUp += x => log.Add(ReferenceEquals(x, a) ? "up" : "up?");
        PointerScript.Play(_w, script);

        // Distinct folds the drags of many frames into one and keeps the order of first arrival. A
        // press on the character holds it: drag and up still arrive after the pointer has left,
        // while a press begun elsewhere and released over it gives nothing.
        Assert.Equal(expected, string.Join(" ", log.Distinct()));
    }

    [Fact]
    public void A_listener_does_not_reach_the_next_character_that_reuses_the_pooled_controller()
    {
        var (a, _) = _f.Load(Fighter, Vector3.Zero);
        var first = Ctl(a);
        var heard = 0;
        first.TriggerEnterEvent += _ => heard++;
        first.MouseDown += _ => heard++;
        a.Unload();

        var (b, _) = _f.Load(Fighter, Vector3.Zero, id: 8);
        // Proves that the pool handed out the same controller; with a new one the check on old
        // listeners would pass without testing anything.
        Assert.Same(first, Ctl(b));
        // Overlaps the second character, so the reused controller does have a trigger contact that
        // an old listener could hear.
        var zone = new SceneObject("zone");
        zone.Transform.Position = new Vector3(0f, 1f, 0f);
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        _w.Step(4);

        Assert.Equal(0, heard);
    }

    [Fact]
    public void Enabling_compares_with_the_hierarchy_and_a_layer_equal_to_the_current_one_changes_nothing()
    {
        var (a, _) = _f.Load(Fighter, Vector3.Zero);
        var ctl = Ctl(a);
        var root = Find(a, "#BoxColliderPhysicsRoot");

        ctl.SetPhysicsEnable(false);
        ctl.SetPhysicsEnable(false);
        Assert.False(root.ActiveSelf);

        a.SceneObject.SetActive(false);
        // With the whole character off, the root is inactive in the hierarchy whatever its own
        // flag says, so enabling has to set the flag and not conclude that nothing has changed.
        ctl.SetPhysicsEnable(true);
        Assert.True(root.ActiveSelf);
        root.SetActive(false);
        ctl.SetPhysicsEnable(true); // still off in the hierarchy: tries again
        Assert.True(root.ActiveSelf);
        a.SceneObject.SetActive(true);

        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform, false);
        child.Layer = 3;
        // Assigning the current layer skips the walk, so the child keeps 3. The later change to 5
        // does walk and takes the child along.
        ctl.PhysicsObjectLayer = root.Layer;
        Assert.Equal(3, child.Layer);
        ctl.PhysicsObjectLayer = 5;
        Assert.Equal([5, 5], new[] { root.Layer, child.Layer });
        Assert.Equal(5, ctl.PhysicsObjectLayer);
    }

    [Theory]
    [InlineData(ColliderType.BoxCollider)]
    [InlineData(ColliderType.MeshCollider)]
    public void A_characters_own_colliders_never_block_its_casts_but_another_characters_do(ColliderType use)
    {
        var (a, _) = _f.Load(Fighter, Vector3.Zero, use);
        var (b, _) = _f.Load(Fighter, new Vector3(0f, 0f, 4f), use, id: 8);
        // This point lies inside the character's own colliders: the box spans heights 0 to 2, and
        // the mesh cube, lifted by the hips, spans 1 to 2.
        var from = a.Position + new Vector3(0f, 1.5f, 0f);

        Assert.True(PhysicsWorld.Linecast(from, from + new Vector3(0f, 0f, 10f), out var hit));
        Assert.True(hit.Collider.Transform.IsChildOf(b.Transform), hit.Collider.SceneObject.Name);
        // Nothing stands on this side, so a hit could come only from the character's own
        // colliders.
        Assert.False(PhysicsWorld.Linecast(from, from + new Vector3(0f, 0f, -10f), out _));
        Assert.False(PhysicsWorld.BoxCast(from, new Vector3(0.2f), new Vector3(0f, 0f, -1f), out _, Quaternion.Identity, 10f));
    }

    [Fact]
    public void Scale_is_set_from_the_load_parameters_and_restored_to_one()
    {
        var answer = new CharacterWorld.Answer();
        var p = CharacterWorld.Params(Boxy, answer);
        p.scale = 1.5f;
        var a = Appearence.Create(p);
        // Set while the load is running, to show that the load parameter's 1.5 overwrites it.
        a.Transform.LocalScale = new Vector3(3f);
        _w.StepUntil(() => answer.Calls > 0);

        Assert.Equal(new Vector3(1.5f), a.Transform.LocalScale);
        // The argument is a factor and not a final size: 1.5 * 2 = 3. ScaleRestore then goes to 1,
        // not back to the 1.5 of the load.
        Ctl(a).SetScale(2f);
        Assert.Equal(new Vector3(3f), a.Transform.LocalScale);
        Ctl(a).ScaleRestore();
        Assert.Equal(Vector3.One, a.Transform.LocalScale);
    }

    [Theory]
    [InlineData("hero")]
    [InlineData("hero2")]
    [InlineData("monster")]
    public void A_sample_character_comes_with_its_chest_point_anchors_and_colliders_that_meet_another(string sample)
    {
        var path = "Model/" + sample + ".glb";
        var full = Path.Combine(_w.World.Resources, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, Tessel.Tools.ContentBuilder.SampleCharacters.Build(sample));
        // Drops the physics factory from Fighters, which would put its own cube on the body; here
        // the sample's own mesh has to reach the collider.
        AppearenceControllers.Reset();

        var (a, answer) = _f.Load(path, Vector3.Zero, ColliderType.MeshCollider);
        // Stands 0.3 away, close enough for the two bodies to overlap.
        var (b, _) = _f.Load(path, new Vector3(0.3f, 0f, 0f), ColliderType.MeshCollider, id: 8);
        var met = new List<Collider>();
        Ctl(a).TriggerEnterEvent += met.Add;
        _w.Step(4);

        Assert.Equal(0, answer.Code);
        var ctl = Ctl(a);
        Assert.NotNull(ctl.Smooth);
        Assert.NotNull(ctl.AttackAnchorPoint);
        Assert.NotNull(ctl.ForwardAnchorPoint);
        var mesh = Assert.IsType<MeshCollider>(Assert.Single(Find(a, "#MeshColliderPhysicsRoot").GetComponentsInChildren<Collider>()));
        // No mesh paths were given, so the collider has to share the very mesh that is rendered.
        Assert.Same(a.RenderCtl!.Mesh, mesh.Mesh);
        Assert.InRange(mesh.Bounds.Min.Y, -0.05f, 0.2f); // lines up with the body standing on the ground
        Assert.True(Find(a, "#BoxColliderPhysicsRoot").GetComponent<BoxCollider>()!.IsTrigger);
        Assert.Contains(met, c => c.Transform.IsChildOf(b.Transform));
        Assert.Empty(_w.Errors);
    }
}
