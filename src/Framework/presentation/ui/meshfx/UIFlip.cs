using Engine;
using Engine.Assets;
using Engine.UI;

namespace Tessel.R9.Framework;

/// <summary>
/// Mirrors the graphic on its object: x becomes -x and/or y becomes -y for every vertex, so the graphic turns over
/// about its pivot (not its centre): an image pivoted at a corner lands on the other side of that corner.
/// </summary>
public class UIFlip : Behaviour, IMeshModifier
{
    private static readonly Material[] EmptyMaterials = [];

    private bool _horizontal;
    private bool _vertical;

    [NonSerialized]
    private bool _initialized;

    [NonSerialized]
    private Graphic? _graphic;

    [NonSerialized]
    private RectTransform? _rectTransform;

    [NonSerialized]
    private readonly Material[] _materials = new Material[1];

    public bool horizontal
    {
        get => _horizontal;
        set
        {
            _horizontal = value;
            SetVerticesDirty();
        }
    }

    public bool vertical
    {
        get => _vertical;
        set
        {
            _vertical = value;
            SetVerticesDirty();
        }
    }

    public Graphic? graphic
    {
        get
        {
            Initialize();
            return _graphic;
        }
    }

    public RectTransform? rectTransform
    {
        get
        {
            Initialize();
            return _rectTransform;
        }
    }

    /// <summary>The graphic's material; setting it is forwarded to the graphic (nothing without one).</summary>
    public Material? material
    {
        get => graphic?.Material;
        set
        {
            if (graphic is { } g && value is not null)
                g.Material = value;
        }
    }

    /// <summary>The graphic's material as a one-element array (the same array each time), or an empty one without a graphic.</summary>
    public Material[] materials
    {
        get
        {
            if (graphic is not { } g)
                return EmptyMaterials;
            _materials[0] = g.Material;
            return _materials;
        }
    }

    /// <summary>Looks up the graphic and rectangle of the object once per enable.</summary>
    public void Initialize()
    {
        if (_initialized && _graphic is { IsDestroyed: false })
            return;
        _initialized = true;
        _graphic = SceneObject.GetComponent<Graphic>();
        _rectTransform = Transform as RectTransform;
    }

    public void SetVerticesDirty() => graphic?.SetVerticesDirty();

    public void ModifyMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        if (!_horizontal && !_vertical)
            return;
        var v = default(UIVertex);
        for (var i = 0; i < vh.CurrentVertCount; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            var p = v.Position;
            v.Position = new System.Numerics.Vector3(_horizontal ? -p.X : p.X, _vertical ? -p.Y : p.Y, p.Z);
            vh.SetUIVertex(v, i);
        }
    }

    /// <summary>A mesh built outside the UI rebuild is left as it is.</summary>
    public void ModifyMesh(Engine.Rendering.Mesh mesh)
    {
    }

    protected override void OnEnable()
    {
        _initialized = false;
        SetVerticesDirty();
    }

    protected override void OnDisable() => SetVerticesDirty();
}
