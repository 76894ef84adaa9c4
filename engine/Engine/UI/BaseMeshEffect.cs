namespace Engine.UI;

/// <summary>
/// Base of the components that change the mesh of the graphic on their object. Turning one on or off rebuilds the
/// graphic's mesh, so the change shows at once.
/// </summary>
[RequiresRectTransform]
public abstract class BaseMeshEffect : Behaviour, IMeshModifier
{
    [NonSerialized]
    private Graphic? _graphic;

    /// <summary>The graphic on the same object, or none.</summary>
    protected Graphic? Graphic
    {
        get
        {
            if (_graphic is null || _graphic.IsDestroyed)
                _graphic = SceneObject.GetComponent<Graphic>();
            return _graphic;
        }
    }

    /// <summary>Whether the effect changes meshes now: enabled on an active object.</summary>
    public bool IsActive() => IsActiveAndEnabled;

    protected override void OnEnable() => Graphic?.SetVerticesDirty();

    protected override void OnDisable() => Graphic?.SetVerticesDirty();

    public abstract void ModifyMesh(VertexHelper vh);
}
