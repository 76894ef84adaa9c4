using Engine;
using Engine.Rendering;

namespace Tessel.R9.Framework;

/// <summary>
/// Writes a texture-coordinate offset and scale ("_ubias", "_vbias", "_uscale", "_vscale") into the property block of
/// the renderer on its object, when it is made and at every enable; the setters only store.
/// </summary>
public sealed class UVTransformer : Behaviour
{
    private MaterialPropertyBlock? _block;
    private Renderer? _self;

    public float uBias { get; set; }

    public float vBias { get; set; }

    public float uScale { get; set; } = 1f;

    public float vScale { get; set; } = 1f;

    protected override void Awake()
    {
        _self = GetComponent<Renderer>();
        _block = new MaterialPropertyBlock();
        Apply();
    }

    protected override void OnEnable()
    {
        if (!IsAlive(_self))
            _self = GetComponent<Renderer>();
        Apply();
    }

    private void Apply()
    {
        if (!IsAlive(_self) || _block is null)
            return;
        _self!.GetPropertyBlock(_block);
        _block.SetFloat("_ubias", uBias);
        _block.SetFloat("_vbias", vBias);
        _block.SetFloat("_uscale", uScale);
        _block.SetFloat("_vscale", vScale);
        _self.SetPropertyBlock(_block);
    }
}
