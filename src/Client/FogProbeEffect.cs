using Engine;
using Engine.Assets;
using Engine.Rendering;
using Tessel.R9.Framework;

namespace Tessel.R9.Client;

/// <summary>The fog probe's image effect: the fog renderer over the camera's picture with a fixed mask.</summary>
internal sealed class FogProbeEffect : Behaviour, IImageEffect
{
    private FOWRenderer? _renderer;
    private Texture? _mask;

    public void Set(FOWRenderer renderer, Texture mask) => (_renderer, _mask) = (renderer, mask);

    public void OnRenderImage(RenderTexture source, RenderTexture? destination) =>
        _renderer!.RenderFogOfWar(SceneObject.GetComponent<Camera>()!, _mask, source, destination);

    protected override void OnDestroy() => _renderer?.Release();
}
