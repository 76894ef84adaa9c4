namespace Engine.Animation;

/// <summary>Whether an animator keeps animating while unseen. The stand-in always animates and only keeps the setting.</summary>
public enum AnimatorCullingMode
{
    AlwaysAnimate,
    CullUpdateTransforms,
    CullCompletely,
}
