namespace Engine.Tests.Assets;

/// <summary>A settings asset type whose constructor fails, as a stored type name may pick.</summary>
public sealed class ThrowingSetting : EngineObject
{
    public ThrowingSetting()
        : base("throwing") => throw new InvalidOperationException("this record cannot be made");
}
