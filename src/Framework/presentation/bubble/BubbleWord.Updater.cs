using System.Collections;
using System.Numerics;
using Engine;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

public sealed partial class BubbleWord
{
    /// <summary>Runs the shared routine on the routine host unless it already runs there.</summary>
    private static void EnsureUpdater()
    {
        if (s_updater is { IsDone: false })
            return;
        var host = CoroutineManager.Instance;
        if (!EngineObject.IsAlive(host))
            return;
        s_updater = host.StartRoutine(Run());
    }

    private static IEnumerator Run()
    {
        // The first step comes with the next frame: a word started in this one has had no time yet.
        while (true)
        {
            yield return null;
            UpdateWords(Time.DeltaTime);
        }
    }

    /// <summary>
    /// One frame of every running word, newest first: a word whose view was destroyed is dropped, the others move
    /// one step, and a word past its style's longest curve goes back to the pool.
    /// </summary>
    internal static void UpdateWords(float deltaTime)
    {
        for (var i = Words.Count - 1; i >= 0; i--)
        {
            var word = Words[i];
            if (!EngineObject.IsAlive(word))
            {
                Words.RemoveAt(i);
                continue;
            }

            if (word.Step(deltaTime))
                continue;
            Words.RemoveAt(i);
            word.GiveBack();
        }
    }

    /// <summary>Places, scales and fades the word at its time, then moves the time on; false once the word is over.</summary>
    private bool Step(float deltaTime)
    {
        var style = config;
        var way = path;
        if (style is null || way is null)
            return false;
        var t = timer;
        Transform.LocalPosition = new Vector3(originPosition.X + way.RelativeX!.Evaluate(t), originPosition.Y + way.RelativeY!.Evaluate(t), 0f);
        var s = style.Scale!.Evaluate(t);
        Transform.LocalScale = new Vector3(s, s, s);
        SetAlpha(Math.Clamp(style.Gradient!.Evaluate(t), minAlpha, 1f));
        timer += deltaTime;
        return timer <= style.GetLongestTime();
    }

    /// <summary>Forgets the running words and the routine (tests).</summary>
    internal static void ResetForTests()
    {
        foreach (var word in Words)
            word._running = false;
        Words.Clear();
        Builder.Clear();
        Shown.Clear();
        s_updater = null;
    }
}
