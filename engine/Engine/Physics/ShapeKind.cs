/*
 * Tells WorldShape's queries which geometry the shape currently holds.
 */
namespace Engine.Physics;

internal enum ShapeKind
{
    Sphere,
    Capsule,
    Box,
    Mesh,
}
