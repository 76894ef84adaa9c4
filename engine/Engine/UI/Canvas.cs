namespace Engine.UI;

/// <summary>
/// The root of a UI drawn on the screen. A canvas with no canvas above it drives its object's rectangle
/// transform to the screen (see <see cref="RectTransform"/>). Canvases draw by <see cref="SortingLayerID"/>, then in <see cref="SortOrder"/> order,
/// lowest first; equal orders draw in hierarchy order. A canvas below another canvas draws with it, in place,
/// unless it sets <see cref="OverrideSorting"/>: then it draws on its own, in the order of its own
/// <see cref="SortOrder"/> among all drawn canvases, while its rectangle still follows its parent.
/// </summary>
[RequiresRectTransform]
public sealed class Canvas : Behaviour
{
    private float _scaleFactor = 1f;

    /// <summary>
    /// Runs before every camera draws, so canvases can bring their geometry up to date. Code that draws a camera
    /// without that work may set it to none for the draw and put the saved value back afterwards.
    /// </summary>
    public static Action? WillRenderCanvases { get; set; }

    public int SortOrder { get; set; }

    /// <summary>
    /// The sorting layer the canvas draws in: canvases that draw on their own are ordered by layer first (lower
    /// layers below), then by <see cref="SortOrder"/> within a layer. A nested canvas that does not override sorting
    /// draws in its parent's layer whatever it holds here.
    /// </summary>
    public int SortingLayerID { get; set; }

    /// <summary>
    /// For a canvas below another canvas: draw it (and what lies below it) on its own, by its own
    /// <see cref="SortOrder"/>, instead of in place with the canvas above. A canvas at the top ignores it: it always
    /// draws on its own.
    /// </summary>
    public bool OverrideSorting { get; set; }

    /// <summary>
    /// UI units to screen pixels; the canvas rectangle is the screen divided by it. Must be above zero and finite.
    /// An enabled <see cref="CanvasScaler"/> on the canvas's object decides it instead, from the screen size.
    /// </summary>
    public float ScaleFactor
    {
        get
        {
            var scaler = SceneObject.GetComponent<CanvasScaler>();
            return scaler is { Enabled: true } ? scaler.ScaleFor(Application.ScreenWidth, Application.ScreenHeight) : _scaleFactor;
        }
        set
        {
            if (!(value > 0f) || float.IsPositiveInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The scale factor must be above zero and finite.");
            _scaleFactor = value;
        }
    }

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>True when no canvas sits above this one, so that it is drawn on its own and sized to the screen.</summary>
    public bool IsRootCanvas => ReferenceEquals(RectTransform.ScreenCanvas, this);
}
