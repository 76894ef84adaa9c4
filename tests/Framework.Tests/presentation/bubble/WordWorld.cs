using System.Numerics;
using Engine;
using Engine.UI;
using Tessel.R9.FirmWare;
using Tessel.R9.Framework.Tests.core.data;
using Tessel.TestSupport;
using Tessel.Tools.ContentBuilder;

namespace Tessel.R9.Framework.Tests.presentation;

/// <summary>
/// Floating words in play: the sample word template and a settings document built into the built-in resources (or a
/// bundle), the UI root with its scene layer, a UI camera and a world camera looking at the origin, the manager and
/// the words' state reset, and the first frame stepped so that the engine is in play mode.
/// </summary>
public sealed class WordWorld : IDisposable
{
    public const float Frame = 0.125f;

    public WordWorld(byte[]? settings, bool bundles = false)
    {
        D = new DataWorld();
        ResetState();
        var description = new BuildDescription();
        description.Resources["Setting/LoadingSetting.setting"] = D.Source("loading.setting",
            $$$"""{"type":"Tessel.R9.FirmWare.LoadingSetting","fields":{"_loadSetting":"{{{(bundles ? "Bundle" : "Resource")}}}","_loadUi":"Resource"}}""");
        var template = Path.Combine(Repository.Root, "samples", "content", "resources", "UI", "View", "BubbleWord.tpl");
        description.Resources["UI/View/BubbleWord.tpl"] = D.Source("word.tpl", File.ReadAllBytes(template));
        if (settings is not null && bundles)
            description.Bundles["setting/bubble"] = new BundleDescription { Assets = { [BubbleSetting.BundleDocument] = D.Source("bubble.bytes", settings) } };
        else if (settings is not null)
            description.Resources["Setting/BubbleSetting.bytes"] = D.Source("bubble.bytes", settings);
        D.Build(description);
        LoaderMgr.ABundleLoader.Reset();

        new SceneObject("#UICamera", typeof(Camera));
        var uiRoot = new SceneObject("#UIRoot", typeof(RectTransform), typeof(Canvas));
        Layer = new SceneObject("#Layer-Scene", typeof(RectTransform));
        Layer.Transform.SetParent(uiRoot.Transform, false);
        var main = new SceneObject("Main Camera", typeof(Camera)) { Tag = Camera.MainCameraTag };
        main.Transform.Position = new Vector3(0f, 10f, -10f);
        main.Transform.LookAt(Vector3.Zero);
        D.Host.Step(1, Frame);
    }

    public DataWorld D { get; }

    public SceneObject Layer { get; }

    public static WordWorld WithSetting(BubbleSetting setting, bool bundles = false) => new(BubbleSetting.Write(setting), bundles);

    public void Step(int frames = 1) => D.Host.Step(frames, Frame);

    /// <summary>Plays one word at <paramref name="at"/> and answers its view (it arrives within the call once the template is cached, else within a few frames).</summary>
    public BubbleWord? Play(eBubbleType type, string value, bool isImage = false, Vector3 at = default)
    {
        var before = Views();
        BubbleMgr.PlayBubbleWord(at, type, value, isImage);
        for (var i = 0; i < 20 && Views().Count == before.Count && BubbleMgr.FreeCount<BubbleWord>() == 0; i++)
            D.Host.Step(1, 0f);
        return Views().Except(before).FirstOrDefault() ?? LastTouched;
    }

    /// <summary>The view last handed out from the pool (a reused view is not new).</summary>
    public BubbleWord? LastTouched => BubbleWord.words.Count > 0 ? BubbleWord.words[^1] : null;

    public static List<BubbleWord> Views() =>
        BubbleMgr.BubbleWordRoot is { } root ? [.. root.GetComponentsInChildren<BubbleWord>(includeInactive: true)] : [];

    public void Dispose()
    {
        ResetState();
        D.Dispose();
    }

    private static void ResetState()
    {
        UINode.Reset();
        SingletonRoot.Reset();
        BubbleMgr.Reset();
        BubbleSetting.ResetInstance();
        BubbleWord.ResetForTests();
        BubbleConfig.ResetForTests();
    }
}
