using System.Numerics;
using Engine;

namespace Tessel.R9.Framework;

/// <summary>The view of one floating word above an entity.</summary>
public sealed class BubbleWord : Behaviour
{
    /// <summary>Starts the word at a world position.</summary>
    public void SetData(Vector3 position, eBubbleType bubbleType, string value, bool isImage)
    {
    }
}
