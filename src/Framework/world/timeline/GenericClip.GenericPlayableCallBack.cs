using Engine.Timeline;

namespace Tessel.R9.Framework;

public sealed partial class GenericClip
{
    /// <summary>What the game logic hears when a generic clip starts playing.</summary>
    public delegate void GenericPlayableCallBack(Director? director, GenericClip clip, int type, uint id);
}
