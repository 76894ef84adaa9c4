using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.UI;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>
/// Clips the particle effects and meshes below its object to a scroll view's viewport: every material of them gets
/// the viewport's world rectangle as the shader vector "_Area" (x-min, y-min, x-max, y-max), and their shaders
/// discard what falls outside. Each renderer's own material copy is used, so clipping one list's effects leaves the
/// same effect elsewhere untouched.
/// </summary>
public sealed class UIEffectClip : Behaviour
{
    public const string AreaProperty = "_Area";

    public Vector4 area { get; private set; }

    public List<Material> m_materialList { get; } = new();

    public ScrollRect? scrollView { get; private set; }

    /// <summary>Stores the scroll view whose viewport clips (none is ignored) and refreshes.</summary>
    public void Initial(ScrollRect? view)
    {
        if (view is null)
            return;
        scrollView = view;
        OnRefresh();
    }

    /// <summary>Collects the materials of the effects below (inactive ones included), then sets the area.</summary>
    public void OnRefresh()
    {
        m_materialList.Clear();
        foreach (var r in GetComponentsInChildren<ParticleSystemRenderer>(includeInactive: true))
            Collect(r);
        foreach (var r in GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            Collect(r);
        RefreshArea();
    }

    public void RefreshArea()
    {
        if (scrollView is null)
            return;
        RefreshAreaByRectTransform(scrollView.Viewport ?? (RectTransform)scrollView.Transform);
    }

    public void RefreshAreaByRectTransform(RectTransform r)
    {
        ArgumentNullException.ThrowIfNull(r);
        var size = r.Rect.Size;
        // The UI root's scale stands for the whole chain's: the UI below it is laid out in unscaled units.
        var s = UINode.UiRoot is { } root ? root.LocalScale : Vector3.One;
        var p = r.Position;
        var v = r.Pivot;
        var cx = p.X + s.X * size.X * (0.5f - v.X);
        var cy = p.Y + s.Y * size.Y * (0.5f - v.Y);
        var hw = size.X * 0.5f * s.X;
        var hh = size.Y * 0.5f * s.Y;
        area = new Vector4(cx - hw, cy - hh, cx + hw, cy + hh);
        foreach (var m in m_materialList)
        {
            if (!m.IsDestroyed)
                m.SetVector(AreaProperty, area);
        }
    }

    private void Collect(Renderer r)
    {
        var m = r.Material;
        if (m is not null)
            m_materialList.Add(m);
    }
}
