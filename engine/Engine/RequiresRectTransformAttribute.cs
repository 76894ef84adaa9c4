namespace Engine;

/// <summary>Marks a component type that can only live on a scene object with a rectangle transform.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
internal sealed class RequiresRectTransformAttribute : Attribute
{
}
