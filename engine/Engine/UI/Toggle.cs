namespace Engine.UI;

/// <summary>
/// A switch that a click turns on and off. <see cref="Graphic"/> (a check mark, a highlight) is shown while it is on.
/// In a <see cref="Group"/>, turning one on turns the one that was on off, and a click on the one that is on leaves it
/// on unless the group allows all off. <see cref="OnValueChanged"/> hears every change of <see cref="IsOn"/>, from a
/// click or from code.
/// </summary>
[RequiresRectTransform]
public sealed class Toggle : Behaviour, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public UIEvent<bool> OnValueChanged { get; } = new();

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic shown while the toggle is on, or none.</summary>
    public Graphic? Graphic { get; set; }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            if (value is not null)
            {
                value.Register(this);
                if (_isOn)
                    value.NotifyOn(this);
            }
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Changes the state without raising <see cref="OnValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!Interactable || !IsActiveAndEnabled)
            return;
        if (_isOn && _group is { AllowSwitchOff: false })
            return;
        IsOn = !_isOn;
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
            return;
        _isOn = value;
        if (Graphic is not null)
            Graphic.Enabled = value;
        if (value)
            _group?.NotifyOn(this);
        if (notify)
            OnValueChanged.Invoke(value);
    }

    protected override void OnDestroy() => _group?.Unregister(this);
}
