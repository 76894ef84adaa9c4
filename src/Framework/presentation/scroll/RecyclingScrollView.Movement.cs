using System.Numerics;
using Engine;
using Engine.UI;

namespace Tessel.R9.Framework;

public abstract partial class RecyclingScrollView
{
    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != 0)
            return;
        _velocity = Vector2.Zero;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != 0 || !IsActiveAndEnabled || _content is null)
            return;
        UpdateBounds();
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.Position, eventData.PressEventCamera, out _pointerStartLocalCursor))
            return;
        _contentStartPosition = _content.AnchoredPosition;
        _dragging = true;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != 0)
            return;
        _dragging = false;
    }

    /// <summary>The content follows the pointer from the drag start; past an end in elastic mode only by the rubber band.</summary>
    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!_dragging || eventData.Button != 0 || !IsActiveAndEnabled || _content is null)
            return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.Position, eventData.PressEventCamera, out var cursor))
            return;
        UpdateBounds();
        var position = _contentStartPosition + (cursor - _pointerStartLocalCursor);
        var offset = CalculateOffset(position - _content.AnchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            if (offset.X != 0f)
                position.X -= RubberDelta(offset.X, _viewBounds.Width) * rubberScale;
            if (offset.Y != 0f)
                position.Y -= RubberDelta(offset.Y, _viewBounds.Height) * rubberScale;
        }

        SetContentAnchoredPosition(position);
    }

    /// <summary>The wheel moves the content by its delta; a view that scrolls on one axis takes the larger component.</summary>
    public void OnScroll(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!IsActiveAndEnabled || _content is null)
            return;
        LayoutRebuilder.ForceRebuildLayoutImmediate(_content);
        UpdateBounds();
        var delta = eventData.ScrollDelta;
        delta.Y *= -1f;
        if (vertical && !horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
                delta.Y = delta.X;
            delta.X = 0f;
        }

        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X))
                delta.X = delta.Y;
            delta.Y = 0f;
        }

        var position = _content.AnchoredPosition + delta * scrollSensitivity;
        if (movementType == MovementType.Clamped)
            position += CalculateOffset(position - _content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    /// <summary>Moves the content on the axes that scroll, and lets the cells follow.</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        var content = _content!;
        if (!horizontal)
            position.X = content.AnchoredPosition.X;
        if (!vertical)
            position.Y = content.AnchoredPosition.Y;
        if (position == content.AnchoredPosition)
            return;
        content.AnchoredPosition = position;
        UpdateBounds(true);
    }

    /// <summary>After each frame: spring back, glide on, measure the drag speed and tell listeners what changed (unscaled time).</summary>
    protected override void LateUpdate()
    {
        if (_content is null)
            return;
        LayoutRebuilder.ForceRebuildLayoutImmediate(_content);
        KeepInBounds();
        UpdateBounds();
        var dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (dt > 0f && !_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var position = _content.AnchoredPosition;
            position.X = Glide(position.X, offset.X, ref _velocity.X, dt);
            position.Y = Glide(position.Y, offset.Y, ref _velocity.Y, dt);
            if (movementType == MovementType.Clamped)
            {
                offset = CalculateOffset(position - _content.AnchoredPosition);
                position += offset;
            }

            SetContentAnchoredPosition(position);
        }

        if (_dragging && inertia && dt > 0f)
        {
            var measured = (_content.AnchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, measured, MathF.Min(dt * 10f, 1f));
        }

        if (_viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || _content.AnchoredPosition != _prevPosition)
        {
            onValueChanged.Invoke(normalizedPosition);
            UpdatePrevData();
        }
    }

    private float Glide(float position, float offset, ref float speed, float dt)
    {
        if (movementType == MovementType.Elastic && offset != 0f)
        {
            var moved = Damping.SmoothDamp(position, position + offset, ref speed, _elasticity, float.PositiveInfinity, dt);
            if (MathF.Abs(speed) < 1f)
                speed = 0f;
            return moved;
        }

        if (inertia)
        {
            speed *= MathF.Pow(_decelerationRate, dt);
            if (MathF.Abs(speed) < 1f)
                speed = 0f;
            return position + speed * dt;
        }

        speed = 0f;
        return position;
    }

    /// <summary>
    /// Recomputes the viewport's and the content's boxes in viewport space; with <paramref name="updateItems"/>
    /// the fill rule runs and, when the cells changed, the content is laid out again at once. A whole list shorter
    /// than the viewport counts as the viewport's length, grown away from its pivot, so that it rests at its start.
    /// </summary>
    protected void UpdateBounds(bool updateItems = false)
    {
        _viewBounds = viewRect.Rect;
        if (_content is null)
            return;
        _contentBounds = BoundsInView(_content);
        if (Application.IsPlaying && updateItems && UpdateItems(_viewBounds, _contentBounds))
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(_content);
            _contentBounds = BoundsInView(_content);
        }

        // Only a list whose items all have cells is short: live cells of a longer list that do not fill the
        // viewport are the list's end in view, and the spring must bring them back to the viewport's edge.
        if (!Bounded || itemTypeStart > 0 || itemTypeEnd < totalCount)
            return;
        var size = _contentBounds.Size;
        var center = _contentBounds.Center;
        var excess = _viewBounds.Size - size;
        var pivot = _content.Pivot;
        if (excess.X > 0f)
        {
            center.X -= excess.X * (pivot.X - 0.5f);
            size.X = _viewBounds.Width;
        }

        if (excess.Y > 0f)
        {
            center.Y -= excess.Y * (pivot.Y - 0.5f);
            size.Y = _viewBounds.Height;
        }

        _contentBounds = new Rect(center - size * 0.5f, size);
    }

    /// <summary>The move that brings the content (shifted by <paramref name="delta"/>) back inside the viewport at the list's ends.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        // An unbounded list has no ends to stop at.
        if (movementType == MovementType.Unrestricted || !Bounded)
            return offset;
        var min = _contentBounds.Min;
        var max = _contentBounds.Max;
        // On the list's axis the live cells' edges are the list's ends only where the first or the last item is
        // live; elsewhere more cells come in as the content moves, so nothing pulls back.
        var alongX = direction == Direction.Horizontal;
        var atStart = itemTypeStart <= 0;
        var atEnd = itemTypeEnd >= totalCount;
        if (horizontal)
        {
            min.X += delta.X;
            max.X += delta.X;
            if (min.X > _viewBounds.XMin && (!alongX || atStart))
                offset.X = _viewBounds.XMin - min.X;
            else if (max.X < _viewBounds.XMax && (!alongX || atEnd))
                offset.X = _viewBounds.XMax - max.X;
        }

        if (vertical)
        {
            min.Y += delta.Y;
            max.Y += delta.Y;
            if (max.Y < _viewBounds.YMax && (alongX || atStart))
                offset.Y = _viewBounds.YMax - max.Y;
            else if (min.Y > _viewBounds.YMin && (alongX || atEnd))
                offset.Y = _viewBounds.YMin - min.Y;
        }

        return offset;
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0f ? 0f : (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    /// <summary>A rectangle's box in the viewport's space.</summary>
    protected Rect BoundsInView(RectTransform rect) =>
        Matrix4x4.Invert(viewRect.LocalToWorldMatrix, out var toView) ? rect.TransformedRect(rect.LocalToWorldMatrix * toView) : default;

    private void UpdatePrevData()
    {
        if (_content is not null)
            _prevPosition = _content.AnchoredPosition;
        _prevViewBounds = _viewBounds;
        _prevContentBounds = _contentBounds;
    }
}
