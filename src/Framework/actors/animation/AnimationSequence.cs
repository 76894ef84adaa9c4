namespace Tessel.R9.Framework;

/// <summary>
/// Plays a list of state names one after another on one <see cref="AnimatorController"/>. Each next state is asked
/// for as soon as the previous one has begun, not when it has ended, so the last state is the one that stays
/// playing; nothing loops back to the first. Main thread only.
/// </summary>
public sealed partial class AnimationSequence
{
    private readonly AnimatorController? _controller;

    static AnimationSequence()
    {
        // The first sequence of a fight must not pay for compiling its run.
        Entry.JitPrewarm(typeof(Sequence));
        ObjectPool<Sequence>.Init(new PoolParam(64, 256), false);
    }

    /// <summary>A player of sequences on <paramref name="ctl"/>; without one every run fails at its first state.</summary>
    public AnimationSequence(AnimatorController? ctl) => _controller = ctl;

    /// <summary>
    /// Plays <paramref name="sequence"/> in order. Returns at once; <paramref name="onFinished"/> hears 0 once the last
    /// state has begun (at once for an empty list), or the first non-zero code, after which no further state is asked
    /// for: <see cref="Tessel.R9.FirmWare.LocalCode.FAILED"/> without a controller or when the controller throws,
    /// <see cref="Tessel.R9.FirmWare.LocalCode.CANCELED"/> when it was disposed before a state was asked for.
    /// </summary>
    public void PlaySequence(string[] sequence, Action<int>? onFinished)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        ObjectPool<Sequence>.Alloc().Play(_controller, sequence, onFinished);
    }
}
