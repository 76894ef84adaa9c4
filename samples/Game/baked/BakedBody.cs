using Engine;
using Engine.Assets;
using Engine.Rendering;
using Tessel.R9.Framework;

namespace Tessel.R9.Game;

/// <summary>
/// One character drawn from baked animation: its <see cref="BakedKinetController"/> and, for each of its skinned
/// renderers, the render wrapper and bone list the controller's values are committed to, drawn instanced through one
/// shared material of the baked shader. Whoever holds it calls <see cref="Commit"/> after each frame's updates.
/// </summary>
public sealed class BakedBody
{
    private BakedBody(Appearence appearence, BakedKinetController controller, (RenderWrapper Wrapper, int[] Bones)[] wrappers)
    {
        Appearence = appearence;
        Controller = controller;
        Wrappers = wrappers;
    }

    public Appearence Appearence { get; }

    public BakedKinetController Controller { get; }

    /// <summary>Each skinned renderer's wrapper with its bone list.</summary>
    public (RenderWrapper Wrapper, int[] Bones)[] Wrappers { get; }

    /// <summary>
    /// Wraps every skinned renderer of the loaded <paramref name="appearence"/> for instanced drawing with
    /// <paramref name="material"/> (made from the first renderer's colour when there is none alive yet) and switches
    /// the skeleton's animator off: the baked controller plays the character, the animator would only pose bones
    /// nobody draws.
    /// </summary>
    public static BakedBody Make(Appearence appearence, BakedKinetController controller, ref Material? material)
    {
        ArgumentNullException.ThrowIfNull(appearence);
        ArgumentNullException.ThrowIfNull(controller);
        var skeleton = appearence.SkeletonObj ?? throw new ArgumentException("the appearance has not loaded its skeleton", nameof(appearence));
        var wrapped = new List<(RenderWrapper, int[])>();
        using (var wrappers = skeleton.GetRenderWrappers(r => r is SkinnedMeshRenderer))
        {
            foreach (var wrapper in wrappers)
            {
                var renderer = (SkinnedMeshRenderer)wrapper.renderer;
                if (!EngineObject.IsAlive(material))
                    material = new Material(BakedShaders.Register()) { Color = renderer.SharedMaterial?.Color ?? Color.White, EnableInstancing = true };
                renderer.SharedMaterial = material;
                wrapped.Add((wrapper, BakedKinetController.BonePaths(renderer)));
            }
        }

        if (skeleton.GetComponent<Engine.Animation.Animator>() is { } animator)
            animator.Enabled = false;
        return new BakedBody(appearence, controller, wrapped.ToArray());
    }

    /// <summary>
    /// The frame's values to every wrapper, each renderer shown as the appearance is (the fog of war hides
    /// characters, and a commit would otherwise show a hidden renderer again).
    /// </summary>
    public void Commit()
    {
        var data = Controller.BakedData;
        var shown = Appearence.Visible;
        foreach (var (wrapper, bones) in Wrappers)
        {
            wrapper.visible = shown;
            BakedKinetController.Commit(wrapper, data.boneDatas, Controller.ToCommit, data.meta!, bones);
        }
    }

    /// <summary>How many seconds the motion of <paramref name="state"/> lasts at speed 1; 0 when the file has none.</summary>
    public float Length(string state)
    {
        var data = Controller.BakedData;
        if (data.meta is not { fps: > 0 } meta || data.stateMachine is not { } machine
            || !machine.motionMapping.TryGetValue(BakedKinetData.StringHash(state), out var key)
            || !meta.anim2Frame.TryGetValue(key, out var frames))
            return 0f;
        return (frames.Item2 - frames.Item1) / (float)meta.fps;
    }
}
