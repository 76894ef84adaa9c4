using Engine;
using Engine.Rendering;

namespace Tessel.R9.Framework;

/// <summary>
/// Writes <see cref="Color"/> as "_AlbedoColor" into the property block of the renderer on its object, when it is
/// made and at every enable, so a shared material can show a colour per object. Setting <see cref="Color"/> alone
/// changes nothing until the next enable.
/// </summary>
public sealed class InstanceColor : Behaviour
{
    public const string AlbedoColorProperty = "_AlbedoColor";

    private MaterialPropertyBlock? _block;
    private Renderer? _self;

    public Color Color { get; set; } = new(1f, 1f, 1f, 1f);

    protected override void Awake() => Apply();

    protected override void OnEnable() => Apply();

    private void Apply()
    {
        if (!IsAlive(_self))
            _self = GetComponent<Renderer>();
        if (!IsAlive(_self))
            return;
        _block ??= new MaterialPropertyBlock();
        _self!.GetPropertyBlock(_block);
        _block.SetColor(AlbedoColorProperty, Color);
        _self.SetPropertyBlock(_block);
    }
}
