using Engine.Animation;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>The animator parameters the system drives: only the integer "TRANSITION_ID", which picks the transition a state change takes.</summary>
public static class KinetParam
{
    public const string TRANSITION_ID = "TRANSITION_ID";

    /// <summary>Writes an integer parameter; the name is not tested (the animator logs one it lacks).</summary>
    public static void Set(Animator animator, string param, int value)
    {
        ArgumentNullException.ThrowIfNull(animator);
        animator.SetInteger(param, value);
    }

    public static int Get(Animator animator, string param)
    {
        ArgumentNullException.ThrowIfNull(animator);
        if (!CheckValid(param))
            return 0;
        return animator.GetInteger(param);
    }

    public static bool CheckValid(string param)
    {
        if (param == TRANSITION_ID)
            return true;
        ULogger.Error(0, ">>>Kinet Param {0} doesn't define!", param);
        return false;
    }
}
