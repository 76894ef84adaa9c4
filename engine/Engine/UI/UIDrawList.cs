namespace Engine.UI;

/// <summary>
/// What the UI renderer draws this frame, in drawing order: the canvases that draw on their own — the root
/// canvases of the loaded scenes and the nested canvases that override sorting — sorted by
/// <see cref="Canvas.SortingLayerID"/>, then <see cref="Canvas.SortOrder"/> (equal orders in hierarchy order: scene by scene, parent before children,
/// siblings in order), and within each canvas its graphics in hierarchy order. Only objects active in the hierarchy
/// and enabled canvases and graphics count; a disabled canvas hides everything below it, nested canvases that
/// override sorting included. Enabled masks (<see cref="RectMask2D"/>, <see cref="Mask"/>) clip what lies below
/// them: such items carry their clip rectangle, and those wholly outside it are left out. A canvas that draws on its
/// own starts unclipped. Shadows and outlines add their copies of a graphic just before it. The list is reused: <see cref="Build"/> refills it without allocating once it has
/// grown to the scene's size.
/// </summary>
public sealed class UIDrawList
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<UIDrawItem> _items = new();

    /// <summary>The canvases that draw on their own, in drawing order, as of the last <see cref="Build"/>.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The graphics in drawing order, grouped by canvas in the order of <see cref="Canvases"/>.</summary>
    public IReadOnlyList<UIDrawItem> Items => _items;

    public void Build()
    {
        _canvases.Clear();
        _items.Clear();
        var scenes = SceneManager.Loaded;
        for (var s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].Roots;
            for (var r = 0; r < roots.Count; r++)
                CollectCanvases(roots[r].Transform, underCanvas: false);
        }

        SortCanvases();
        foreach (var canvas in _canvases)
            CollectGraphics(canvas.Transform, canvas, default, clipped: false);
    }

    private void CollectCanvases(Transform t, bool underCanvas)
    {
        var obj = t.SceneObject;
        if (!obj.IsLiveAndActive)
            return;
        var canvas = obj.GetComponent<Canvas>();
        if (canvas is not null)
        {
            // A disabled canvas hides its whole subtree, canvases that override sorting included.
            if (!canvas.IsActiveAndEnabled)
                return;
            if (!underCanvas || canvas.OverrideSorting)
                _canvases.Add(canvas);
            underCanvas = true;
        }

        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
            CollectCanvases(children[i], underCanvas);
    }

    /// <summary>Insertion sort: stable, so equal sort orders keep hierarchy order, and it needs no extra memory.</summary>
    private void SortCanvases()
    {
        for (var i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var j = i - 1;
            while (j >= 0 && Above(_canvases[j], c))
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }

            _canvases[j + 1] = c;
        }
    }

    private static bool Above(Canvas a, Canvas b) =>
        a.SortingLayerID > b.SortingLayerID || (a.SortingLayerID == b.SortingLayerID && a.SortOrder > b.SortOrder);

    private void CollectGraphics(Transform t, Canvas canvas, Rect clip, bool clipped)
    {
        var obj = t.SceneObject;
        if (!obj.IsLiveAndActive)
            return;
        var nested = obj.GetComponent<Canvas>();
        if (nested is not null && !ReferenceEquals(nested, canvas) && (!nested.Enabled || nested.OverrideSorting))
            return;
        var components = obj.Components;
        var hiddenMaskGraphic = obj.GetComponent<Mask>() is { IsActiveAndEnabled: true, ShowMaskGraphic: false } hiding ? hiding.Graphic : null;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic g && g.IsActiveAndEnabled)
            {
                var rect = g.ScreenRect;
                if (clipped && !rect.Overlaps(clip))
                    continue;
                AddEffects(components, canvas, g, rect, clip, clipped);
                if (!ReferenceEquals(g, hiddenMaskGraphic))
                    _items.Add(new UIDrawItem(canvas, g, rect, clip, clipped));
            }
        }

        // The masks of this object clip its children, not its own graphics.
        for (var i = 0; i < components.Count; i++)
        {
            Rect? own = components[i] switch
            {
                RectMask2D { IsActiveAndEnabled: true } m => m.RectTransform.WorldRect,
                Mask { IsActiveAndEnabled: true } m => m.ClipRect,
                _ => null,
            };
            if (own is { } r)
            {
                clip = clipped ? Rect.Intersect(clip, r) : r;
                clipped = true;
            }
        }

        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
            CollectGraphics(children[i], canvas, clip, clipped);
    }

    private void AddEffects(IReadOnlyList<Component> components, Canvas canvas, Graphic g, Rect rect, Rect clip, bool clipped)
    {
        // Offsets are UI units: a scaled canvas moves the copies by as many pixels as it scales.
        var scale = g.RectTransform.LossyScale;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Shadow { IsActiveAndEnabled: true } effect)
                continue;
            var color = effect.ColorFor(g);
            for (var c = 0; c < effect.CopyCount; c++)
            {
                var o = effect.CopyOffset(c);
                var moved = new Rect(rect.X + o.X * scale.X, rect.Y + o.Y * scale.Y, rect.Width, rect.Height);
                _items.Add(new UIDrawItem(canvas, g, moved, clip, clipped, color));
            }
        }
    }
}
