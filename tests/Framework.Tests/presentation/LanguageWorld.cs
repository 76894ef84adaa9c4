using Engine;
using Engine.UI;
using Tessel.Tools.ContentBuilder;

namespace Tessel.R9.Framework.Tests.presentation;

/// <summary>
/// The presentation world with language tables among the resources: "en" (the base language) and "zh", built by the
/// content builder from a small source, and a canvas to put labels on.
/// </summary>
public sealed class LanguageWorld : IDisposable
{
    public const string Source = """
        {
          "languages": ["en", "zh"],
          "texts": [
            { "id": 1, "areaID": 0, "words": { "en": "OK", "zh": "确定" } },
            { "id": 2, "areaID": 3, "words": { "en": "Cancel", "zh": "取消" } },
            { "id": 4294967295, "areaID": -1, "words": { "en": "Last", "zh": "最后" } }
          ]
        }
        """;

    public LanguageWorld(bool tables = true)
    {
        if (tables)
        {
            var source = Path.Combine(P.World.Resources, "languages.json");
            File.WriteAllText(source, Source);
            foreach (var (path, bytes) in LanguageSource.Build(source))
                P.Bytes(path, bytes);
        }

        // A frame of the host, so the engine plays as it does in the game.
        P.Step(1);
    }

    public PresentationWorld P { get; } = new();

    public IReadOnlyList<string> Errors => P.Errors;

    /// <summary>A label on the UI root with <paramref name="text"/> and, before it wakes, the id <paramref name="id"/>.</summary>
    public LanguageText Label(uint id, string text = "template")
    {
        var o = new SceneObject("Label", typeof(RectTransform));
        o.Transform.SetParent(P.World.UiRoot.Transform, false);
        o.SetActive(false);
        var label = o.AddComponent<LanguageText>();
        label.Value = text;
        typeof(LanguageText).GetField("_lang", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(label, id);
        o.SetActive(true);
        return label;
    }

    public void Dispose() => P.Dispose();
}
