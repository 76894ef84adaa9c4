namespace Engine.UI;

/// <summary>A visible UI element: something the renderer draws in the rectangle of its object.</summary>
[RequiresRectTransform]
public abstract class Graphic : Behaviour
{
    private static Assets.Material? s_defaultMaterial;
    private Assets.Material? _material;

    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the UI event system's raycast sees this graphic (a decoration can let the pointer through).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The material every graphic without one of its own uses (shader "UI/Default"); one per engine world.</summary>
    public static Assets.Material DefaultMaterial
    {
        get
        {
            if (!EngineObject.IsAlive(s_defaultMaterial))
                s_defaultMaterial = new Assets.Material("Default UI Material", "UI/Default");
            return s_defaultMaterial!;
        }
    }

    /// <summary>The graphic's own material, else <see cref="DefaultMaterial"/>; setting none goes back to the default.</summary>
    public Assets.Material Material
    {
        get => EngineObject.IsAlive(_material) ? _material! : DefaultMaterial;
        set => _material = value;
    }

    internal static void ResetDefaultMaterial() => s_defaultMaterial = null;

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The element's rectangle on the screen, in pixels with the origin at the lower left.</summary>
    public Rect ScreenRect => RectTransform.WorldRect;
}
