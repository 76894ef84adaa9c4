namespace Engine.Hosting;

/// <summary>The phases of one frame, in the order the <see cref="FrameLoop"/> runs them.</summary>
public enum FramePhase
{
    /// <summary>Time advanced from the clock; pause and focus changes delivered.</summary>
    BeginFrame,

    /// <summary>The host's input state latched into <see cref="Engine.Input"/>.</summary>
    Input,

    /// <summary>Physics step and contact callbacks.</summary>
    Physics,

    /// <summary>UI pointer dispatch: button clicks and shortcut keys.</summary>
    UIPointer,

    /// <summary>Start for behaviours not yet started, then Update.</summary>
    Update,

    /// <summary>Routines resume.</summary>
    Routines,

    /// <summary>Animation and its events.</summary>
    Animation,

    /// <summary>LateUpdate.</summary>
    LateUpdate,

    /// <summary>Tweens take their step.</summary>
    Tweens,

    /// <summary>Drawing: 3D cameras, then the UI. A headless host draws nothing.</summary>
    Render,

    /// <summary>Deferred destroys.</summary>
    EndOfFrame,
}
