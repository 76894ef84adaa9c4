using System.Numerics;
using Engine;
using Engine.UI;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>
/// The floating joystick of the battle screen, on the knob. A press in the response area brings the base (the ring)
/// under the finger; dragging moves the knob inside the ring and reports the unit direction of the drag, with no dead
/// zone; the knob stays on the ring when the finger goes beyond it. Dragging the knob itself counts as dragging in the
/// area. Releasing puts the knob back in the ring's centre and the ring back at its rest position.
/// </summary>
/// <remarks>
/// The base and the response area are set before the knob's object first becomes active (the parts of a view are
/// wired up while it is inactive); the joystick takes its measures when it wakes.
/// </remarks>
public sealed class UIJoystick : Behaviour
{
    private EventAdaptor? _areaAdaptor;

    /// <summary>The joystick's base (the ring).</summary>
    public Image? dragBackground { get; set; }

    /// <summary>The screen area that catches touches for the joystick.</summary>
    public RectTransform? responeArea { get; set; }

    /// <summary>The base's anchored position when the joystick woke: where it rests.</summary>
    public Vector3 dragBackgroundDefaultLocalPos { get; private set; }

    public RectTransform? dragBackgroundArea { get; private set; }

    /// <summary>Half the base's width, taken on every enable.</summary>
    public float curRadius { get; private set; }

    /// <summary>The current unit direction of the drag, or zero.</summary>
    public Vector2 curDragDirection { get; private set; }

    /// <summary>A finger is down in the response area.</summary>
    public bool isDragBackgroundDown { get; private set; }

    public Action<PointerEventData>? onResponeAreaPointerDown { get; set; }

    public Action<PointerEventData>? onResponeAreaPointerUp { get; set; }

    public Action<PointerEventData>? onResponeAreaEndDrag { get; set; }

    public Action<PointerEventData, Vector2>? onResponeAreaDrag { get; set; }

    public Action<PointerEventData>? onMiddlePointerDown { get; set; }

    public Action<PointerEventData>? onMiddlePointerUp { get; set; }

    /// <summary>The knob's own pointer adaptor.</summary>
    public EventAdaptor? middleAdaptor { get; private set; }

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>Knob to the centre, no direction, no finger down, base to rest; tells nobody.</summary>
    public void ResetMiddle()
    {
        RectTransform.AnchoredPosition = Vector2.Zero;
        curDragDirection = Vector2.Zero;
        isDragBackgroundDown = false;
        if (dragBackgroundArea is not null)
            dragBackgroundArea.AnchoredPosition = new Vector2(dragBackgroundDefaultLocalPos.X, dragBackgroundDefaultLocalPos.Y);
    }

    /// <summary>The sprite of the image on the knob.</summary>
    public void SetImage(Sprite? sprite)
    {
        var image = GetComponent<Image>();
        if (image is not null)
            image.Sprite = sprite;
    }

    protected override void Awake()
    {
        if (dragBackground is null || responeArea is null)
        {
            ULogger.Error(0, "UIJoystick on {0} needs its base and its response area", Name);
            return;
        }

        dragBackgroundArea = dragBackground.RectTransform;
        var rest = dragBackgroundArea.AnchoredPosition;
        dragBackgroundDefaultLocalPos = new Vector3(rest, 0f);

        _areaAdaptor = responeArea.SceneObject.GetComponent<EventAdaptor>() ?? responeArea.SceneObject.AddComponent<EventAdaptor>();
        _areaAdaptor.onPointerDown += AreaPointerDown;
        _areaAdaptor.onPointerUp += AreaPointerUp;
        _areaAdaptor.onDrag += AreaDrag;
        _areaAdaptor.onEndDrag += AreaEndDrag;

        middleAdaptor = GetComponent<EventAdaptor>() ?? SceneObject.AddComponent<EventAdaptor>();
        middleAdaptor.onPointerDown += MiddlePointerDown;
        middleAdaptor.onPointerUp += MiddlePointerUp;
        middleAdaptor.onDrag += MiddleDrag;
        middleAdaptor.onEndDrag += MiddleEndDrag;
    }

    protected override void OnEnable()
    {
        if (dragBackgroundArea is not null)
            curRadius = dragBackgroundArea.Rect.Width * 0.5f;
    }

    protected override void OnDestroy()
    {
        if (EngineObject.IsAlive(_areaAdaptor))
        {
            _areaAdaptor!.onPointerDown -= AreaPointerDown;
            _areaAdaptor.onPointerUp -= AreaPointerUp;
            _areaAdaptor.onDrag -= AreaDrag;
            _areaAdaptor.onEndDrag -= AreaEndDrag;
        }

        if (EngineObject.IsAlive(middleAdaptor))
        {
            middleAdaptor!.onPointerDown -= MiddlePointerDown;
            middleAdaptor.onPointerUp -= MiddlePointerUp;
            middleAdaptor.onDrag -= MiddleDrag;
            middleAdaptor.onEndDrag -= MiddleEndDrag;
        }
    }

    private void AreaPointerDown(EventAdaptor adaptor, PointerEventData e)
    {
        isDragBackgroundDown = true;
        if (RectTransformUtility.ScreenPointToLocalPointInRectangle(responeArea!, e.Position, e.PressEventCamera, out var local))
            dragBackgroundArea!.AnchoredPosition = local;
        onResponeAreaPointerDown?.Invoke(e);
    }

    private void AreaDrag(EventAdaptor adaptor, PointerEventData e)
    {
        RectTransformUtility.ScreenPointToLocalPointInRectangle(dragBackgroundArea!, e.Position, e.PressEventCamera, out var p);
        var direction = p == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(p);
        curDragDirection = direction;
        var knob = p.LengthSquared() < curRadius * curRadius ? p : direction * curRadius;
        Transform.LocalPosition = new Vector3(knob, 0f);
        onResponeAreaDrag?.Invoke(e, direction);
    }

    private void AreaEndDrag(EventAdaptor adaptor, PointerEventData e)
    {
        Transform.LocalPosition = Vector3.Zero;
        curDragDirection = Vector2.Zero;
        onResponeAreaEndDrag?.Invoke(e);
    }

    private void AreaPointerUp(EventAdaptor adaptor, PointerEventData e)
    {
        isDragBackgroundDown = false;
        dragBackgroundArea!.AnchoredPosition = new Vector2(dragBackgroundDefaultLocalPos.X, dragBackgroundDefaultLocalPos.Y);
        onResponeAreaPointerUp?.Invoke(e);
    }

    private void MiddlePointerDown(EventAdaptor adaptor, PointerEventData e) => onMiddlePointerDown?.Invoke(e);

    private void MiddlePointerUp(EventAdaptor adaptor, PointerEventData e) => onMiddlePointerUp?.Invoke(e);

    private void MiddleDrag(EventAdaptor adaptor, PointerEventData e)
    {
        if (EngineObject.IsAlive(_areaAdaptor))
            _areaAdaptor!.OnDrag(e);
    }

    private void MiddleEndDrag(EventAdaptor adaptor, PointerEventData e)
    {
        if (EngineObject.IsAlive(_areaAdaptor))
            _areaAdaptor!.OnEndDrag(e);
    }
}
