using Engine;
using Engine.UI;

namespace Tessel.R9.Framework;

/// <summary>
/// A tab bar over the toggles below it: the toggle at position i (among the active ones when the view wakes) selects
/// tab i when it turns on, which hides the window bound to the tab shown before and shows the window bound to the new
/// one. Tab 0 is selected when the view wakes. A toggle group on the toggles turns the previous one off.
/// </summary>
/// <remarks>
/// Waking takes the toggles' value-changed listeners away and puts the tab's own in their place: a toggle of the bar
/// answers to the bar alone.
/// </remarks>
public sealed class TabView : Behaviour
{
    public int CurActiveTab { get; private set; }

    public event Action<int>? OnTabChanged;

    /// <summary>Raised with the toggle now on and the toggle of the tab before.</summary>
    public event Action<Toggle?, Toggle?>? OnToggleChanged;

    public Toggle? CurToggle { get; private set; }

    public Toggle? LastToggle { get; private set; }

    /// <summary>The window shown for each tab.</summary>
    public DoubleMap<int, RectTransform> TabWindowMap { get; } = new();

    public DoubleMap<int, Toggle> ToggleIds { get; } = new();

    public List<Toggle> AllToggles { get; } = new(8);

    /// <summary>Switches the toggle of <paramref name="tabIndex"/> on, which selects the tab; nothing without a toggle.</summary>
    public void ManualActiveTabToggle(int tabIndex)
    {
        if (ToggleIds.TryGetValue(tabIndex, out var toggle))
            toggle.IsOn = true;
    }

    /// <summary>Binds a window to a tab; it is shown or hidden from the next change of tab on.</summary>
    public void BindTabWindow(int toggleIndex, RectTransform window) => TabWindowMap.Add(toggleIndex, window);

    public void UnBindTabWindow(int tabId) => TabWindowMap.RemoveByKey(tabId);

    protected override void Awake()
    {
        foreach (var toggle in GetComponentsInChildren<Toggle>())
            AllToggles.Add(toggle);
        for (var i = 0; i < AllToggles.Count; i++)
        {
            var toggle = AllToggles[i];
            var tab = i;
            ToggleIds.Add(tab, toggle);
            toggle.OnValueChanged.RemoveAllListeners();
            toggle.OnValueChanged.AddListener(on =>
            {
                if (on)
                    SelectTab(tab);
            });
        }

        if (AllToggles.Count > 0)
            SelectTab(0);
    }

    private void SelectTab(int tab)
    {
        if (LastToggle is not null && tab == CurActiveTab)
            return;
        CurToggle = ToggleIds.TryGetValue(tab, out var now) ? now : null;
        LastToggle = ToggleIds.TryGetValue(CurActiveTab, out var before) ? before : null;
        if (TabWindowMap.TryGetValue(CurActiveTab, out var oldWindow) && EngineObject.IsAlive(oldWindow))
            oldWindow.SceneObject.SetActive(false);
        if (TabWindowMap.TryGetValue(tab, out var newWindow) && EngineObject.IsAlive(newWindow))
            newWindow.SceneObject.SetActive(true);
        CurActiveTab = tab;
        OnToggleChanged?.Invoke(CurToggle, LastToggle);
        OnTabChanged?.Invoke(tab);
    }
}
