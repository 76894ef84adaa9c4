using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Engine.Rendering;
using static Tessel.Tools.ContentBuilder.CharacterSkeleton;

namespace Tessel.Tools.ContentBuilder;

/// <summary>
/// The sample attachment "weapon" (Weapon01): a sword to hang on a character's right hand. Its blade runs down from
/// the grip along the hand's own axis, as the hand hangs at rest; it has a box collider round the blade, the
/// "#AttackAnchorPoint" at the tip and the "#ForwardAnchorPoint" at the grip. Written as binary glTF.
/// </summary>
public static class SampleWeapon
{
    public const string Name = "weapon";
    public const string BladeName = "Blade";
    public const string GuardName = "Guard";
    public const float BladeLength = 0.8f;

    /// <summary>Where the weapon hangs, for the attach-point table: its id and the bone path below "SkeletonRoot".</summary>
    public const int HandPoint = 1;

    public static byte[] Build()
    {
        var writer = new GltfWriter();
        var steel = new Color(0.78f, 0.8f, 0.86f, 1f);
        var blade = writer.Node(BladeName, null, new Vector3(0f, -BladeLength * 0.5f - 0.04f, 0f));
        writer.Mesh(blade, MeshPrimitives.Box(new Vector3(0.07f, BladeLength, 0.025f), BladeName), steel);
        GltfWriter.Components(blade, (BoxColliderType, new JsonObject
        {
            ["Size"] = new JsonArray(0.07f, BladeLength, 0.06f),
        }));
        var guard = writer.Node(GuardName, null, new Vector3(0f, -0.04f, 0f));
        writer.Mesh(guard, MeshPrimitives.Box(new Vector3(0.22f, 0.035f, 0.05f), GuardName), new Color(0.55f, 0.4f, 0.16f, 1f));
        writer.Node(AttackAnchor, null, new Vector3(0f, -BladeLength - 0.04f, 0f));
        writer.Node(ForwardAnchor, null, Vector3.Zero);
        return writer.ToBytes();
    }
}
