/*
 * Gives tests a behaviour whose callbacks end up as plain text lines, so callback order can be
 * compared as strings; objects need different names for their lines to be told apart.
 */
namespace Engine.Tests;

/// <summary>Writes every lifecycle callback to the journal as "object.Callback".</summary>
public class Probe : Behaviour
{
    protected override void Awake() => Journal.Add($"{Name}.Awake");

    protected override void OnEnable() => Journal.Add($"{Name}.OnEnable");

    protected override void Start() => Journal.Add($"{Name}.Start");

    protected override void Update() => Journal.Add($"{Name}.Update");

    protected override void LateUpdate() => Journal.Add($"{Name}.LateUpdate");

    protected override void OnDisable() => Journal.Add($"{Name}.OnDisable");

    protected override void OnDestroy() => Journal.Add($"{Name}.OnDestroy");

    /// <summary>
    /// The flag prints with a capital, so pausing an object named "a" writes "a.Pause(True)".
    /// </summary>
    protected override void OnApplicationPause(bool paused) => Journal.Add($"{Name}.Pause({paused})");

    protected override void OnApplicationFocus(bool focused) => Journal.Add($"{Name}.Focus({focused})");
}
