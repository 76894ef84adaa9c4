/*
 * Checks how UINode finds the anchors of the start scene by name and builds the pool root under
 * the UI root. The first reading of a UINode property runs the set-up, and later ones use its
 * result, so a test has to create its scene objects before it touches UINode. Each case runs in
 * its own EngineWorld, which also collects the log lines.
 */
using Engine;
using Engine.Diagnostics;
using Engine.UI;

namespace Tessel.R9.FirmWare.Tests.foundation;

[Collection("Static")]
public sealed class UINodeTests : IDisposable
{
    private readonly EngineWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The new objects need not be kept, because creating one is enough for SceneObject.Find to see
    /// it.
    /// </summary>
    private static void BuildStartScene()
    {
        new SceneObject("#UICamera", typeof(Camera));
        new SceneObject("#UIRoot", typeof(RectTransform), typeof(Canvas));
        new SceneObject("#EventSystem", typeof(EventSystem));
    }

    [Fact]
    public void Anchors_are_found_and_the_pool_root_is_parked_under_the_ui_root()
    {
        BuildStartScene();

        Assert.Same(SceneObject.Find("#UICamera")!.GetComponent<Camera>(), UINode.UiCamera);
        Assert.Same(SceneObject.Find("#UIRoot")!.Transform, UINode.UiRoot);
        Assert.Same(SceneObject.Find("#UIRoot")!.GetComponent<Canvas>(), UINode.MainCanvas);
        Assert.Same(SceneObject.Find("#EventSystem")!.GetComponent<EventSystem>(), UINode.EventSystem);

        var pool = UINode.PoolRoot!;
        Assert.Equal("#PoolRoot", pool.SceneObject.Name);
        Assert.False(pool.SceneObject.ActiveSelf);
        Assert.Equal(LayerMask.NameToLayer("UI"), pool.SceneObject.Layer);
        Assert.Same(UINode.UiRoot, pool.Parent);
        // Anchors at (0,0) and (1,1) with zero offsets stretch the pool root over its parent, so
        // its size equals the root's below.
        Assert.Equal((new System.Numerics.Vector2(0, 0), new System.Numerics.Vector2(1, 1)), (pool.AnchorMin, pool.AnchorMax));
        Assert.Equal((System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero), (pool.OffsetMin, pool.OffsetMax));
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), pool.Pivot);
        Assert.Equal(UINode.UiRoot!.Rect.Size, pool.Rect.Size);
    }

    [Fact]
    public void Set_up_runs_once()
    {
        BuildStartScene();
        var pool = UINode.PoolRoot;
        _ = UINode.UiCamera;
        _ = UINode.EventSystem;
        Assert.Same(pool, UINode.PoolRoot);
        var root = SceneObject.Find("#UIRoot")!.Transform;
        // A repeated set-up would have added a second pool root here.
        Assert.Equal(1, root.ChildCount);
        Assert.Same(pool, root.GetChild(0));
    }

    [Fact]
    public void A_missing_anchor_is_reported_by_name()
    {
        // With only the camera present, the set-up still finds it; the two absent anchors give
        // null and an error each.
        new SceneObject("#UICamera", typeof(Camera));
        Assert.NotNull(UINode.UiCamera);
        Assert.Null(UINode.UiRoot);
        Assert.Null(UINode.EventSystem);
        var errors = _world.Lines.Where(l => l.Severity == LogSeverity.Error).Select(l => l.Line).ToList();
        Assert.Contains("UINode: the start scene has no \"#UIRoot\"", errors);
        Assert.Contains("UINode: the start scene has no \"#EventSystem\"", errors);
    }
}
