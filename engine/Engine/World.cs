using Engine.Assets;
using Engine.Hosting;
using Engine.Tweening;
using Engine.UI;

namespace Engine;

/// <summary>
/// The state every part of the engine shares: the behaviour table in creation order, the behaviours waiting for
/// their Start, the running routines and the objects waiting for their end-of-frame destroy. Main thread only.
/// </summary>
internal static class World
{
    /// <summary>
    /// Bumped by <see cref="Reset"/>. An object remembers the generation it was made in, so every object of an
    /// earlier world reads as destroyed without anyone having to visit it.
    /// </summary>
    internal static int Generation { get; private set; }

    internal static readonly List<Behaviour> Behaviours = new(256);

    internal static readonly List<Behaviour> PendingStart = new(64);

    internal static readonly List<Routine> Routines = new(64);

    internal static readonly List<EngineObject> DestroyQueue = new(64);

    /// <summary>Destroys asked for after a delay, with the game time at which they are due.</summary>
    internal static readonly List<(EngineObject Target, double Due)> TimedDestroys = new(16);

    /// <summary>Set when a behaviour was destroyed, so that the end of the frame compacts the table once.</summary>
    internal static bool BehavioursDirty { get; set; }

    /// <summary>The loop that drives this world, or none before a host has made one.</summary>
    internal static FrameLoop? Loop { get; set; }

    internal static IClock Clock { get; set; } = new StopwatchClock();

    /// <summary>
    /// Starts a fresh world: scenes, time, input, application flags, layers and the UI statics go back to their
    /// start values. Instance ids keep increasing so that an id is never reused within the process.
    /// </summary>
    internal static void Reset()
    {
        Generation++;
        for (var i = 0; i < Routines.Count; i++)
            Routines[i].EndSilently();
        Behaviours.Clear();
        PendingStart.Clear();
        Routines.Clear();
        DestroyQueue.Clear();
        TimedDestroys.Clear();
        BehavioursDirty = false;
        Loop = null;
        Clock = new StopwatchClock();
        SceneManager.Reset();
        SceneLoader.Reset();
        Time.Reset(Clock.Now);
        Input.Reset();
        Application.Reset();
        LayerMask.Reset();
        EventSystem.ResetStatics();
        Button.ResetStatics();
        UIPointerDispatch.Reset();
        UIPointerEvents.Reset();
        Physics.PhysicsWorld.Reset();
        Animation.AnimatorRegistry.Reset();
        Physics.ColliderPointerDispatch.Reset();
        Platform.Location.Reset();
        Tweener.Reset();
        CameraRig.RigCamera.ResetRegistry();
        CameraRig.RigBrain.ResetRegistry();
        Audio.AudioDevice.Reset();
        UI.SpriteAtlasManager.Reset();
        Text.DefaultFont = null;
        AssetBundle.CloseAll();
        BuiltinResources.Reset();
        Shader.ResetBuiltIns();
        Rendering.Graphics.Reset();
        UI.Canvas.WillRenderCanvases = null;
        UI.Graphic.ResetDefaultMaterial();
        UI.TextGenerator.ResetMetrics();
    }
}
