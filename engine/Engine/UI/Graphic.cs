namespace Engine.UI;

/// <summary>A visible UI element: something the renderer draws in the rectangle of its object.</summary>
[RequiresRectTransform]
public abstract class Graphic : Behaviour
{
    private static Assets.Material? s_defaultMaterial;
    private Assets.Material? _material;
    private Color _color = Color.White;

    [NonSerialized]
    private VertexHelper? _mesh;

    [NonSerialized]
    private bool _verticesDirty = true;

    [NonSerialized]
    private Rect _meshRect;

    /// <summary>The graphic's tint; a new one rebuilds the mesh.</summary>
    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value)
                return;
            _color = value;
            SetVerticesDirty();
        }
    }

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

    /// <summary>
    /// Whether the mesh comes from the graphic's own drawing rather than from <see cref="OnPopulateMesh"/>; a graphic
    /// that builds a mesh of its own (or none) turns it off. The stand-in always builds through
    /// <see cref="OnPopulateMesh"/>; the flag only records the graphic's choice.
    /// </summary>
    protected bool UseLegacyMeshGeneration { get; set; } = true;

    /// <summary>Marks the mesh for a rebuild the next time it is asked for.</summary>
    public virtual void SetVerticesDirty() => _verticesDirty = true;

    /// <summary>Whether an enabled mesh modifier sits on this graphic's object, so that its mesh differs from its rectangle.</summary>
    public bool HasMeshModifiers
    {
        get
        {
            var components = SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is IMeshModifier and Behaviour { Enabled: true })
                    return true;
            }

            return false;
        }
    }

    /// <summary>
    /// The graphic's mesh in its local space: built by <see cref="OnPopulateMesh"/>, then changed by every enabled
    /// mesh modifier on its object in component order. Kept until the graphic marks it dirty or its rectangle
    /// changes; the buffer is reused by each rebuild.
    /// </summary>
    public VertexHelper Mesh
    {
        get
        {
            var rect = RectTransform.Rect;
            if (_mesh is null || _verticesDirty || rect != _meshRect)
                RebuildMesh(rect);
            return _mesh!;
        }
    }

    private void RebuildMesh(Rect rect)
    {
        _mesh ??= new VertexHelper();
        _verticesDirty = false;
        _meshRect = rect;
        OnPopulateMesh(_mesh);
        var components = SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IMeshModifier modifier and Behaviour { Enabled: true })
                modifier.ModifyMesh(_mesh);
        }
    }

    /// <summary>Fills <paramref name="vh"/> (cleared first) with the graphic's own mesh: by default one quad over its rectangle in its colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = RectTransform.Rect;
        Color32 c = Color;
        // Top left, top right, bottom right, bottom left.
        Span<UIVertex> quad =
        [
            new(new System.Numerics.Vector3(r.XMin, r.YMax, 0f), c, new(0f, 1f)),
            new(new System.Numerics.Vector3(r.XMax, r.YMax, 0f), c, new(1f, 1f)),
            new(new System.Numerics.Vector3(r.XMax, r.YMin, 0f), c, new(1f, 0f)),
            new(new System.Numerics.Vector3(r.XMin, r.YMin, 0f), c, new(0f, 0f)),
        ];
        vh.AddUIVertexQuad(quad);
    }
}
