/*
 * Checks which enable and disable callbacks run, and in which order, when objects in a small tree
 * are switched on or off or moved to another parent. Probe components write their callbacks to the
 * journal, and each test compares the lines taken from it with an exact list. The constructor
 * builds the tree and clears the journal, so a test sees only what its own actions cause.
 */
namespace Engine.Tests;

public sealed class ActivationTests : EngineTest
{
    private readonly SceneObject _root;
    private readonly SceneObject _child;
    private readonly SceneObject _grand;
    private readonly SceneObject _sleeper;

    public ActivationTests()
    {
        // root > child > grand, and root > sleeper (inactive itself, never woken)
        _root = Make("root", null);
        _child = Make("child", _root);
        _grand = Make("grand", _child);
        _sleeper = new SceneObject("sleeper");
        // The sleeper is switched off before its probe is added, so the probe's Awake is held back
        // until the first activation. Adding the probe first would wake it here.
        _sleeper.SetActive(false);
        _sleeper.Transform.SetParent(_root.Transform);
        _sleeper.AddComponent<Probe>();
        Journal.Clear();
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_active_subtree_parent_first_and_back()
    {
        _root.SetActive(false);
        Assert.Equal(["root.OnDisable", "child.OnDisable", "grand.OnDisable"], Journal.Take());
        Assert.All(new[] { _root, _child, _grand, _sleeper }, o => Assert.False(o.ActiveInHierarchy));
        // ActiveSelf is the object's own switch and stays true; only ActiveInHierarchy follows the
        // parent.
        Assert.True(_child.ActiveSelf);

        _root.SetActive(true);
        Assert.Equal(["root.OnEnable", "child.OnEnable", "grand.OnEnable"], Journal.Take());
        Assert.False(_sleeper.ActiveInHierarchy);

        _sleeper.SetActive(true);
        // Awake comes now, just before OnEnable, because this is the first time the object is
        // active in the hierarchy.
        Assert.Equal(["sleeper.Awake", "sleeper.OnEnable"], Journal.Take());
    }

    [Fact]
    public void A_child_that_is_inactive_itself_stays_off_when_its_parent_comes_back()
    {
        _child.SetActive(false);
        Assert.Equal(["child.OnDisable", "grand.OnDisable"], Journal.Take());
        _root.SetActive(false);
        // Child and grand are already disabled, so switching off the root reports the root alone.
        // When the root returns they stay off, because the child's own switch is still false.
        Assert.Equal(["root.OnDisable"], Journal.Take());

        _root.SetActive(true);
        Assert.Equal(["root.OnEnable"], Journal.Take());
        Assert.False(_grand.ActiveInHierarchy);
    }

    [Fact]
    public void Setting_the_same_value_again_calls_nothing()
    {
        _root.SetActive(true);
        _child.SetActive(false);
        Journal.Clear();
        _child.SetActive(false);
        Assert.Empty(Journal.Take());
    }

    [Fact]
    public void Moving_under_an_inactive_parent_disables_and_moving_back_enables()
    {
        var shelf = new SceneObject("shelf");
        shelf.SetActive(false);

        // The new parent's state decides: under the inactive shelf the subtree is disabled parent
        // first, and back under the active root it is enabled in the same order.
        _child.Transform.SetParent(shelf.Transform, false);
        Assert.Equal(["child.OnDisable", "grand.OnDisable"], Journal.Take());

        _child.Transform.SetParent(_root.Transform, false);
        Assert.Equal(["child.OnEnable", "grand.OnEnable"], Journal.Take());
    }

    [Fact]
    public void Inactive_objects_get_no_frame_callbacks_and_resume_without_a_second_Start()
    {
        // This first step lets Start run before the journal is cleared, so a second Start after
        // reactivation would show up in the exact list below.
        Host.Step();
        _root.SetActive(false);
        Journal.Clear();
        Host.Step();
        Assert.Empty(Journal.Take());

        _root.SetActive(true);
        Host.Step();
        // Callbacks are grouped by phase, not by object: every Update comes before the first
        // LateUpdate.
        Assert.Equal(
            ["root.OnEnable", "child.OnEnable", "grand.OnEnable", "root.Update", "child.Update", "grand.Update", "root.LateUpdate", "child.LateUpdate", "grand.LateUpdate"],
            Journal.Take());
    }

    [Fact]
    public void A_callback_that_reactivates_during_the_cascade_leaves_a_consistent_state()
    {
        var flip = _root.AddComponent<Reactivator>();
        Journal.Clear();

        _root.SetActive(false);

        // The reactivation inside root's OnDisable wins: everything ends up on again, and each behaviour
        // got a matching OnEnable for its OnDisable.
        Assert.True(_grand.ActiveInHierarchy);
        var lines = Journal.Take();
        // Counts are compared instead of an exact order, because the nested activation may
        // interleave the lines; what matters is that each disable has its enable.
        foreach (var name in new[] { "root", "child", "grand" })
            Assert.Equal(lines.Count(l => l == $"{name}.OnDisable"), lines.Count(l => l == $"{name}.OnEnable"));
        Assert.True(flip.IsActiveAndEnabled);
    }

    private static SceneObject Make(string name, SceneObject? parent)
    {
        var obj = new SceneObject(name);
        if (parent is not null)
            obj.Transform.SetParent(parent.Transform);
        obj.AddComponent<Probe>();
        return obj;
    }

    /// <summary>
    /// Switches its own object back on from inside OnDisable, so that a deactivation is reversed
    /// while its cascade is still under way.
    /// </summary>
    private sealed class Reactivator : Behaviour
    {
        private bool _done;

        protected override void OnDisable()
        {
            if (_done)
                return;
            // The flag is set before the call so that only the first OnDisable reactivates; a
            // later one returns at once.
            _done = true;
            SceneObject.SetActive(true);
        }
    }
}
