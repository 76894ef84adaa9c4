using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework.Tests.actors;

/// <summary>
/// A controller on a manual clock that records what it is asked. Known states have a length; an unknown one is
/// refused with <see cref="LocalCode.INVALID_TRANSITION"/>. Without a playing state (or when not deferred) a state
/// begins at once, within the request; otherwise it waits until the playing state ends. A waiting request replaced
/// by a newer one, or left when the controller is disposed, hears <see cref="LocalCode.CANCELED"/>.
/// </summary>
internal sealed class ScriptedAnimator : AnimatorController
{
    private readonly Dictionary<string, float> _lengths;
    private (string Name, Action<int>? Begin)? _waiting;
    private string? _current;
    private float _currentEnds;

    public ScriptedAnimator(bool deferred, params (string Name, float Length)[] states)
    {
        Deferred = deferred;
        _lengths = states.ToDictionary(s => s.Name, s => s.Length);
    }

    /// <summary>The sample characters' clips, one second each but the short hit.</summary>
    public static ScriptedAnimator Clips(bool deferred) =>
        new(deferred, ("Idle", 1f), ("Run", 1f), ("Attack01", 1f), ("Hit", 0.5f), ("Death", 2f));

    public bool Deferred { get; }

    public float Clock { get; private set; }

    public List<string> Requests { get; } = new();

    public List<(string State, float At)> Begins { get; } = new();

    public int DisposeCalls { get; private set; }

    public string? ThrowOn { get; set; }

    /// <summary>Runs when a state has begun, before its begin callback.</summary>
    public Action<string>? OnBegan { get; set; }

    public override bool pause { get; set; }

    public override void ResetAnimator() => _currentEnds = Clock + (_current is null ? 0f : _lengths[_current]);

    public override void PlayAnimation(string stateName, float speed, Action<int>? onBeginCallback)
    {
        Requests.Add(stateName);
        if (stateName == ThrowOn)
            throw new InvalidOperationException("scripted failure of " + stateName);
        if (!_lengths.ContainsKey(stateName))
        {
            onBeginCallback?.Invoke((int)LocalCode.INVALID_TRANSITION);
            return;
        }

        var replaced = _waiting;
        _waiting = null;
        replaced?.Begin?.Invoke((int)LocalCode.CANCELED);
        if (!Deferred || _current is null)
            Begin(stateName, onBeginCallback);
        else
            _waiting = (stateName, onBeginCallback);
    }

    /// <summary>Moves the clock on in steps of at most 0.1 s; a waiting state begins when the playing one ends.</summary>
    public void Advance(float seconds)
    {
        var end = Clock + seconds;
        while (Clock < end - 1e-6f)
        {
            Clock = MathF.Min(end, Clock + 0.1f);
            if (_waiting is { } waiting && Clock >= _currentEnds - 1e-6f)
            {
                _waiting = null;
                Begin(waiting.Name, waiting.Begin);
            }
        }
    }

    protected override void Dispose(bool disposing)
    {
        DisposeCalls++;
        var waiting = _waiting;
        _waiting = null;
        waiting?.Begin?.Invoke((int)LocalCode.CANCELED);
    }

    private void Begin(string name, Action<int>? onBegin)
    {
        _current = name;
        _currentEnds = Clock + _lengths[name];
        Begins.Add((name, Clock));
        OnBegan?.Invoke(name);
        onBegin?.Invoke((int)LocalCode.SUCCESS);
    }
}
