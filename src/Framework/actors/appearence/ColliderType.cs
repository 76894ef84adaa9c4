namespace Tessel.R9.Framework;

/// <summary>Which of a character's two collider sets is active.</summary>
public enum ColliderType
{
    MeshCollider = 0,
    BoxCollider = 1,
}
