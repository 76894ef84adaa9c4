/*
 * Stands in for a character body in item tests: it records loads and unloads, and keeps the load
 * callback until the test calls Finish with a result code.
 */
using System.Numerics;
using Engine;

namespace Tessel.R9.Framework.Tests.world.items;

/// <summary>A body placed as a character body is, whose model load finishes when the test says.</summary>
internal sealed class FakeBody : ISceneItemBody
{
    public FakeBody(string name, Vector3 position, Vector3 facing, SceneObject? parent, int layer, ulong id)
    {
        SceneObject = new SceneObject(name) { Layer = layer };
        if (parent is not null)
            SceneObject.Transform.SetParent(parent.Transform, false);
        // Set after the parent, so position and facing are the final world values whatever the
        // parent's transform.
        SceneObject.Transform.Position = position;
        SceneObject.Transform.Forward = facing;
        Id = id;
    }

    public SceneObject SceneObject { get; }

    public ulong Id { get; }

    public bool IsSkeletonLoaded { get; private set; }

    public List<SceneItem> Loads { get; } = new();

    public int Unloads { get; private set; }

    private Action<int>? _pending;

    public void Load(SceneItem item, Action<int>? callback)
    {
        // A second Load before Finish replaces the waiting callback, though both items stay
        // recorded.
        Loads.Add(item);
        _pending = callback;
    }

    public void Finish(int code)
    {
        // The flag is set and the pending callback cleared before the call, so a callback sees the
        // final state and may start another Load.
        IsSkeletonLoaded = code == 0;
        var pending = _pending;
        _pending = null;
        pending?.Invoke(code);
    }

    public void Unload()
    {
        Unloads++;
        IsSkeletonLoaded = false;
    }
}
