/*
 * Gives callers access by name to the controller's parameters, and lets transitions test them and
 * use up triggers. Values of all four kinds live as floats in _values, indexed like the
 * controller's Parameters. The public setters and getters go through Set and Get, which both rely
 * on Parameter to find the name and check its kind. Holds and ConsumeTriggers skip the names and
 * use the indices the asset linked into its conditions, so they need a controller for which
 * _values has been built.
 */
using Engine.Diagnostics;

namespace Engine.Animation;

public sealed partial class Animator
{
    /// <summary>
    /// The number is stored as a float, so whole numbers are exact up to 16,777,216 either way.
    /// </summary>
    public void SetInteger(string name, int value) => Set(name, value, AnimatorControllerParameterType.Int);

    public int GetInteger(string name) => (int)Get(name, AnimatorControllerParameterType.Int);

    public void SetFloat(string name, float value) => Set(name, value, AnimatorControllerParameterType.Float);

    public float GetFloat(string name) => Get(name, AnimatorControllerParameterType.Float);

    public void SetBool(string name, bool value) => Set(name, value ? 1f : 0f, AnimatorControllerParameterType.Bool);

    public bool GetBool(string name) => Get(name, AnimatorControllerParameterType.Bool) != 0f;

    /// <summary>Sets a trigger; the first transition that tests it resets it.</summary>
    public void SetTrigger(string name) => Set(name, 1f, AnimatorControllerParameterType.Trigger);

    public void ResetTrigger(string name) => Set(name, 0f, AnimatorControllerParameterType.Trigger);

    private void Set(string name, float value, AnimatorControllerParameterType type)
    {
        var p = Parameter(name, type);
        // Parameter has already logged a failed lookup, so the write is simply dropped; Get
        // answers 0 in the same case.
        if (p >= 0)
            _values[p] = type == AnimatorControllerParameterType.Int ? (int)value : value;
    }

    private float Get(string name, AnimatorControllerParameterType type)
    {
        var p = Parameter(name, type);
        return p >= 0 ? _values[p] : 0f;
    }

    private int Parameter(string name, AnimatorControllerParameterType type)
    {
        ArgumentNullException.ThrowIfNull(name);
        var c = _controller;
        // Without a controller the result is -1 too, so that case ends in the same error as an
        // unknown name.
        var p = c?.ParameterIndex(StringToHash(name)) ?? -1;
        if (p < 0)
        {
            Log.Error($"Animator on '{SceneObject.Name}': the parameter '{name}' does not exist");
            return -1;
        }

        var actual = c!.Parameters[p].Type;
        // A trigger also answers to SetBool and GetBool, but SetTrigger on a bool is refused.
        var fits = actual == type || (type == AnimatorControllerParameterType.Bool && actual == AnimatorControllerParameterType.Trigger);
        if (!fits)
        {
            Log.Error($"Animator on '{SceneObject.Name}': the parameter '{name}' is a {actual}, not a {type}");
            return -1;
        }
        return p;
    }

    /// <summary>
    /// All conditions must hold, so a transition without conditions passes. This only reads;
    /// triggers stay set until ConsumeTriggers.
    /// </summary>
    private bool Holds(AnimatorTransition t)
    {
        var conditions = t.Conditions;
        for (var i = 0; i < conditions.Count; i++)
        {
            var condition = conditions[i];
            var v = _values[condition.ParameterIndex];
            // Equality drops fractions on both sides: a value of 2 equals a threshold of 2.7. The
            // last arm serves NotEqual.
            var ok = condition.Mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > condition.Threshold,
                AnimatorConditionMode.Less => v < condition.Threshold,
                AnimatorConditionMode.Equals => (int)v == (int)condition.Threshold,
                _ => (int)v != (int)condition.Threshold,
            };
            if (!ok)
                return false;
        }
        return true;
    }

    /// <summary>
    /// Clears just the triggers this transition tests; its bools and numbers keep their values.
    /// </summary>
    private void ConsumeTriggers(AnimatorTransition t)
    {
        var c = _controller!;
        var conditions = t.Conditions;
        for (var i = 0; i < conditions.Count; i++)
        {
            var p = conditions[i].ParameterIndex;
            if (c.Parameters[p].Type == AnimatorControllerParameterType.Trigger)
                _values[p] = 0f;
        }
    }
}
