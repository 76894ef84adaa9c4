/*
 * Covers lookups of objects by name and by path, and of components in a hierarchy. The main rule
 * under test is how inactive objects count: SceneObject.Find skips them, Transform.Find walks
 * through them, and component searches in children skip them unless asked. Child and Tagged build
 * the small hierarchies; scene order and root order matter, because the first match wins.
 */
namespace Engine.Tests;

public sealed class FindTests : EngineTest
{
    [Fact]
    public void Find_by_name_searches_active_objects_scene_by_scene_parent_first()
    {
        var ui = new SceneObject("ui");
        var button = Child("button", ui);
        var hidden = new SceneObject("hidden");
        hidden.SetActive(false);
        // The child is not switched off itself; it must be missed because its parent is inactive.
        Child("deep", hidden);
        var second = SceneManager.CreateScene("second");
        // New objects go into the active scene, so the second "button" lands in the scene that is
        // searched later.
        SceneManager.SetActiveScene(second);
        var otherButton = new SceneObject("button");

        Assert.Same(button, SceneObject.Find("button"));
        Assert.Null(SceneObject.Find("hidden"));
        Assert.Null(SceneObject.Find("deep"));
        Assert.Null(SceneObject.Find("nothing"));

        // With the first match inactive, the search has to go on into the next scene.
        button.SetActive(false);
        Assert.Same(otherButton, SceneObject.Find("button"));
    }

    /// <summary>
    /// A path starts at a root, with or without a leading slash, so "b/c" finds nothing although b
    /// has a child c. An inactive object on the way ends the path, which is why "off" and
    /// "off/under" give null.
    /// </summary>
    [Theory]
    [InlineData("a/b/c", "c1")]
    [InlineData("/a/b/c", "c1")]
    [InlineData("a/b", "b1")]
    [InlineData("a", "a1")]
    [InlineData("b/c", null)]
    [InlineData("a/x", null)]
    [InlineData("a/b/off", null)]
    [InlineData("a/b/off/under", null)]
    [InlineData("a/second", "second")]
    public void Find_by_path_walks_down_from_a_root(string path, string? expectedTag)
    {
        // Two roots named "a": the first has no "second" child, the second has; a path tries them in turn.
        var a1 = Tagged(new SceneObject("a"), "a1");
        // Tags tell apart objects that share a name, such as the two roots called "a".
        var b1 = Tagged(Child("b", a1), "b1");
        Tagged(Child("c", b1), "c1");
        var off = Child("off", b1);
        Child("under", off);
        off.SetActive(false);
        var a2 = new SceneObject("a");
        Tagged(Child("second", a2), "second");

        // A path without a match gives null, and the null-conditional access carries that through
        // to the expected null.
        Assert.Equal(expectedTag, SceneObject.Find(path)?.Tag);
    }

    [Fact]
    public void Transform_Find_walks_relative_paths_through_inactive_children()
    {
        var root = new SceneObject("root");
        var panel = Child("panel", root);
        var label = Child("label", panel);
        panel.SetActive(false);

        Assert.Same(label.Transform, root.Transform.Find("panel/label"));
        Assert.Same(panel.Transform, root.Transform.Find("panel"));
        // Each part of the path names a direct child: "label" is a grandchild of root and is not
        // found by its name alone. An empty path or an empty part between slashes finds nothing.
        Assert.Null(root.Transform.Find("label"));
        Assert.Null(root.Transform.Find(""));
        Assert.Null(root.Transform.Find("panel//label"));
    }

    [Fact]
    public void Unloaded_scenes_are_not_searched()
    {
        var extra = SceneManager.CreateScene("extra");
        // Making the scene active first puts "gone" into it, so the unload takes the object along.
        SceneManager.SetActiveScene(extra);
        new SceneObject("gone");
        SceneManager.UnloadScene(extra);
        Assert.Null(SceneObject.Find("gone"));
    }

    [Fact]
    public void Component_searches_respect_inactive_objects_unless_asked()
    {
        var root = new SceneObject("root");
        var off = Child("off", root);
        var probe = off.AddComponent<Probe>();
        var on = Child("on", root);
        var second = on.AddComponent<Probe>();
        off.SetActive(false);

        Assert.Same(second, root.GetComponentInChildren<Probe>());
        Assert.Same(probe, root.GetComponentInChildren<Probe>(includeInactive: true));
        Assert.Equal([second], root.GetComponentsInChildren<Probe>());
        Assert.Equal([probe, second], root.GetComponentsInChildren<Probe>(includeInactive: true));
        // The search includes the object it starts from, and here that object is inactive.
        // GetComponent on the same object does not look at the active state and still finds the
        // probe.
        Assert.Null(off.GetComponentInChildren<Probe>());
        Assert.Same(probe, off.GetComponent<Probe>());
        Assert.Same(root.Transform, root.GetComponent<Transform>());
        // The transform counts as a component beside the probe, which makes two. The next check
        // shows that a lookup by base type finds the derived component.
        Assert.Equal(2, on.GetComponents<Component>().Length);
        Assert.Same(second, on.GetComponent<Behaviour>());
    }

    /// <summary>
    /// Creates the object as a root and then hangs it under the parent, so children keep the order
    /// of these calls.
    /// </summary>
    private static SceneObject Child(string name, SceneObject parent)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, false);
        return obj;
    }

    private static SceneObject Tagged(SceneObject obj, string tag)
    {
        obj.Tag = tag;
        return obj;
    }
}
