namespace Engine;

/// <summary>Keeps a routine waiting until its condition reads true; the condition is read once per frame, from the frame after the yield.</summary>
public sealed class WaitUntil : CustomWait
{
    private readonly Func<bool> _condition;

    public WaitUntil(Func<bool> condition)
    {
        _condition = condition ?? throw new ArgumentNullException(nameof(condition));
    }

    public override bool KeepWaiting => !_condition();
}
