namespace Tessel.R9.Framework;

/// <summary>
/// The head-title handle of one appearance, made in the last step of its load chain. The game logic gives the
/// entity its title through <see cref="BubbleMgr"/>; the handle itself only reports the step done. Handles come
/// from a pool; one given back keeps its values until it is taken again.
/// </summary>
public class BubbleController : IBubbleController
{
    public Appearence? Appearence { get; private set; }

    /// <summary>Nothing here sets it; kept for the game logic.</summary>
    public BubbleTittle? BubbleTittle { get; internal set; }

    /// <summary>True from construction; kept for the game logic.</summary>
    public bool NeedShowHUD { get; set; } = true;

    public static BubbleController Alloc(Appearence appearence)
    {
        var c = ObjectPool<BubbleController>.Alloc();
        c.Appearence = appearence;
        return c;
    }

    /// <summary>Reports success within the call.</summary>
    public void SetupBubble(Action<int> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        done(0);
    }

    public virtual void Dispose() => ObjectPool<BubbleController>.Free(this);
}
