using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.UI;
using Tessel.R9.Framework;

namespace Tessel.R9.Client;

/// <summary>
/// The "words" probe: three boxes in a row and, thrown out of each, a floating word of the sample settings: a heal
/// over the left box, a critical hit over the middle one and a dodge over the right one, each with its dark outline
/// (the critical hit with its warm gradient and its mark). Once every word has flown <see cref="HoldAt"/> seconds,
/// game time stops, so the picture does not depend on the window's frame times.
/// </summary>
public static class WordsProbe
{
    public const float HoldAt = 0.25f;

    /// <summary>Where the words start, in the world: just above each box.</summary>
    public static readonly Vector3[] Starts = [new(-2.5f, 0.6f, 0f), new(0f, 0.6f, 0f), new(2.5f, 0.6f, 0f)];

    public static readonly (eBubbleType Kind, string Value)[] Words =
    [
        (eBubbleType.HeroHeal, "75"),
        (eBubbleType.EnemyDamageCri, "356"),
        (eBubbleType.HeroDodge, ""),
    ];

    public static void Build()
    {
        // The same UI as the head titles': the UI camera, the scaled UI root and its scene layer.
        TitlesProbe.BuildUi();
        Text.DefaultFont ??= BuiltinResources.Load<Font>(LanguageProbe.DefaultFontPath);
        new SceneObject("#WordsDriver", typeof(Driver));
    }

    private sealed class Driver : Behaviour
    {
        private bool _started;

        protected override void Update()
        {
            if (!_started)
            {
                _started = true;
                for (var i = 0; i < Words.Length; i++)
                    BubbleMgr.PlayBubbleWord(Starts[i], Words[i].Kind, Words[i].Value, false);
                return;
            }

            var running = BubbleWord.words;
            if (running.Count == Words.Length && running.All(w => w.timer >= HoldAt))
                Time.TimeScale = 0f;
        }
    }
}
