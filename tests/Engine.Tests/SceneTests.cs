/*
 * Checks which scene an object belongs to as scenes are created, made active and unloaded, and as
 * objects move. The tests begin with the one scene the world starts with and add a second.
 * Teardown is followed through the shared Journal, to which the Probe component writes, and
 * through SpawnOnDestroy, which makes an object in the middle of an unload.
 */
namespace Engine.Tests;

public sealed class SceneTests : EngineTest
{
    [Fact]
    public void New_objects_go_to_the_active_scene()
    {
        var first = SceneManager.ActiveScene;
        var a = new SceneObject("a");
        var second = SceneManager.CreateScene("second");
        // Creating a scene does not make it active; that takes the call to SetActiveScene below.
        Assert.Same(first, SceneManager.ActiveScene);

        SceneManager.SetActiveScene(second);
        var b = new SceneObject("b");

        Assert.Same(first, a.Scene);
        Assert.Same(second, b.Scene);
        Assert.Equal([first, second], SceneManager.LoadedScenes);
    }

    [Fact]
    public void Unloading_a_scene_destroys_its_objects_and_hands_the_active_role_on()
    {
        var first = SceneManager.ActiveScene;
        var second = SceneManager.CreateScene("second");
        SceneManager.SetActiveScene(second);
        var doomed = new SceneObject("doomed");
        doomed.AddComponent<SpawnOnDestroy>();
        var child = new SceneObject("child");
        child.Transform.SetParent(doomed.Transform);
        child.AddComponent<Probe>();
        var keeper = new SceneObject("keeper");
        // Made in the second scene, the keeper outlives the unload only because it is moved out
        // first.
        SceneManager.MoveObjectToScene(keeper, first);
        // Drops what the probe wrote during setup, so that only the lines of the teardown are
        // compared.
        Journal.Clear();

        SceneManager.UnloadScene(second);

        Assert.False(second.IsLoaded);
        Assert.Same(first, SceneManager.ActiveScene);
        Assert.True(doomed.IsAbsent());
        Assert.Equal(["child.OnDisable", "child.OnDestroy"], Journal.Take());
        Assert.True(EngineObject.IsAlive(keeper));
        // The object made during the teardown went to the scene that took over.
        Assert.Contains(first.RootObjects, o => o.Name == "made while unloading");
        // An unloaded scene cannot become active again, even through a reference that is still
        // held.
        Assert.Throws<ArgumentException>(() => SceneManager.SetActiveScene(second));
    }

    [Fact]
    public void The_last_scene_and_duplicate_names_are_refused()
    {
        Assert.Throws<InvalidOperationException>(() => SceneManager.UnloadScene(SceneManager.ActiveScene));
        // The world already has a scene with the default name, so this is a duplicate.
        Assert.Throws<ArgumentException>(() => SceneManager.CreateScene(SceneManager.DefaultSceneName));
        // ThrowsAny also accepts types derived from ArgumentException, while Throws wants the
        // exact type.
        Assert.ThrowsAny<ArgumentException>(() => SceneManager.CreateScene(""));
    }

    [Fact]
    public void Only_root_objects_move_between_scenes_and_children_follow_their_root()
    {
        var second = SceneManager.CreateScene("second");
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);

        Assert.Throws<ArgumentException>(() => SceneManager.MoveObjectToScene(child, second));
        SceneManager.MoveObjectToScene(root, second);

        Assert.Same(second, child.Scene);
        Assert.Equal([root], second.RootObjects);
        Assert.Empty(SceneManager.ActiveScene.RootObjects);

        var elsewhere = new SceneObject("elsewhere");
        // Taking a parent in another scene brings the child into that scene, without a call to
        // MoveObjectToScene.
        child.Transform.SetParent(elsewhere.Transform);
        Assert.Same(SceneManager.ActiveScene, child.Scene);
        // Without a parent the child becomes a root of the scene it is in; it does not return to
        // the second scene.
        child.Transform.SetParent(null);
        Assert.Same(SceneManager.ActiveScene, child.Scene);
        Assert.Contains(child, SceneManager.ActiveScene.RootObjects);
    }

    private sealed class SpawnOnDestroy : Behaviour
    {
        /// <summary>
        /// Runs while its scene is being unloaded. New objects go to the active scene, so the
        /// active role must have passed on before this call, or the object would land in the scene
        /// that is going away.
        /// </summary>
        protected override void OnDestroy() => _ = new SceneObject("made while unloading");
    }
}
