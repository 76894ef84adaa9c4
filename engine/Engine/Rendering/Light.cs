namespace Engine.Rendering;

/// <summary>A light: directional along the object's forward direction, or a point light with a range.</summary>
public sealed class Light : Behaviour
{
    public LightType Type { get; set; } = LightType.Directional;

    public Color Color { get; set; } = new(1f, 1f, 1f, 1f);

    public float Intensity { get; set; } = 1f;

    /// <summary>Distance at which a point light has faded to nothing.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>Layers this light falls on.</summary>
    public int CullingMask { get; set; } = -1;

    internal override void Attached()
    {
        base.Attached();
        RenderRegistry.Lights.Add(this);
    }

    internal override void DestroyNow()
    {
        RenderRegistry.Lights.Remove(this);
        base.DestroyNow();
    }
}
