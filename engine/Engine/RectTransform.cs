using System.Numerics;
using Engine.UI;

namespace Engine;

/// <summary>
/// A transform laid out against its parent's rectangle, for the UI.
/// <para>
/// The anchors (<see cref="AnchorMin"/>, <see cref="AnchorMax"/>) are fractions of the parent's rectangle. The
/// rectangle's size is the anchors' span of the parent plus <see cref="SizeDelta"/>; its <see cref="Pivot"/> (a
/// fraction of its own size) sits at <see cref="AnchoredPosition"/> from the anchor point (the point of the anchor
/// span at the pivot's fractions). <see cref="OffsetMin"/> and <see cref="OffsetMax"/> are the lower-left and
/// upper-right corners measured from the lower-left and upper-right anchor points; they are another view of the
/// same values. y grows upwards.
/// </para>
/// <para>
/// The parent's rectangle is that of the parent rectangle transform; a plain-transform parent or no parent counts
/// as an empty rectangle at the parent's origin. A rectangle transform whose object carries a canvas and which
/// has no canvas above it is driven by that canvas: its rectangle is the screen divided by the canvas scale
/// factor, its local scale is the scale factor and its local position puts its lower-left corner on the screen's
/// lower-left corner, so world units under it are screen pixels. Values written to a driven transform's position
/// and scale are ignored. Such a canvas belongs at the top of the hierarchy (or under parents at the origin with
/// unit scale).
/// </para>
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f);
    private Vector2 _anchorMax = new(0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f);
    private Vector2 _pivot = new(0.5f);
    private float _localZ;

    internal RectTransform()
    {
    }

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => _anchorMin = value;
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => _anchorMax = value;
    }

    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => _anchoredPosition = value;
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => _sizeDelta = value;
    }

    /// <summary>The fixed point of the rectangle, as fractions of its size: (0, 0) lower left, (1, 1) upper right.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => _pivot = value;
    }

    /// <summary>Lower-left corner relative to the lower-left anchor point. Setting it keeps <see cref="OffsetMax"/>.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var change = value - OffsetMin;
            _sizeDelta -= change;
            _anchoredPosition += change * (Vector2.One - _pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor point. Setting it keeps <see cref="OffsetMin"/>.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var change = value - OffsetMax;
            _sizeDelta += change;
            _anchoredPosition += change * _pivot;
        }
    }

    /// <summary>The rectangle in this transform's own space: the pivot is at the origin.</summary>
    public Rect Rect
    {
        get
        {
            var size = ComputeSize();
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>
    /// The smallest world-space rectangle holding the four corners; under a screen canvas these are screen pixels
    /// (origin at the lower left), the rectangle a hit test compares the pointer with.
    /// </summary>
    public Rect WorldRect => TransformedRect(LocalToWorldMatrix);

    /// <summary>The smallest rectangle holding the four corners of <see cref="Rect"/> carried by <paramref name="matrix"/> (from this transform's own space).</summary>
    public Rect TransformedRect(Matrix4x4 matrix)
    {
        var r = Rect;
        var a = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0f), matrix);
        var b = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0f), matrix);
        var c = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0f), matrix);
        var d = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0f), matrix);
        var min = Vector2.Min(Vector2.Min(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)), Vector2.Min(new Vector2(c.X, c.Y), new Vector2(d.X, d.Y)));
        var max = Vector2.Max(Vector2.Max(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)), Vector2.Max(new Vector2(c.X, c.Y), new Vector2(d.X, d.Y)));
        return Rect.FromMinMax(min, max);
    }

    /// <summary>The pivot's place in the parent's space; its x and y are kept through <see cref="AnchoredPosition"/>.</summary>
    public override Vector3 LocalPosition
    {
        get
        {
            if (ScreenCanvas is not null)
                return new Vector3(Application.ScreenWidth * _pivot.X, Application.ScreenHeight * _pivot.Y, _localZ);
            return new Vector3(AnchorPoint() + _anchoredPosition, _localZ);
        }
        set
        {
            _localZ = value.Z;
            if (ScreenCanvas is null)
                _anchoredPosition = new Vector2(value.X, value.Y) - AnchorPoint();
        }
    }

    public override Vector3 LocalScale
    {
        get
        {
            var canvas = ScreenCanvas;
            return canvas is null ? base.LocalScale : new Vector3(canvas.ScaleFactor);
        }
        set => base.LocalScale = value;
    }

    /// <summary>The canvas that drives this transform to the screen: a canvas on this object with no canvas above it.</summary>
    internal Canvas? ScreenCanvas
    {
        get
        {
            var canvas = SceneObject.GetComponent<Canvas>();
            if (canvas is null)
                return null;
            for (var p = Parent; p is not null; p = p.Parent)
            {
                if (p.SceneObject.GetComponent<Canvas>() is not null)
                    return null;
            }

            return canvas;
        }
    }

    private Rect ParentRect => Parent is RectTransform parent ? parent.Rect : default;

    private Vector2 ComputeSize()
    {
        var canvas = ScreenCanvas;
        if (canvas is not null)
            return new Vector2(Application.ScreenWidth, Application.ScreenHeight) / canvas.ScaleFactor;
        return (_anchorMax - _anchorMin) * ParentRect.Size + _sizeDelta;
    }

    private Vector2 AnchorPoint()
    {
        var parent = ParentRect;
        return parent.Min + Vector2.Lerp(_anchorMin, _anchorMax, _pivot) * parent.Size;
    }
}
