using System.Numerics;
using Engine;
using Newtonsoft.Json;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>
/// One placed item of a scene's designed content, as the game logic reads it from its data: where it stands, what
/// model it shows and which record of the game's data it is. It can make a trigger object in the scene, a character
/// body on the trigger layer that links back to this record and loads the model on demand. The engine references
/// (<see cref="Parent"/>, <see cref="Trigger"/>) are never written to or read from data. Main thread only.
/// </summary>
[Serializable]
public class SceneItem
{
    /// <summary>Name of the trigger object.</summary>
    public string Name = string.Empty;

    /// <summary>World position.</summary>
    public Vector3 Pos;

    /// <summary>Heading: degrees about the vertical axis, 0 facing +z and 90 facing +x.</summary>
    public float Rotation;

    /// <summary>Uniform scale of the trigger object and of the loaded model.</summary>
    public float Scale = 1f;

    /// <summary>Asset path of the skeleton model.</summary>
    public string SkeletonTemplate = string.Empty;

    /// <summary>Asset path of the skin model.</summary>
    public string SkinTemplate = string.Empty;

    /// <summary>Asset paths of extra materials.</summary>
    public string[] Materials = [];

    /// <summary>Asset path of the animator controller.</summary>
    public string AnimCtrlPath = string.Empty;

    /// <summary>Parent of the trigger object; none puts it under the appearance root.</summary>
    [JsonIgnore]
    [NonSerialized]
    public SceneObject? Parent;

    /// <summary>The trigger made by <see cref="CreateTrigger"/>.</summary>
    [JsonIgnore]
    [NonSerialized]
    public SceneItemTrigger? Trigger;

    /// <summary>Id of the item in the game logic's data.</summary>
    public uint BusinessID;

    /// <summary>The direction the item faces: +z turned by <see cref="Rotation"/> degrees about the vertical axis.</summary>
    internal Vector3 Facing => Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, Rotation * (MathF.PI / 180f)));

    /// <summary>
    /// Makes the item's trigger object: a character body named <see cref="Name"/> at <see cref="Pos"/>, facing by
    /// <see cref="Rotation"/>, under <see cref="Parent"/>, on the trigger layer, scaled by <see cref="Scale"/>, with a
    /// new entity id; the model is not loaded. An item whose trigger is still alive keeps it (logged). Tells
    /// <paramref name="callback"/> 0 and returns the trigger.
    /// </summary>
    public SceneItemTrigger CreateTrigger(Action<int>? callback)
    {
        if (EngineObject.IsAlive(Trigger))
        {
            ULogger.Error(0, "[{0}] already create Trigger!", GetType().FullName);
            callback?.Invoke((int)LocalCode.SUCCESS);
            return Trigger!;
        }

        var appearence = Appearence.Create(Name, Pos, Facing, Parent, LayerDefine.Trigger, UUID.newID);
        var obj = appearence.SceneObject;
        obj.Transform.LocalScale *= Scale;
        var trigger = obj.GetOrAddComponent<SceneItemTrigger>();
        Trigger = trigger;
        trigger.data = this;
        trigger.appearence = appearence;
        callback?.Invoke((int)LocalCode.SUCCESS);
        return trigger;
    }

    /// <summary>Takes the trigger object's placement back into the record: world position, heading and scale.</summary>
    public void SyncTransform()
    {
        if (!EngineObject.IsAlive(Trigger))
            return;
        var t = Trigger!.Transform;
        Pos = t.Position;
        var facing = t.Forward;
        var heading = MathF.Atan2(facing.X, facing.Z) * (180f / MathF.PI);
        Rotation = heading < 0f ? heading + 360f : heading;
        Scale = t.LocalScale.Y;
    }

    /// <summary>A copy of the record, its lists and arrays shared, without the trigger.</summary>
    public SceneItem Clone()
    {
        var copy = (SceneItem)MemberwiseClone();
        copy.Trigger = null;
        return copy;
    }
}
