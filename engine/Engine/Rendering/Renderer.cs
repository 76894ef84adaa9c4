using Engine.Assets;

namespace Engine.Rendering;

/// <summary>
/// Draws a mesh with a list of materials (one per sub-mesh; the stand-in draws every material over the whole
/// mesh). <see cref="SharedMaterials"/> are the materials as given and may be shared with other renderers;
/// <see cref="Materials"/> are the renderer's own copies, made on first request. A property block adds values on
/// top of the materials' own for this renderer alone.
/// </summary>
public abstract class Renderer : Component
{
    private Material?[] _materials = [];
    private bool _ownsMaterials;

    [NonSerialized]
    private MaterialPropertyBlock? _block;

    public bool Enabled { get; set; } = true;

    public bool ReceiveShadows { get; set; } = true;

    public ShadowCastingMode ShadowCastingMode { get; set; } = ShadowCastingMode.On;

    /// <summary>The mesh this renderer draws, or none.</summary>
    public abstract Mesh? DrawnMesh { get; }

    public Material?[] SharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _materials = (Material?[])value.Clone();
            _ownsMaterials = false;
        }
    }

    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0)
                _materials = [value];
            else
                _materials[0] = value;
        }
    }

    /// <summary>
    /// The renderer's own materials: on the first request each shared material is replaced by a copy that only
    /// this renderer uses. Setting the list makes the given materials the renderer's own.
    /// </summary>
    public Material?[] Materials
    {
        get
        {
            EnsureOwnMaterials();
            return (Material?[])_materials.Clone();
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _materials = (Material?[])value.Clone();
            _ownsMaterials = true;
        }
    }

    public Material? Material
    {
        get
        {
            EnsureOwnMaterials();
            return _materials.Length > 0 ? _materials[0] : null;
        }
        set => Materials = [value];
    }

    public int MaterialCount => _materials.Length;

    /// <summary>The world box around the drawn mesh.</summary>
    public virtual Bounds Bounds => DrawnMesh is { } mesh ? mesh.Bounds.Transformed(Transform.LocalToWorldMatrix) : new Bounds(Transform.Position, default);

    /// <summary>The materials to draw with, without making copies (for drawing hosts).</summary>
    public ReadOnlySpan<Material?> DrawnMaterials => _materials;

    /// <summary>The values of this renderer's block, or none; read by drawing hosts.</summary>
    public MaterialProperties? BlockProperties => _block is { IsEmpty: false } b ? b.Properties : null;

    public bool HasPropertyBlock() => _block is not null;

    /// <summary>Copies this renderer's values into <paramref name="destination"/> (emptied first).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (_block is null)
            destination.Clear();
        else
            destination.Properties.CopyFrom(_block.Properties);
    }

    /// <summary>Keeps a copy of <paramref name="block"/>'s values; none takes the block away.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block is null)
        {
            _block = null;
            return;
        }
        _block ??= new MaterialPropertyBlock();
        _block.Properties.CopyFrom(block.Properties);
    }

    internal override void Attached()
    {
        base.Attached();
        RenderRegistry.Renderers.Add(this);
    }

    internal override void DestroyNow()
    {
        RenderRegistry.Renderers.Remove(this);
        base.DestroyNow();
    }

    /// <summary>A copied renderer starts with its own copy of the block and shares the original's materials.</summary>
    internal override void CopiedFrom(Component original, IReadOnlyDictionary<EngineObject, EngineObject> map)
    {
        var source = (Renderer)original;
        _materials = (Material?[])source._materials.Clone();
        _ownsMaterials = false;
        if (source._block is not null)
            SetPropertyBlock(source._block);
    }

    private void EnsureOwnMaterials()
    {
        if (_ownsMaterials)
            return;
        for (var i = 0; i < _materials.Length; i++)
        {
            if (_materials[i] is { } shared && IsAlive(shared))
                _materials[i] = new Material(shared) { Name = shared.Name + " (Instance)" };
        }
        _ownsMaterials = true;
    }
}
