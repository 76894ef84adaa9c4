namespace Engine.UI;

/// <summary>
/// What the UI renderer draws this frame, in drawing order: the canvases that draw on their own — the root
/// canvases of the loaded scenes and the nested canvases that override sorting — sorted by
/// <see cref="Canvas.SortOrder"/> (equal orders in hierarchy order: scene by scene, parent before children,
/// siblings in order), and within each canvas its graphics in hierarchy order. Only objects active in the hierarchy
/// and enabled canvases and graphics count; a disabled canvas hides everything below it, nested canvases that
/// override sorting included. The list is reused: <see cref="Build"/> refills it without allocating once it has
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
            CollectGraphics(canvas.Transform, canvas);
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
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }

            _canvases[j + 1] = c;
        }
    }

    private void CollectGraphics(Transform t, Canvas canvas)
    {
        var obj = t.SceneObject;
        if (!obj.IsLiveAndActive)
            return;
        var nested = obj.GetComponent<Canvas>();
        if (nested is not null && !ReferenceEquals(nested, canvas) && (!nested.Enabled || nested.OverrideSorting))
            return;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic g && g.IsActiveAndEnabled)
                _items.Add(new UIDrawItem(canvas, g, g.ScreenRect));
        }

        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
            CollectGraphics(children[i], canvas);
    }
}
