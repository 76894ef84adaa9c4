using System.Numerics;
using Engine;
using Engine.UI;

namespace Tessel.R9.Framework;

public partial class GText
{
    /// <summary>Keeps the layout current every frame, and shows the inline images where the last build put them.</summary>
    protected override void LateUpdate()
    {
        base.LateUpdate();
        EnsureMesh();
        if (_imagesPending)
            ShowImages();
    }

    /// <summary>Puts a child image on every inline image's place, sized as its tag says, and has it filled.</summary>
    public void ShowImages()
    {
        _imagesPending = false;
        foreach (var info in _emojiDict.Values)
        {
            if (info.Type != MatchType.Texture || info.TexInfo is not { } tex)
                continue;
            var image = TakeImage(tex.index, info.Width, info.Height, tex.position);
            tex.image = image;
            EmojiFillHandler?.Invoke(image, tex.ResPath);
        }
    }

    private Image TakeImage(int ordinal, float width, float height, Vector3 position)
    {
        var image = ordinal < _imageList.Count && !_imageList[ordinal].IsDestroyed ? _imageList[ordinal] : null;
        if (image is null)
        {
            var child = new SceneObject("emoji_" + ordinal, typeof(RectTransform));
            child.Transform.SetParent(Transform, true);
            var rect = (RectTransform)child.Transform;
            rect.LocalPosition = Vector3.Zero;
            rect.Pivot = Vector2.Zero;
            image = child.AddComponent<Image>();
            image.RaycastTarget = false;
            while (_imageList.Count <= ordinal)
                _imageList.Add(image);
            _imageList[ordinal] = image;
        }

        var r = image.RectTransform;
        // Anchored at the label's pivot, so the anchored position is the place in the label's own space.
        r.AnchorMin = r.AnchorMax = RectTransform.Pivot;
        r.LocalScale = Vector3.One;
        r.SizeDelta = new Vector2(width, height);
        r.AnchoredPosition = new Vector2(position.X, position.Y);
        return image;
    }
}
