/*
 * Tests how a render controller finds the renderer and mesh under an appearance, appends loaded
 * materials and passes visibility on. Some tests run a whole character load through
 * CharacterWorld; the others build a bare, inactive appearance with Body and drive
 * RenderController directly. Material loads finish in later frames, so a test steps the world
 * before it checks materials and reference counts.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Tessel.R9.FirmWare;
using static Tessel.R9.Framework.Tests.actors.CharacterWorld;

namespace Tessel.R9.Framework.Tests.actors;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters because static state such
/// as AppearenceControllers.Attach is set here.
/// </summary>
[Collection("Static")]
public sealed class RenderControllerTests : IDisposable
{
    private readonly CharacterWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Of_three_extra_materials_whose_second_fails_only_the_first_is_appended_and_the_load_succeeds()
    {
        var (a, answer) = _w.Loaded(Hero, Red, NoMat, Green);

        Assert.Equal(0, answer.Code);
        var materials = a.RenderCtl!.RenderCom!.Materials;
        var appended = Assert.Single(materials);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), appended!.Color);
        Assert.Contains(_w.Errors, e => e.StartsWith("Material " + NoMat + " Load Faild", StringComparison.Ordinal));
        // The appended material holds one reference; the failed one and the one after it hold
        // none, though the load itself answers 0.
        Assert.Equal(1, References(Red));
        Assert.Equal(0, References(NoMat));
        Assert.Equal(0, References(Green));
    }

    [Fact]
    public void The_render_step_applies_the_appearances_visibility_before_any_material_arrives()
    {
        var a = Body(typeof(MeshRenderer));
        a.Visible = true;
        var renderer = a.GetComponentInChildren<Renderer>(true)!;
        // Set against the appearance's own visibility, so the renderer is enabled below only if
        // the controller applies that visibility.
        renderer.Enabled = false;
        var ctl = RenderController.Alloc(a);
        int? code = null;

        ctl.SetupSkin(null, [Red, Blue], LoaderMgr.Priority.HERO, MatQuality.MID, c => code = c);

        // Checked before any frame is stepped: visibility is applied at once, while the materials
        // wait for their load.
        Assert.True(renderer.Enabled);
        Assert.Empty(renderer.Materials);
        _w.StepUntil(() => code is not null);
        Assert.Equal(0, code);
        Assert.Equal([new Color(1f, 0f, 0f, 1f), new Color(0f, 0f, 1f, 1f)], renderer.Materials.Select(m => m!.Color));
    }

    [Fact]
    public void A_controller_disposed_while_its_materials_load_appends_nothing_and_keeps_no_reference()
    {
        var a = Body(typeof(MeshRenderer));
        var renderer = a.GetComponentInChildren<Renderer>(true)!;
        var ctl = RenderController.Alloc(a);
        int? code = null;
        ctl.AppendMaterials([Red, Blue], c => code = c);

        ctl.Dispose();
        // Gives the loads 20 frames to finish, so that a late append or a kept reference would
        // show.
        _w.Step(20);

        Assert.Empty(renderer.Materials);
        Assert.Equal(0, References(Red));
        Assert.Equal(0, References(Blue));
        // The callback still hears 0 after the disposal.
        Assert.Equal(0, code);
    }

    public static TheoryData<string, Type[], bool> Bodies() => new()
    {
        // case, components of the body, has a mesh
        { "mesh renderer beside a mesh filter", [typeof(MeshFilter), typeof(MeshRenderer)], true },
        { "skinned renderer", [typeof(SkinnedMeshRenderer)], true },
        { "mesh renderer alone", [typeof(MeshRenderer)], false },
        { "no renderer", [], false },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void The_mesh_comes_from_the_skinned_renderer_or_the_filter_beside_the_renderer(string name, Type[] components, bool hasMesh)
    {
        _ = name;
        var a = Body(components);
        var mesh = MeshPrimitives.Box(Vector3.One, "Body");
        var body = a.Transform.GetChild(0).SceneObject;
        if (body.GetComponent<SkinnedMeshRenderer>() is { } skinned)
            skinned.SharedMesh = mesh;
        if (body.GetComponent<MeshFilter>() is { } filter)
            filter.SharedMesh = mesh;

        var ctl = RenderController.Alloc(a);

        Assert.Equal(hasMesh ? mesh : null, ctl.Mesh);
        // Each row that has components has a renderer, so the count tells whether RenderCom is
        // set. Without a renderer, Visible stays false even after being set to true.
        Assert.Equal(components.Length > 0, ctl.RenderCom is not null);
        ctl.Visible = true;
        Assert.Equal(components.Length > 0, ctl.Visible);
        ctl.Visible = false;
        Assert.False(ctl.Visible);
    }

    [Fact]
    public void The_appearances_visibility_drives_the_renderer_and_the_attachments()
    {
        var attach = new ScriptedController(SetupMode.Succeed);
        AppearenceControllers.Attach = _ => attach;
        var answer = new Answer();
        var p = Params(Hero, answer);
        p.visible = false;
        var a = Appearence.Create(p);
        _w.StepUntil(() => answer.Calls > 0);
        var renderer = a.RenderCtl!.RenderCom!;
        Assert.False(a.Visible);
        Assert.False(renderer.Enabled);

        a.Visible = true;
        a.Visible = true;

        Assert.True(renderer.Enabled);
        // One entry for two assignments: the repeated true is not passed on, and neither was the
        // hidden start.
        Assert.Equal([true], attach.Shown);
    }

    // An appearance switched off as during its load, with one child "Body" carrying the components.
    private static Appearence Body(params Type[] components)
    {
        // The object is switched off, so callers pass true to find its renderer. GetChild(0) in
        // the mesh test relies on "Body" being the first child.
        var a = Placed(3, Vector3.Zero);
        a.SceneObject.SetActive(false);
        new SceneObject("Body", components).Transform.SetParent(a.Transform, false);
        return a;
    }
}
