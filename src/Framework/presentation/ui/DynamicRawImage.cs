using System.Collections;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Tessel.R9.FirmWare;
using Texture = Engine.Assets.Texture;

namespace Tessel.R9.Framework;

/// <summary>
/// A raw image whose texture is loaded by asset path; requests made while one loads are served after it, in order
/// (the waiting runs on the shared routine host, so it survives the image being switched off). A failed load turns the
/// image magenta.
/// </summary>
/// <remarks>
/// The image owns its picture: a loaded texture is given back to the loader when it is replaced, a render texture
/// handed in directly goes back to the temporary pool, and any other texture handed in is destroyed. When the image
/// goes while a texture loads, the texture is given back and the caller hears <see cref="LocalCode.CANCELED"/>, so a
/// caller waiting for the answer is never left waiting.
/// </remarks>
public class DynamicRawImage : RawImage
{
    private EngineObject? _texture;

    public string? path { get; private set; }

    public bool loadingFlag { get; private set; }

    public override EngineObject? Texture
    {
        get => _texture;
        set
        {
            if (ReferenceEquals(value, _texture))
                return;
            ReleaseCurrent();
            path = null;
            base.Texture = value;
            _texture = value;
        }
    }

    public void LoadTexture(string assetPath, Action<int>? callBack)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        if (assetPath == path)
        {
            callBack?.Invoke(0);
            return;
        }

        if (loadingFlag)
        {
            CoroutineManager.StartNewCoroutine(WaitThenLoad(assetPath, callBack), null, "DynamicRawImage");
            return;
        }

        var color = Color;
        if (_texture is null)
            Color = PictureLoads.Transparent(color);
        loadingFlag = true;
        PictureLoads.Ask(assetPath, null, (code, asset) => Completed(assetPath, color, code, asset, callBack));
    }

    protected override void OnDestroy()
    {
        ReleaseCurrent();
        path = null;
        _texture = null;
    }

    private IEnumerator WaitThenLoad(string assetPath, Action<int>? callBack)
    {
        while (loadingFlag && !IsDestroyed)
            yield return null;
        if (IsDestroyed)
        {
            callBack?.Invoke((int)LocalCode.CANCELED);
            yield break;
        }

        LoadTexture(assetPath, callBack);
    }

    private void Completed(string assetPath, Color color, int code, EngineObject? asset, Action<int>? callBack)
    {
        var loaded = code == 0 && asset is not null;
        if (IsDestroyed)
        {
            if (loaded)
                LoaderMgr.ReleaseAsset(assetPath);
            loadingFlag = false;
            callBack?.Invoke((int)LocalCode.CANCELED);
            return;
        }

        EngineObject? texture = null;
        if (code == 0)
        {
            texture = asset is Texture || asset is RenderTexture ? asset : null;
            if (texture is null)
                code = (int)LocalCode.OBJECT_CAST_ERR;
        }

        PictureLoads.GiveBackUnkept(assetPath, loaded, code);
        Texture = texture;
        Color = color;
        if (code != 0)
        {
            PictureLoads.LogFailure(assetPath, code);
            Color = PictureLoads.FailedColor;
        }
        else
        {
            path = assetPath;
        }

        loadingFlag = false;
        callBack?.Invoke(code);
    }

    private void ReleaseCurrent()
    {
        if (path is not null)
        {
            LoaderMgr.ReleaseAsset(path);
            return;
        }

        switch (_texture)
        {
            case RenderTexture { IsDestroyed: false } target:
                target.Release();
                RenderTexture.ReleaseTemporary(target);
                break;
            case { IsDestroyed: false } other:
                EngineObject.Destroy(other);
                break;
        }

        base.Texture = null;
        _texture = null;
    }
}
