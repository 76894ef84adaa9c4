using System.Numerics;

namespace Tessel.Tools.ContentBuilder;

/// <summary>
/// The bones every sample character has, their places at rest (no bone is turned at rest, so a clip's turns read in
/// the model's own axes), the blocks of its body round them, and the named nodes the character code looks for: the
/// "SkeletonRoot" at the top with the bones below it, "#AttackAnchorPoint" in the right hand, "#PhysicsRoot" in the
/// hips with its two collider sets "#MeshColliderPhysicsRoot" (one convex mesh collider placed where the body is) and
/// "#BoxColliderPhysicsRoot" (one box round the whole body), "#ForwardAnchorPoint" in front of the body, and
/// "ChestStable" at the top at chest height with the smooth point below it.
/// </summary>
public static class CharacterSkeleton
{
    public const int Root = 0, Hips = 1, Spine = 2, Chest = 3, Head = 4;
    public const int ArmL = 5, ForearmL = 6, HandL = 7, ArmR = 8, ForearmR = 9, HandR = 10;
    public const int LegL = 11, ShinL = 12, FootL = 13, LegR = 14, ShinR = 15, FootR = 16;

    /// <summary>The bones in skin order (a vertex's bone index counts them), each with its parent's index.</summary>
    public static readonly IReadOnlyList<(string Name, int Parent)> Bones =
    [
        ("SkeletonRoot", -1), ("Hips", Root), ("Spine", Hips), ("Chest", Spine), ("Head", Chest),
        ("Arm_L", Chest), ("Forearm_L", ArmL), ("Hand_L", ForearmL),
        ("Arm_R", Chest), ("Forearm_R", ArmR), ("Hand_R", ForearmR),
        ("Leg_L", Hips), ("Shin_L", LegL), ("Foot_L", ShinL),
        ("Leg_R", Hips), ("Shin_R", LegR), ("Foot_R", ShinR),
    ];

    public const string SkeletonRootName = "SkeletonRoot";
    public const string BodyName = "Body";
    public const string AttackAnchor = "#AttackAnchorPoint";
    public const string ForwardAnchor = "#ForwardAnchorPoint";
    public const string PhysicsRoot = "#PhysicsRoot";
    public const string MeshColliders = "#MeshColliderPhysicsRoot";
    public const string BoxColliders = "#BoxColliderPhysicsRoot";
    public const string BodyColliderName = "BodyCollider";
    public const string ChestStable = "ChestStable";
    public const string SmoothPointName = "SmoothPoint";
    public const string BoxColliderType = "Engine.Physics.BoxCollider";
    public const string MeshColliderType = "Engine.Physics.MeshCollider";
    public const string SmoothPointType = "Tessel.R9.Framework.SmoothPoint";

    /// <summary>How far below the hips' joint the legs hang from.</summary>
    public const float HipJointDrop = 0.05f;

    /// <summary>Each bone's place relative to its parent, at rest.</summary>
    public static Vector3[] LocalPositions(CharacterShape s)
    {
        var p = new Vector3[Bones.Count];
        p[Hips] = new(0f, s.HipHeight, 0f);
        p[Spine] = new(0f, s.SpineLength, 0f);
        p[Chest] = new(0f, s.ChestLength, 0f);
        p[Head] = new(0f, s.NeckLength, 0f);
        var shoulderY = s.NeckLength - s.ShoulderDrop;
        p[ArmL] = new(-s.ShoulderHalfWidth, shoulderY, 0f);
        p[ArmR] = new(s.ShoulderHalfWidth, shoulderY, 0f);
        p[ForearmL] = p[ForearmR] = new(0f, -s.UpperArm, 0f);
        p[HandL] = p[HandR] = new(0f, -s.Forearm, 0f);
        p[LegL] = new(-s.HipHalfWidth, -HipJointDrop, 0f);
        p[LegR] = new(s.HipHalfWidth, -HipJointDrop, 0f);
        p[ShinL] = p[ShinR] = new(0f, -s.LegLength * 0.5f, 0f);
        p[FootL] = p[FootR] = new(0f, -s.LegLength * 0.5f, 0f);
        return p;
    }

