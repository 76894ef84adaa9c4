/*
 * Checks that UIEffectClip passes a scroll view's viewport rectangle to the effect materials below
 * its object. The test builds a cell holding a particle renderer and a mesh renderer, calls
 * Initial, then moves the viewport and calls RefreshArea. The renderers get their own materials,
 * so the shared one keeps its values.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Tessel.R9.Framework.Tests.presentation;

[Collection("Static")]
public sealed class UIEffectClipTests : IDisposable
{
    private readonly UIWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Every_effect_material_below_gets_the_viewport_world_rectangle_and_shared_materials_stay_untouched()
    {
        var view = UIWorld.Add<Image>("scroll", _w.Root, new Rect(100, 50, 400, 300));
        var scroll = view.AddComponent<ScrollRect>();
        var viewport = UIWorld.Add<Image>("viewport", view, new Rect(120, 60, 200, 100));
        ((RectTransform)viewport.Transform).Pivot = new Vector2(0.5f, 0.5f);
        scroll.Viewport = (RectTransform)viewport.Transform;
        var cell = new SceneObject("cell", typeof(RectTransform));
        cell.Transform.SetParent(viewport.Transform, false);
        // Both renderers start from this one material, yet two entries are expected later, one per
        // renderer.
        var shared = new Engine.Assets.Material("fx", "Particles/Additive");
        var sparks = new SceneObject("sparks", typeof(ParticleSystem), typeof(ParticleSystemRenderer));
        sparks.Transform.SetParent(cell.Transform, false);
        sparks.GetComponent<ParticleSystemRenderer>()!.SharedMaterial = shared;
        var glow = new SceneObject("glow", typeof(MeshFilter), typeof(MeshRenderer));
        glow.Transform.SetParent(cell.Transform, false);
        glow.GetComponent<MeshRenderer>()!.SharedMaterial = shared;
        // An inactive object must be found as well, or the list would hold only one material.
        glow.SetActive(false);
        var clip = cell.AddComponent<UIEffectClip>();

        // A null scroll view is accepted and leaves the clip unset.
        clip.Initial(null);
        Assert.Null(clip.scrollView);
        clip.Initial(scroll);

        Assert.Equal(2, clip.m_materialList.Count);
        // The viewport's pivot moved to its centre: its 200 x 100 rectangle is centred on the old lower-left corner.
        var expected = new Vector4(20, 10, 220, 110);
        // The vector holds left, bottom, right and top: 120 - 100, 60 - 50, 120 + 100, 60 + 50.
        Assert.Equal(expected, clip.area);
        Assert.All(clip.m_materialList, m => Assert.Equal(expected, m.GetVector(UIEffectClip.AreaProperty)));
        Assert.Equal(Vector4.Zero, shared.GetVector(UIEffectClip.AreaProperty));

        viewport.Transform.Position += new Vector3(5, 0, 0);
        // Recomputes the area after the move: both x edges shift by 5, from 20 and 220 to 25 and
        // 225.
        clip.RefreshArea();
        Assert.Equal(new Vector4(25, 10, 225, 110), clip.m_materialList[1].GetVector(UIEffectClip.AreaProperty));
    }
}
