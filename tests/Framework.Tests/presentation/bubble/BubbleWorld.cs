using System.Numerics;
using Engine;
using Engine.UI;
using Tessel.R9.FirmWare;
using Tessel.R9.Framework.Tests.core.engine;
using Tessel.TestSupport;

namespace Tessel.R9.Framework.Tests.presentation.bubble;

/// <summary>
/// The headless world with the UI's scene layer, a world camera tagged "MainCamera" at (0, 1, 10) looking at the
/// origin, the sample head-title template among the resources and the title manager reset; makes appearances and
/// titles bound to them.
/// </summary>
public sealed class BubbleWorld : IDisposable
{
    public const string TemplatePath = "UI/View/BubbleTittle.tpl";

    public BubbleWorld(bool withTemplate = true)
    {
        World = new EngineWorld();
        LoadingSetting.ResetInstance();
        LoaderMgr.Reset();
        AtlasMgr.Reset();
        BubbleMgr.Reset();
        SceneLayer = new SceneObject("#Layer-Scene", typeof(RectTransform));
        SceneLayer.Transform.SetParent(World.UiRoot.Transform, false);
        var rect = (RectTransform)SceneLayer.Transform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = rect.OffsetMax = Vector2.Zero;
        Camera = new SceneObject("#WorldCamera", typeof(Camera)) { Tag = Engine.Camera.MainCameraTag }.GetComponent<Camera>()!;
        Camera.Transform.Position = new Vector3(0f, 1f, 10f);
        Camera.Transform.LookAt(Vector3.Zero);
        if (withTemplate)
            World.Resource(TemplatePath, File.ReadAllText(Path.Combine(Repository.Root, "samples", "content", "resources", "UI", "View", "BubbleTittle.tpl")));
    }

    public EngineWorld World { get; }

    public SceneObject SceneLayer { get; }

    public Camera Camera { get; }

    public Engine.Hosting.HeadlessHost Host => World.Host;

    /// <summary>An appearance (not loaded) at a place.</summary>
    public static Appearence Appearance(string name, Vector3 at, ulong id) =>
        Appearence.Create(name, at, new Vector3(0f, 0f, 1f), null, 0, id);

    /// <summary>Asks for a title and steps until it came; counts the answers.</summary>
    public BubbleTittle Title(Appearence appearence)
    {
        BubbleTittle? got = null;
        BubbleMgr.LoadBubbleTitle(appearence, t => got = t);
        World.StepUntil(() => got is not null);
        return got!;
    }

    /// <summary>A title bound to a new appearance and its record, registered and refreshed.</summary>
    public (BubbleTittle Title, HUDInfo Info, Appearence Appearance) Bound(ulong id, Vector3 at, eHpStyle style = eHpStyle.PlayerEnemy, float rate = 1f)
    {
        var a = Appearance("E" + id, at, id);
        var t = Title(a);
        var info = new HUDInfo { Id = id, HpStyle = style, HpRate = rate, CombatShowHp = true, TopHeadHP = true };
        t.SetData(info, a);
        BubbleMgr.AddBubbleTitleDic(id, t);
        t.Refresh();
        return (t, info, a);
    }

    /// <summary>Steps frames of <paramref name="dt"/> seconds.</summary>
    public void Step(int frames, float dt = 0.01f) => Host.Step(frames, dt);

    public void Dispose()
    {
        BubbleMgr.Reset();
        LoaderMgr.Reset();
        World.Dispose();
    }
}
