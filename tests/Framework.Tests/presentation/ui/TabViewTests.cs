/*
 * Checks how TabView turns the toggles under a bar into numbered tabs, switches the windows bound
 * to them and reports changes. The constructor builds toggles and windows first, then wakes the
 * view, subscribes to its events and binds the windows, in that order. Tests select a tab by call,
 * click or toggle and read the events collected in _heard.
 */
using Engine;
using Engine.UI;

namespace Tessel.R9.Framework.Tests.presentation;

[Collection("Static")]
public sealed class TabViewTests : IDisposable
{
    private readonly UIWorld _w = new();
    private readonly TabView _tabs;
    private readonly Toggle[] _toggles = new Toggle[3];
    private readonly RectTransform[] _windows = new RectTransform[3];
    private readonly List<string> _heard = new();
    /// <summary>
    /// Counts calls to listeners added before TabView wakes. It is still 0 after tabs have
    /// switched, which shows that those listeners are gone by then.
    /// </summary>
    private int _templateListenerCalls;

    public TabViewTests()
    {
        var bar = UIWorld.Add<Image>("bar", _w.Root, new Rect(0, 600, 600, 60), active: false);
        var group = bar.AddComponent<ToggleGroup>();
        for (var i = 0; i < 3; i++)
        {
            var t = _toggles[i] = UIWorld.Add<Image>("tab" + i, bar, new Rect(200 * i, 600, 190, 60)).AddComponent<Toggle>();
            t.Group = group;
            t.OnValueChanged.AddListener(_ => _templateListenerCalls++);
            _windows[i] = (RectTransform)UIWorld.Add<Image>("window" + i, _w.Root, new Rect(0, 0, 600, 590)).Transform;
        }

        // Tab 0 is on before the view wakes, set silently so that the listener above is not
        // counted.
        _toggles[0].SetIsOnWithoutNotify(true);
        // A hidden toggle below the bar is not a tab.
        UIWorld.Add<Image>("hidden", bar, new Rect(0, 0, 10, 10), active: false).AddComponent<Toggle>();
        _tabs = bar.AddComponent<TabView>();
        bar.SetActive(true);
        // Subscribed after waking, so the initial selection of tab 0 leaves no entry in _heard.
        _tabs.OnTabChanged += t => _heard.Add("tab " + t);
        _tabs.OnToggleChanged += (now, before) => _heard.Add($"toggle {now?.Name}<-{before?.Name}");
        for (var i = 0; i < 3; i++)
            _tabs.BindTabWindow(i, _windows[i]);
    }

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Waking_registers_the_active_toggles_in_order_and_selects_tab_0()
    {
        Assert.Equal(["tab0", "tab1", "tab2"], _tabs.AllToggles.Select(t => t.Name));
        Assert.Equal(0, _tabs.CurActiveTab);
        Assert.Same(_toggles[0], _tabs.CurToggle);
        Assert.Same(_toggles[1], _tabs.ToggleIds[1]);
        // Binding shows and hides nothing by itself.
        Assert.All(_windows, w => Assert.True(w.SceneObject.ActiveSelf));
    }

    [Fact]
    public void Selecting_a_tab_swaps_the_windows_and_raises_both_events_once()
    {
        _tabs.ManualActiveTabToggle(2);
        // The toggle event comes before the tab event and names the new toggle first, then the old
        // one.
        Assert.Equal(["toggle tab2<-tab0", "tab 2"], _heard);
        Assert.False(_windows[0].SceneObject.ActiveSelf);
        Assert.True(_windows[2].SceneObject.ActiveSelf);
        Assert.Same(_toggles[0], _tabs.LastToggle);
        Assert.False(_toggles[0].IsOn);

        // A click on a tab's toggle selects it the same way.
        _w.Press(new System.Numerics.Vector2(250, 630));
        _w.Release();
        // (250, 630) falls on tab1, which spans x 200 to 390 and y 600 to 660.
        Assert.Equal(1, _tabs.CurActiveTab);
        Assert.False(_windows[2].SceneObject.ActiveSelf);
        Assert.Equal(0, _templateListenerCalls);
    }

    [Fact]
    public void Turning_on_the_toggle_of_the_current_tab_raises_nothing_again()
    {
        _tabs.ManualActiveTabToggle(1);
        _heard.Clear();
        // Silently off, then on: the toggle itself changes, but its tab is already current, so no
        // event follows.
        _toggles[1].SetIsOnWithoutNotify(false);
        _toggles[1].IsOn = true;
        _tabs.ManualActiveTabToggle(1);
        // There is no tab 7; the request is ignored without an exception.
        _tabs.ManualActiveTabToggle(7);

        Assert.Empty(_heard);
        Assert.Equal(1, _tabs.CurActiveTab);
    }

    [Fact]
    public void Binding_a_tab_twice_or_unbinding_a_missing_one_is_refused_and_changes_nothing()
    {
        var other = (RectTransform)UIWorld.Add<Image>("other", _w.Root, new Rect(0, 0, 1, 1)).Transform;
        Assert.Throws<ArgumentException>(() => _tabs.BindTabWindow(0, other));
        Assert.Throws<ArgumentException>(() => _tabs.BindTabWindow(5, _windows[1]));
        _tabs.UnBindTabWindow(2);
        // The first unbinding removed tab 2, so the second finds no entry and throws, leaving two
        // of the three bindings.
        Assert.Throws<KeyNotFoundException>(() => _tabs.UnBindTabWindow(2));
        Assert.Equal(2, _tabs.TabWindowMap.Count);
    }
}
