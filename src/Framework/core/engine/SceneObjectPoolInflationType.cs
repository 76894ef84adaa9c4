namespace Tessel.R9.Framework;

/// <summary>How a scene-object pool grows when it runs out.</summary>
public enum SceneObjectPoolInflationType
{
    /// <summary>By one instance.</summary>
    Increment = 0,

    /// <summary>By twice the initial size.</summary>
    Double = 1,
}
