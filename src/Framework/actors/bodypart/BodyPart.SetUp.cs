/*
 * Makes a freshly loaded body-part model ready for use. SetUp places the model, finds its
 * animator, renderer and anchors, hooks its colliders as triggers, then runs the optional
 * controller and material loads and reports the outcome through TellPending. Loads may finish
 * after the part has moved on, so each step carries the generation it was started for and drops
 * its result when that no longer equals _generation. Loader references that the part keeps are
 * listed in _heldPaths, and TakeApart gives them back together with the event hooks.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Assets;
using Engine.Physics;
using Engine.Rendering;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

// The set-up after the model hangs on its point, and the side loads of the animator controller and the materials.
public partial class BodyPart
{
    private const float NoTimeout = float.MaxValue;

    // Paths of the controller and materials whose loader reference this part holds.
    private readonly List<string> _heldPaths = new();

    /// <summary>
    /// Takes the generation and result code of the model's load. A stale call returns without
    /// telling anyone; a current one ends in TellPending, either here or when the side loads are
    /// through.
    /// </summary>
    private void SetUp(int generation, int code)
    {
        if (generation != _generation)
            return;
        // A success code without a model is told as FAILED, so nobody waiting hears success for a
        // part that has nothing to show.
        if (code != (int)LocalCode.SUCCESS || sceneObject is not { } model)
        {
            TellPending(code != (int)LocalCode.SUCCESS ? code : (int)LocalCode.FAILED);
            return;
        }

        try
        {
            // Place must come first: Hook reads the Renderer that Place finds to choose the mesh
            // of the mesh colliders.
            Place(model);
            Hook(model);
        }
        catch (Exception e)
        {
            ULogger.Error(0, "bodypart " + LoadParam.skeletonPath + " set-up", e);
            TellPending((int)LocalCode.FAILED);
            return;
        }

        var withController = !string.IsNullOrEmpty(LoadParam.poseCtlPath);
        var materials = LoadParam.appendMaterials;
        var withMaterials = materials is { Length: > 0 };
        // With nothing more to load, the waiting callbacks hear the result within this call.
        if (!withController && !withMaterials)
        {
            TellPending((int)LocalCode.SUCCESS);
            return;
        }

        var tasks = CapacitiblePool<CapList<Action<Action<int>>>>.Alloc(2);
        if (withController)
            tasks.Add(done => LoadController(generation, LoadParam.poseCtlPath!, done));
        if (withMaterials)
            tasks.Add(done => LoadMaterials(generation, materials!, done));
        AsyncHelper.Parallel(tasks, last =>
        {
            // Checked again because the part may have been changed while the loads ran; this
            // result would then answer requests of a later generation.
            if (generation == _generation)
                TellPending(last);
        }, true);
    }

    private void Place(SceneObject model)
    {
        var t = model.Transform;
        t.LocalPosition = LoadParam.lposition;
        // A direction of almost no length gives no usable rotation, so the model keeps its own.
        // The limit is compared with the squared length.
        if (LoadParam.forward.LengthSquared() >= ZeroForwardSqr)
            t.LocalRotation = Transform.LookRotation(LoadParam.forward, Vector3.UnitY);
        // Multiplies the model's own scale instead of replacing it: a model at 0.5 with a
        // parameter of 2 ends at 1. A second run on the same model would scale it again.
        t.LocalScale *= LoadParam.scale;

        AnimatorCom = model.GetComponent<Animator>();
        if (EngineObject.IsAlive(AnimatorCom))
        {
            // The adaptor is remembered so that TakeApart can remove the handler added here.
            _animatorListener = model.GetOrAddComponent<WorldEventAdaptor>();
            _animatorListener.onAnimationEvent += _onAnimation;
        }

        // The renderer is taken even from an object that is off, whereas the anchors below are
        // looked up with switched-off objects skipped and stay null when none is found.
        Renderer = model.GetComponentInChildren<Renderer>(includeInactive: true);
        ForwardAnchorPoint = HierarchyLookup.FirstNamed(model, ForwardAnchorName, skipSwitchedOff: true)?.Transform;
        AttackAnchorPoint = HierarchyLookup.FirstNamed(model, AttackAnchorName, skipSwitchedOff: true)?.Transform;

        // The renderer shows as the model has it until told otherwise, so a part of a hidden character is hidden
        // too rather than left shown by a setter that sees no change.
        _visible = EngineObject.IsAlive(Renderer) && Renderer!.Enabled;
        Visible = EngineObject.IsAlive(Appearence) ? Appearence!.Visible : _visible;

        // Applied to every new model, also when the layer value is the same as for the last one.
        _layer = LayerDefine.Attachment;
        model.SetLayerRecursive(_layer, null);
    }

    private void Hook(SceneObject model)
    {
        var colliders = CapacitiblePool<CapList<Collider>>.Alloc(8);
        try
        {
            CollectActive(model.Transform, colliders);
            // Stored in the field before the first hook, and each adaptor is added before it is
            // hooked, so if a collider throws halfway, TakeApart still finds the ones already
            // hooked.
            PhysicsAdaptors = CapacitiblePool<CapList<WorldEventAdaptor>>.Alloc(colliders.Count);
            foreach (var collider in colliders)
            {
                if (collider is MeshCollider mesh)
                {
                    mesh.Convex = true;
                    // The collider takes the mesh of the skinned renderer in place of its own;
                    // with another kind of renderer, or none, it keeps the mesh it had.
                    if (Renderer is SkinnedMeshRenderer skinned && EngineObject.IsAlive(skinned))
                        mesh.Mesh = skinned.SharedMesh;
                }

                collider.IsTrigger = true;
                var adaptor = collider.SceneObject.GetOrAddComponent<WorldEventAdaptor>();
                PhysicsAdaptors.Add(adaptor);
                _hooks.Hook(adaptor);
            }
        }
        finally
        {
            // Only the working list ends here, also after an exception; PhysicsAdaptors lives on
            // until TakeApart.
            colliders.Dispose();
        }
    }

    /// <summary>
    /// Each path calls done, because SetUp's parallel run waits for it: CANCELED when stale,
    /// LACK_OF_COMPONENT without an animator, otherwise the load's code or OBJECT_CAST_ERR.
    /// </summary>
    private void LoadController(int generation, string path, Action<int> done)
    {
        if (generation != _generation)
        {
            done((int)LocalCode.CANCELED);
            return;
        }
        if (!EngineObject.IsAlive(AnimatorCom))
        {
            ULogger.Error(0, "bodypart {0} has no animator on its root for the controller {1}", LoadParam.skeletonPath, path);
            done((int)LocalCode.LACK_OF_COMPONENT);
            return;
        }

        LoaderMgr.LoadAsync(path, LoadReference.AppearenceFrom, LoaderMgr.Priority.ENTITY, false, (code, asset) =>
        {
            // Keep records the reference before the asset's type is looked at, so an asset of the
            // wrong type is also given back by TakeApart.
            if (!Keep(generation, path, code))
            {
                if (generation == _generation)
                    ULogger.Error(0, "bodypart {0} animator controller {1} load failed, code {2}", LoadParam.skeletonPath, path, code);
                done(generation == _generation ? code : (int)LocalCode.CANCELED);
                return;
            }
            // A wrong type becomes null here, which clears the animator's controller and turns the
            // success code into OBJECT_CAST_ERR below.
            var controller = asset as AnimatorControllerAsset;
            if (EngineObject.IsAlive(AnimatorCom))
                AnimatorCom!.Controller = controller;
            if (controller is null)
            {
                ULogger.Error(0, "bodypart {0}: {1} is no animator controller", LoadParam.skeletonPath, path);
                code = (int)LocalCode.OBJECT_CAST_ERR;
            }
            done(code);
        }, null, NoTimeout, LoaderMgr.Channel.Generic);
    }

    /// <summary>
    /// Collects the materials as their loads complete, so they are appended in that order and not
    /// in the order of the paths. One failed path does not hold back the others.
    /// </summary>
    private void LoadMaterials(int generation, string[] paths, Action<int> done)
    {
        var tasks = CapacitiblePool<CapList<Action<Action<int>>>>.Alloc(paths.Length);
        var loaded = CapacitiblePool<CapList<Material>>.Alloc(paths.Length);
        foreach (var path in paths)
        {
            tasks.Add(next => LoaderMgr.LoadAsync(path, LoadReference.AppearenceFrom, LoaderMgr.Priority.ENTITY, false, (code, asset) =>
            {
                // Keep has to stay first in this condition: it is the step that records or gives
                // back the reference, whatever the asset turns out to be.
                if (Keep(generation, path, code) && asset is Material material && EngineObject.IsAlive(material))
                {
                    loaded.Add(material);
                    next(code);
                    return;
                }
                if (generation == _generation)
                    ULogger.Error(0, "bodypart material {0} load faild", path);
                // A stale load that succeeded also passes OBJECT_CAST_ERR here, but the final
                // callback replaces it with CANCELED.
                next(code == (int)LocalCode.SUCCESS ? (int)LocalCode.OBJECT_CAST_ERR : code);
            }, typeof(Material), NoTimeout, LoaderMgr.Channel.Appearence));
        }

        AsyncHelper.Parallel(tasks, last =>
        {
            // The materials go on before done is called, so they are in place when success is
            // told. The array is a copy, which lets the pooled list be disposed right after.
            if (generation == _generation && loaded.Count > 0)
                AppendMaterials(loaded.ToArray());
            loaded.Dispose();
            done(generation == _generation ? last : (int)LocalCode.CANCELED);
        }, true);
    }

    // Whether a side load's asset is this part's to use; a reference it does not keep is given back at once.
    private bool Keep(int generation, string path, int code)
    {
        // Tells whether this code came with a loader reference; releasing without one would give
        // back a reference that was never taken.
        var held = LoadReference.Held(code);
        if (generation == _generation && code == (int)LocalCode.SUCCESS)
        {
            // One entry for each kept load: a path loaded twice is listed twice and released
            // twice.
            _heldPaths.Add(path);
            return true;
        }
        if (held)
            LoaderMgr.ReleaseAsset(path);
        return false;
    }

    // Unhooks from the model's adaptors and gives back the side loads' references; the model itself goes with the base.
    private void TakeApart()
    {
        // Each field is cleared once it is dealt with, so a second call finds nothing left to
        // unhook or release.
        if (PhysicsAdaptors is { } adaptors)
        {
            _hooks.UnhookAll(adaptors);
            PhysicsAdaptors = null;
        }

        if (_animatorListener is { } listener)
            listener.onAnimationEvent -= _onAnimation;
        _animatorListener = null;
        foreach (var path in _heldPaths)
            LoaderMgr.ReleaseAsset(path);
        _heldPaths.Clear();
        AnimatorCom = null;
        Renderer = null;
        ForwardAnchorPoint = null;
        AttackAnchorPoint = null;
    }

    // Depth first from the model's root, not entering objects whose own flag is off: the character above may be off
    // while it loads, which must not hide the part's colliders.
    private static void CollectActive(Transform t, List<Collider> into)
    {
        // An object that is off ends the walk for its whole subtree, so colliders below it become
        // no triggers and get no hooks in this set-up, even if they are switched on later.
        if (!t.SceneObject.ActiveSelf)
            return;
        into.AddRange(t.SceneObject.GetComponents<Collider>());
        for (var i = 0; i < t.ChildCount; i++)
            CollectActive(t.GetChild(i), into);
    }
}
