using System.Numerics;
using Engine;
using Engine.UI;
using Tessel.R9.FirmWare;
using Tessel.R9.Framework.Tests.core.engine;

namespace Tessel.R9.Framework.Tests.presentation;

/// <summary>
/// The helpers' headless world with a 1280 x 720 screen, the UI root's canvas at scale 1 and the loader, screen and
/// adapter state reset; builds UI elements at screen rectangles and drives the primary pointer.
/// </summary>
public sealed class UIWorld : IDisposable
{
    public UIWorld()
    {
        World = new EngineWorld();
        UINode.Reset();
        ScreenExtensions.Reset();
        LoadingSetting.ResetInstance();
        LoaderMgr.Reset();
        StandardDisplayAdapter.Reset();
        Root = World.UiRoot;
    }

    public EngineWorld World { get; }

    public SceneObject Root { get; }

    public Engine.Hosting.HeadlessHost Host => World.Host;

    /// <summary>An object with a T graphic under <paramref name="parent"/> (pivot and anchors at its lower left) covering a screen rectangle.</summary>
    public static SceneObject Add<T>(string name, SceneObject parent, Rect rect, bool active = true)
        where T : Graphic
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        obj.SetActive(active);
        var t = (RectTransform)obj.Transform;
        t.SetParent(parent.Transform, false);
        t.AnchorMin = t.AnchorMax = t.Pivot = Vector2.Zero;
        var parentRect = ((RectTransform)parent.Transform).WorldRect;
        t.AnchoredPosition = rect.Min - parentRect.Min;
        t.SizeDelta = rect.Size;
        obj.AddComponent<T>();
        return obj;
    }

    public void Press(Vector2 at)
    {
        Host.Input.PointerPosition = at;
        Host.Input.SetPointerButton(0, true);
        Host.Step(1, 0.01f);
    }

    public void MoveTo(Vector2 at)
    {
        Host.Input.PointerPosition = at;
        Host.Step(1, 0.01f);
    }

    public void Release()
    {
        Host.Input.SetPointerButton(0, false);
        Host.Step(1, 0.01f);
    }

    public void Dispose()
    {
        LoaderMgr.Reset();
        StandardDisplayAdapter.Reset();
        World.Dispose();
    }
}
