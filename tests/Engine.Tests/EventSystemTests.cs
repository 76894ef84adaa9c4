/*
 * Follows EventSystem.Current as event systems are added, switched off and on, destroyed and
 * dropped with their world.
 */
using Engine.UI;

namespace Engine.Tests;

public sealed class EventSystemTests : EngineTest
{
    [Fact]
    public void Current_is_the_earliest_enabled_event_system_still_on()
    {
        Assert.Null(EventSystem.Current);
        var first = new SceneObject("first").AddComponent<EventSystem>();
        var second = new SceneObject("second").AddComponent<EventSystem>();
        Assert.Same(first, EventSystem.Current);

        first.Enabled = false;
        Assert.Same(second, EventSystem.Current);
        // Switching it on again puts first behind second, so the order is that of enabling and not
        // of creation.
        first.Enabled = true;
        Assert.Same(second, EventSystem.Current);

        EngineObject.DestroyImmediate(second.SceneObject);
        Assert.Same(first, EventSystem.Current);

        // Building a host starts a new world, which must also clear this static value.
        _ = new Hosting.HeadlessHost();
        Assert.Null(EventSystem.Current);
    }
}
