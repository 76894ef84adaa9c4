using Engine;
using Engine.Animation;
using Tessel.R9.Framework.Tests.actors;
using Tessel.Tools.ContentBuilder;

namespace Tessel.R9.Framework.Tests.actors.pose;

/// <summary>
/// The character world with the sample hero and its sample controller among the built-in resources: loads a
/// character with a pose controller and steps 10 ms frames.
/// </summary>
internal sealed class PoseWorld : IDisposable
{
    public const string Hero = "Model/Hero01.glb";
    public const string Controller = "Model/Character.ctrl";

    /// <summary>A controller without state behaviours: it has states and transitions, but no transition ids.</summary>
    public const string Plain = "Model/Plain.ctrl";

    private readonly Random _dice = KinetPoseController.Dice;

    public PoseWorld()
    {
        W = new CharacterWorld();
        Write(Hero, SampleModels.Build("hero"));
        Write(Controller, SampleControllers.Build("character"));
        Write(Plain, System.Text.Encoding.UTF8.GetBytes(
            """{"layers": [{"name": "Base", "states": [{"name": "Idle", "clip": "Idle"}, {"name": "Run", "clip": "Run", "loop": true}]}]}"""));
    }

    public CharacterWorld W { get; }

    public IReadOnlyList<string> Errors => W.Errors;

    public void Write(string path, byte[] bytes)
    {
        var full = Path.Combine(W.World.Resources, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    /// <summary>A loaded character: its appearance, its pose holder and its animator.</summary>
    public (Appearence Appearence, PoseController Pose, Animator Animator) Load(string? initPos = null, string skeleton = Hero, string controller = Controller)
    {
        var answer = new CharacterWorld.Answer();
        var p = CharacterWorld.Params(skeleton, answer);
        p.poseCtlPath = controller;
        p.initPos = initPos;
        var a = Appearence.Create(p);
        W.StepUntil(() => answer.Calls > 0);
        Assert.Equal(0, answer.Code);
        var pose = Assert.IsType<PoseController>(a.PoseCtl);
        return (a, pose, a.SkeletonObj!.GetComponent<Animator>()!);
    }

    /// <summary>Steps frames of 10 ms for that many seconds.</summary>
    public void Wait(float seconds) => W.Step((int)MathF.Round(seconds / 0.01f));

    public static string StateOf(Animator animator)
    {
        foreach (var (name, _, _) in SampleControllers.States)
        {
            if (animator.GetCurrentAnimatorStateInfo(0).IsName(name))
                return name;
        }
        return "?";
    }

    public void Dispose()
    {
        KinetPoseController.Dice = _dice;
        W.Dispose();
    }
}
