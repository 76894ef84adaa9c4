using System.Collections;
using Engine;
using Engine.UI;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>
/// An image whose sprite is loaded by asset path. A request made while a load is in flight waits for it and is served
/// after it, in order. While the first picture loads the image is transparent; a failed load turns it magenta.
/// </summary>
/// <remarks>
/// The image owns its picture: a loaded sprite is given back to the loader when it is replaced or the image goes, and
/// a sprite handed in directly is destroyed with its texture, unless it was cut from an atlas, whose texture every
/// sprite of the atlas shares. A loaded asset the image cannot keep (the image went while it loaded, or it is not a
/// sprite) is given back at once.
/// </remarks>
public class DynamicImage : Image
{
    private Sprite? _sprite;

    /// <summary>The asset path of the sprite shown, or none when it did not come from a load.</summary>
    public string? path { get; private set; }

    /// <summary>A load is in flight.</summary>
    public bool loadingFlag { get; private set; }

    public override Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (ReferenceEquals(value, _sprite))
                return;
            if (!IsDestroyed)
                ReleaseCurrent();
            path = null;
            _sprite = value;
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
            StartRoutine(WaitThenLoad(assetPath, callBack));
            return;
        }

        var color = Color;
        if (_sprite is null)
            Color = PictureLoads.Transparent(color);
        loadingFlag = true;
        PictureLoads.Ask(assetPath, typeof(Sprite), (code, asset) => Completed(assetPath, color, code, asset, callBack));
    }

    protected override void OnDestroy()
    {
        ReleaseCurrent();
        path = null;
        _sprite = null;
    }

    private IEnumerator WaitThenLoad(string assetPath, Action<int>? callBack)
    {
        while (loadingFlag)
            yield return null;
        LoadTexture(assetPath, callBack);
    }

    private void Completed(string assetPath, Color color, int code, EngineObject? asset, Action<int>? callBack)
    {
        var loaded = code == 0 && asset is not null;
        if (IsDestroyed)
            code = (int)LocalCode.CANCELED;
        Sprite? sprite = null;
        if (code == 0)
        {
            sprite = asset as Sprite;
            if (sprite is null)
                code = (int)LocalCode.OBJECT_CAST_ERR;
        }

        PictureLoads.GiveBackUnkept(assetPath, loaded, code);
        Sprite = sprite;
        if (code != 0)
            PictureLoads.LogFailure(assetPath, code);
        else
            path = assetPath;
        Color = code != 0 ? PictureLoads.FailedColor : color;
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

        var old = _sprite;
        if (old is null || old.IsDestroyed || old.IsPacked)
            return;
        if (old.Texture is { IsDestroyed: false } texture)
            EngineObject.Destroy(texture);
        EngineObject.Destroy(old);
    }
}