    /// <summary>The same places in the model's space (bones are not turned at rest, so the offsets just add up).</summary>
    public static Vector3[] WorldPositions(CharacterShape s)
    {
        var local = LocalPositions(s);
        var world = new Vector3[local.Length];
        for (var i = 0; i < local.Length; i++)
            world[i] = Bones[i].Parent < 0 ? local[i] : world[Bones[i].Parent] + local[i];
        return world;
    }

    /// <summary>The body: trunk, head, arms and legs, then the shape's own extra blocks.</summary>
    public static List<CharacterBlock> Blocks(CharacterShape s)
    {
        var blocks = new List<CharacterBlock>
        {
            new(Hips, new(0f, -0.08f, 0f), new(0f, s.SpineLength, 0f), s.HipsBottom, s.HipsTop),
            new(Spine, Vector3.Zero, new(0f, s.ChestLength, 0f), s.SpineBottom, s.SpineTop) { BlendBone = Hips, BlendWeight = 0.5f },
            new(Chest, Vector3.Zero, new(0f, s.NeckLength - 0.02f, 0f), s.ChestBottom, s.ChestTop) { BlendBone = Spine, BlendWeight = 0.5f },
            CharacterBlock.Straight(Head, -0.02f, 0.04f, new(0.1f, 0.1f)) with { BlendBone = Chest, BlendWeight = 0.5f },
            new(Head, s.HeadCentre - new Vector3(0f, s.HeadSize.Y * 0.5f, 0f), s.HeadCentre + new Vector3(0f, s.HeadSize.Y * 0.5f, 0f), new(s.HeadSize.X, s.HeadSize.Z), new(s.HeadSize.X, s.HeadSize.Z)),
        };
        var arm = new Vector2(s.ArmThickness, s.ArmThickness);
        var forearm = arm * 0.9f;
        var leg = new Vector2(s.LegThickness, s.LegThickness);
        var shin = leg * 0.85f;
        foreach (var (upper, lower, hand) in new[] { (ArmL, ForearmL, HandL), (ArmR, ForearmR, HandR) })
        {
            // Upper limbs hang down from their joint: their top end is the one that blends with the parent.
            blocks.Add(new CharacterBlock(upper, new(0f, -s.UpperArm, 0f), new(0f, 0.04f, 0f), forearm, arm) { BlendBone = Chest, BlendWeight = 0.3f, BlendAtTop = true });
            blocks.Add(new CharacterBlock(lower, new(0f, -s.Forearm, 0f), Vector3.Zero, forearm * 0.9f, forearm) { BlendBone = upper, BlendWeight = 0.5f, BlendAtTop = true });
            blocks.Add(CharacterBlock.Straight(hand, -s.HandSize.Y, 0f, new(s.HandSize.X, s.HandSize.Z)));
        }
        foreach (var (upper, lower, foot) in new[] { (LegL, ShinL, FootL), (LegR, ShinR, FootR) })
        {
            blocks.Add(new CharacterBlock(upper, new(0f, -s.LegLength * 0.5f, 0f), new(0f, 0.04f, 0f), shin, leg) { BlendBone = Hips, BlendWeight = 0.3f, BlendAtTop = true });
            blocks.Add(new CharacterBlock(lower, new(0f, -s.LegLength * 0.5f, 0f), Vector3.Zero, shin * 0.85f, shin) { BlendBone = upper, BlendWeight = 0.5f, BlendAtTop = true });
            // The toes point forward (-Z).
            var z = -s.FootSize.Y * 0.25f;
            blocks.Add(CharacterBlock.Straight(foot, -s.AnkleHeight, 0.03f, s.FootSize, 0f, z));
        }
        blocks.AddRange(s.Extras);
        return blocks;
    }
}
