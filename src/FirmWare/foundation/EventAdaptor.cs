using Engine;
using Engine.UI;

namespace Tessel.R9.FirmWare;

/// <summary>
/// Put on a UI element to hear its pointer input as events: one per UI event system callback, plus click, double
/// click and long press derived from presses and releases. Each pointer event can be passed on to one assigned
/// object lying under the pointer, so an overlay does not swallow the input of what lies beneath it.
/// </summary>
/// <remarks>
/// The delayed click and the long-press timer count real time, as the intervals do: in a paused game (time scale 0)
/// a single click and a long press still arrive. Clearing the events also cancels both pending timers, so a pooled
/// element that is given new listeners never hears a click of its previous use.
/// </remarks>
public class EventAdaptor : LifecycleAdaptor,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>Longest chain of pass-throughs from one event; a chain that comes back to an adaptor stops there anyway.</summary>
    internal const int MaxPassDepth = 16;

    // The objects whose adaptors are passing an event on right now: an event never goes back to one of them.
    private static readonly List<SceneObject> Passing = new(4);

    private float _areadlyPenetrateLayerCount;
    private float _clickMaxOffset = 40f;
    private float _pointX;
    private float _pointY;
    private float _lastPointerUpTime;
    private long _doubleClikTicker;
    private long _longPressTicker;

    // Every delayed click still pending: two releases closer than the double-click bound each start one, and only the
    // last is DoubleClikTicker. Clearing cancels them all.
    private readonly List<long> _pendingClicks = new(2);

    public event Action<EventAdaptor, PointerEventData>? onPointerClick;
    public event Action<EventAdaptor, PointerEventData>? onDoubleClick;
    public event Action<EventAdaptor, PointerEventData>? onLongPressClick;
    public event Action<EventAdaptor, PointerEventData>? onPointerEnter;
    public event Action<EventAdaptor, PointerEventData>? onPointerExit;
    public event Action<EventAdaptor, PointerEventData>? onPointerDown;
    public event Action<EventAdaptor, PointerEventData>? onPointerUp;
    public event Action<EventAdaptor, PointerEventData>? onDrag;
    public event Action<EventAdaptor, PointerEventData>? onInitializePotentialDrag;
    public event Action<EventAdaptor, PointerEventData>? onBeginDrag;
    public event Action<EventAdaptor, PointerEventData>? onEndDrag;
    public event Action<EventAdaptor, PointerEventData>? onScroll;
    public event Action<EventAdaptor>? onScrollCellReturn;
    public event Action<EventAdaptor, int>? onScrollCellIndex;
    public event Action<EventAdaptor, object?>? onScrollCellContent;
    public event Action<EventAdaptor, string>? onSdkCall;

    /// <summary>The object to which pointer events are passed on, or none.</summary>
    public SceneObject? AssginPentrateSceneObject { get; set; }

    /// <summary>Hold time of a long press, seconds.</summary>
    public float LongPressTime { get; set; } = 2f;

    /// <summary>Upper bound of the double-click interval, and the delay of a single click when double clicks are heard.</summary>
    public float ClickInterval => 0.4f;

    /// <summary>Lower bound of the double-click interval: two releases closer than this are two first releases.</summary>
    public float MinClickInterval => 0.1f;

    /// <summary>Real time of the press being timed for a long press; 0 = none.</summary>
    public float LongPressStartTime { get; private set; }

    public void SetClickMaxOffset(float value) => _clickMaxOffset = value;

    private static float Now => (float)Time.RealtimeSinceStartup;

    public virtual void OnPointerEnter(PointerEventData eventData) => onPointerEnter?.Invoke(this, eventData);

    public virtual void OnPointerExit(PointerEventData eventData) => onPointerExit?.Invoke(this, eventData);

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        _pointX = eventData.Position.X;
        _pointY = eventData.Position.Y;
        onPointerDown?.Invoke(this, eventData);
        LongPressStart(eventData);
        PassEvent(eventData, ExecuteEvents.PointerDownHandler);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        onPointerUp?.Invoke(this, eventData);
        CheckClickType(eventData);
        LongPressEnd(eventData);
        PassEvent(eventData, ExecuteEvents.PointerUpHandler);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        onInitializePotentialDrag?.Invoke(this, eventData);
        PassEvent(eventData, ExecuteEvents.InitializePotentialDragHandler);
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        onBeginDrag?.Invoke(this, eventData);
        PassEvent(eventData, ExecuteEvents.BeginDragHandler);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        onDrag?.Invoke(this, eventData);
        PassEvent(eventData, ExecuteEvents.DragHandler);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        onEndDrag?.Invoke(this, eventData);
        PassEvent(eventData, ExecuteEvents.EndDragHandler);
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        onScroll?.Invoke(this, eventData);
        PassEvent(eventData, ExecuteEvents.ScrollHandler);
    }

    /// <summary>The press half of the long-press rule: times the press while a long press is listened for.</summary>
    public void LongPressStart(PointerEventData eventData)
    {
        if (onLongPressClick is null)
            return;
        if (onPointerClick is not null || onDoubleClick is not null)
            ULogger.Warn(3, "在长按事件中有点击或者双击事件，请注意是否需要{0}", SceneObject.Name);
        // A second press before the release (another finger) restarts the timing: the earlier ticker would otherwise
        // be lost to cancelling and raise a long press after everything was let go.
        ResetLongPressClick();
        LongPressStartTime = Now;
        _longPressTicker = TimerMgr.StartTimeTick(LongPressTime, _ =>
        {
            ResetLongPressClick();
            onLongPressClick?.Invoke(this, eventData);
        }, isRealTime: true).TickId;
    }

    /// <summary>The release half: a hold that reached the time before its ticker fired raises the long press now, once.</summary>
    public void LongPressEnd(PointerEventData eventData)
    {
        if (onLongPressClick is null || LongPressStartTime == 0f)
            return;
        if (Now - LongPressStartTime < LongPressTime)
        {
            ResetLongPressClick();
            return;
        }

        var pending = _longPressTicker;
        ResetLongPressClick();
        if (pending != 0)
            onLongPressClick?.Invoke(this, eventData);
    }

    /// <summary>
    /// Passes the event on to <see cref="AssginPentrateSceneObject"/> when it lies under the pointer (it alone, not
    /// its children). A pass-through never goes back to an object that is itself passing the event on, nor further
    /// than <see cref="MaxPassDepth"/> objects: two adaptors assigned to each other would recurse without end.
    /// </summary>
    public void PassEvent<T>(PointerEventData eventData, ExecuteEvents.EventFunction<T> function)
        where T : class, IEventSystemHandler
    {
        var target = AssginPentrateSceneObject;
        if (!EngineObject.IsAlive(target) || _areadlyPenetrateLayerCount > 0 || Passing.Count >= MaxPassDepth
            || Passing.Contains(target!) || ReferenceEquals(target, SceneObject))
            return;
        var system = EventSystem.Current;
        if (system is null)
            return;
        var hits = new List<RaycastResult>();
        system.RaycastAll(eventData, hits);
        _areadlyPenetrateLayerCount++;
        Passing.Add(SceneObject);
        try
        {
            foreach (var hit in hits)
            {
                if (ReferenceEquals(hit.SceneObject, target))
                {
                    ExecuteEvents.Execute(target, eventData, function);
                    break;
                }
            }
        }
        finally
        {
            Passing.RemoveAt(Passing.Count - 1);
            _areadlyPenetrateLayerCount = 0;
        }
    }

    public void SDKCall(string json)
    {
        // Only an answer the platform bridge vouches for is passed on: anyone can send this message by name.
        if (!RuntimePlatformHelper.IsHostAnswer())
        {
            ULogger.Warn(0, "SDKCall from an unknown sender ignored on {0}", SceneObject.Name);
            return;
        }

        onSdkCall?.Invoke(this, json);
    }

    private void ScrollCellReturn() => onScrollCellReturn?.Invoke(this);

    private void ScrollCellIndex(int index) => onScrollCellIndex?.Invoke(this, index);

    private void ScrollCellContent(object? content) => onScrollCellContent?.Invoke(this, content);

    /// <summary>
    /// Empties the lifecycle events, the click, double-click and long-press events, the nine pointer events,
    /// <c>onSdkCall</c> and <c>onScrollCellReturn</c>, and cancels a pending delayed click and long press.
    /// </summary>
    public override void ClearEvent()
    {
        base.ClearEvent();
        onPointerClick = null;
        onDoubleClick = null;
        onPointerEnter = null;
        onPointerExit = null;
        onPointerDown = null;
        onPointerUp = null;
        onDrag = null;
        onInitializePotentialDrag = null;
        onBeginDrag = null;
        onEndDrag = null;
        onScroll = null;
        onSdkCall = null;
        onLongPressClick = null;
        onScrollCellReturn = null;
        ResetDoubleClick();
        ResetLongPressClick();
        foreach (var id in _pendingClicks)
            TimerMgr.CancelTicker(id, false);
        _pendingClicks.Clear();
    }

    private void CheckClickType(PointerEventData eventData)
    {
        var p = eventData.Position;
        if (MathF.Abs(p.X - _pointX) > _clickMaxOffset || MathF.Abs(p.Y - _pointY) > _clickMaxOffset)
        {
            ResetDoubleClick();
            return;
        }

        if (onDoubleClick is null)
        {
            onPointerClick?.Invoke(this, eventData);
            return;
        }

        var dt = Now - _lastPointerUpTime;
        if (dt > MinClickInterval && dt < ClickInterval)
        {
            ResetDoubleClick();
            onDoubleClick?.Invoke(this, eventData);
            return;
        }

        // This release may be the first of a double click: a single click waits to see whether a second one comes.
        if (onPointerClick is not null)
        {
            _doubleClikTicker = TimerMgr.StartTimeTick(ClickInterval, t =>
            {
                _pendingClicks.Remove(t.TickId);
                _doubleClikTicker = 0;
                ResetDoubleClick();
                onPointerClick?.Invoke(this, eventData);
            }, isRealTime: true).TickId;
            _pendingClicks.Add(_doubleClikTicker);
        }

        _lastPointerUpTime = Now;
    }

    private void ResetDoubleClick()
    {
        _lastPointerUpTime = 0f;
        if (_doubleClikTicker != 0)
        {
            TimerMgr.CancelTicker(_doubleClikTicker, false);
            _pendingClicks.Remove(_doubleClikTicker);
            _doubleClikTicker = 0;
        }
    }

    private void ResetLongPressClick()
    {
        LongPressStartTime = 0f;
        if (_longPressTicker != 0)
        {
            TimerMgr.CancelTicker(_longPressTicker, false);
            _longPressTicker = 0;
        }
    }
}
