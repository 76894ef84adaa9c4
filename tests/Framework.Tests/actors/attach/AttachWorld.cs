using Engine;
using Newtonsoft.Json.Bson;
using Newtonsoft.Json.Linq;
using Tessel.R9.Framework.Tests.actors.pose;
using Tessel.Tools.ContentBuilder;

namespace Tessel.R9.Framework.Tests.actors.attach;

/// <summary>
/// The pose world with the sample weapon among the built-in resources and an attach-point table for the sample
/// hero: 1 the right hand, 2 the head, 9 a path that names no bone. Loads characters with attachments and steps
/// 10 ms frames.
/// </summary>
internal sealed class AttachWorld : IDisposable
{
    public const string Weapon = "Model/Weapon01.glb";
    public const string Hero = PoseWorld.Hero;
    public const string HandPath = "Hips/Spine/Chest/Arm_R/Forearm_R/Hand_R";
    public const string HeadPath = "Hips/Spine/Chest/Head";
    public const int Hand = 1;
    public const int Head = 2;
    public const int NoBone = 9;

    public AttachWorld(bool table = true)
    {
        P = new PoseWorld();
        P.Write(Weapon, SampleModels.Build(SampleWeapon.Name));
        if (!table)
            File.Delete(System.IO.Path.Combine(W.World.Resources, AppearenceMeta.AttachMetaPath));
        else
        {
            Table($$$"""
                {"{{{Hero}}}": {"Id2Skeletons": {"{{{Hand}}}": "{{{HandPath}}}", "{{{Head}}}": "{{{HeadPath}}}", "{{{NoBone}}}": "No/Such/Bone" }, "note": 1 },
                 "{{{CharacterWorld.Bare}}}": {"Id2Skeletons": { } } }
                """);
        }
    }

    public PoseWorld P { get; }

    public CharacterWorld W => P.W;

    public IReadOnlyList<string> Errors => W.Errors;

    /// <summary>Writes the attach-point file from readable JSON, in its order.</summary>
    public void Table(string json) => P.Write(AppearenceMeta.AttachMetaPath, Bson(json));

    public static byte[] Bson(string json)
    {
        using var stream = new MemoryStream();
        using (var writer = new BsonDataWriter(stream) { CloseOutput = false })
            JToken.Parse(json).WriteTo(writer);
        return stream.ToArray();
    }

    /// <summary>A weapon on <paramref name="point"/> of class <paramref name="type"/> (a body part unless told), at full size.</summary>
    public static AttachmentLoadParam Part(int point = Hand, Type? type = null, string model = Weapon) => new()
    {
        skeletonPath = model,
        attachpointId = point,
        scale = 1f,
        attachmentType = type ?? typeof(BodyPart),
    };

    /// <summary>Creates and loads a character with <paramref name="attachments"/>; steps until its callback came.</summary>
    public (Appearence Appearence, CharacterWorld.Answer Answer) Load(string skeleton = Hero, string? controller = null, bool visible = true, params AttachmentLoadParam[] attachments)
    {
        var answer = new CharacterWorld.Answer();
        var p = CharacterWorld.Params(skeleton, answer);
        p.poseCtlPath = controller;
        p.visible = visible;
        p.Attachments = attachments.Length == 0 ? null : attachments;
        var a = Appearence.Create(p);
        W.StepUntil(() => answer.Calls > 0);
        return (a, answer);
    }

    /// <summary>Loads <paramref name="attachment"/>; steps until it reported, and gives its code.</summary>
    public int Load(AttachmentBase attachment)
    {
        var codes = new List<int>();
        attachment.Load(codes.Add);
        W.StepUntil(() => codes.Count > 0);
        W.Step(3);
        return Assert.Single(codes);
    }

    public static AttachController Ctl(Appearence a) => Assert.IsType<AttachController>(a.AttachCtl);

    public static Transform Bone(Appearence a, string path) => a.SkeletonRoot!.Transform.Find(path)!;

    public void Dispose() => P.Dispose();
}
