using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A choice of one option from a list. A press on the dropdown opens its list, the child "Dropdown List" below the
/// dropdown's rectangle: a canvas of its own that overrides sorting (so it draws over its neighbours) with one row per
/// option; a click on a row chooses it, and another press on the dropdown closes the list. The list opens on the press,
/// not on the click, so that everything that hears the release of the same press finds the list open.
/// </summary>
[RequiresRectTransform]
public sealed class Dropdown : Behaviour, IPointerDownHandler
{
    /// <summary>The name of the opened list's object.</summary>
    public const string ListName = "Dropdown List";

    private readonly List<string> _options = new();
    private int _value;
    private SceneObject? _list;

    public UIEvent<int> OnValueChanged { get; } = new();

    public bool Interactable { get; set; } = true;

    /// <summary>The text that shows the chosen option, or none.</summary>
    public Text? CaptionText { get; set; }

    /// <summary>Height of a row of the list, UI units.</summary>
    public float ItemHeight { get; set; } = 32f;

    /// <summary>The sort order of the list's canvas: above the usual canvases of its layer.</summary>
    public int ListSortOrder { get; set; } = 30000;

    public IReadOnlyList<string> Options => _options;

    public bool IsExpanded => EngineObject.IsAlive(_list);

    /// <summary>The chosen option's index; set to a new one it raises <see cref="OnValueChanged"/>. Clamped to the options.</summary>
    public int Value
    {
        get => _value;
        set
        {
            var v = _options.Count == 0 ? 0 : Math.Clamp(value, 0, _options.Count - 1);
            if (v == _value)
                return;
            _value = v;
            RefreshCaption();
            OnValueChanged.Invoke(v);
        }
    }

    public void AddOptions(IEnumerable<string> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        foreach (var o in options)
            _options.Add(o ?? string.Empty);
        RefreshCaption();
    }

    public void ClearOptions()
    {
        _options.Clear();
        _value = 0;
        RefreshCaption();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!Interactable || !IsActiveAndEnabled)
            return;
        if (IsExpanded)
            Hide();
        else
            Show();
    }

    public void Show()
    {
        if (IsExpanded || _options.Count == 0)
            return;
        var list = new SceneObject(ListName, typeof(RectTransform));
        var rt = (RectTransform)list.Transform;
        rt.SetParent(Transform, false);
        rt.AnchorMin = new Vector2(0f, 0f);
        rt.AnchorMax = new Vector2(1f, 0f);
        rt.Pivot = new Vector2(0.5f, 1f);
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = new Vector2(0f, ItemHeight * _options.Count);
        var canvas = list.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortOrder = ListSortOrder;
        list.AddComponent<Image>().Color = new Color(0.12f, 0.12f, 0.14f, 0.95f);
        for (var i = 0; i < _options.Count; i++)
            AddRow(rt, i);
        _list = list;
    }

    public void Hide()
    {
        if (EngineObject.IsAlive(_list))
            EngineObject.Destroy(_list!);
        _list = null;
    }

    internal void Choose(int index)
    {
        Value = index;
        Hide();
    }

    protected override void OnDisable() => Hide();

    private void AddRow(RectTransform list, int index)
    {
        var row = new SceneObject("Item " + index.ToString(System.Globalization.CultureInfo.InvariantCulture), typeof(RectTransform));
        var rt = (RectTransform)row.Transform;
        rt.SetParent(list, false);
        rt.AnchorMin = new Vector2(0f, 1f);
        rt.AnchorMax = new Vector2(1f, 1f);
        rt.Pivot = new Vector2(0.5f, 1f);
        rt.AnchoredPosition = new Vector2(0f, -ItemHeight * index);
        rt.SizeDelta = new Vector2(0f, ItemHeight);
        row.AddComponent<Image>().Color = index == _value ? new Color(0.3f, 0.45f, 0.75f, 1f) : new Color(0.2f, 0.2f, 0.24f, 1f);
        row.AddComponent<DropdownItem>().Set(this, index);
        var label = new SceneObject("Label", typeof(RectTransform));
        var lt = (RectTransform)label.Transform;
        lt.SetParent(rt, false);
        lt.AnchorMin = Vector2.Zero;
        lt.AnchorMax = Vector2.One;
        lt.SizeDelta = new Vector2(-12f, 0f);
        var text = label.AddComponent<Text>();
        text.Value = _options[index];
        text.Color = Color.White;
        text.FontSize = (int)MathF.Max(1f, ItemHeight * 0.55f);
        text.Alignment = TextAlignment.MiddleLeft;
        text.RaycastTarget = false;
    }

    private void RefreshCaption()
    {
        if (CaptionText is not null)
            CaptionText.Value = _options.Count == 0 ? string.Empty : _options[Math.Clamp(_value, 0, _options.Count - 1)];
    }
}
