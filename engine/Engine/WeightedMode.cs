namespace Engine;

/// <summary>Which tangent weights of a curve key are in use.</summary>
public enum WeightedMode
{
    None = 0,
    In = 1,
    Out = 2,
    Both = 3,
}
