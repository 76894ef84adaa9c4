using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Tessel.R9.FirmWare;
using Tessel.R9.Framework;

namespace Tessel.R9.Game;

/// <summary>
/// Monsters drawn from baked animation: each one is an appearance of the monster model, played by a
/// <see cref="BakedKinetController"/> on the baked monster file, and drawn instanced with every other one through one
/// shared material of the baked shader. After each frame's updates the crowd commits every member's instance values
/// to its render wrappers (nothing else does). A member whose load fails is left out, and the crowd says how many
/// did. Destroying the crowd's object disposes the controllers and destroys the monsters.
/// </summary>
public sealed class BakedCrowd : Behaviour
{
    public const string Model = MatchCast.Monster;
    public const string File = MatchCast.MonsterBaked;
    public const string RunState = "Run";

    private readonly List<BakedBody> _members = new();
    private readonly List<Appearence> _created = new();
    private Material? _material;

    /// <summary>The members whose controller has loaded.</summary>
    public IReadOnlyList<BakedBody> Members => _members;

    /// <summary>
    /// Creates a crowd of one monster at each place, facing <paramref name="facing"/>, starting in
    /// <paramref name="initState"/>; <paramref name="onAllDone"/> hears once how many failed and the first failure's code.
    /// </summary>
    public static BakedCrowd Create(string name, IReadOnlyList<Vector3> places, Vector3 facing, string initState, Action<int, int>? onAllDone)
    {
        ArgumentNullException.ThrowIfNull(places);
        var crowd = new SceneObject(name).AddComponent<BakedCrowd>();
        var left = places.Count;
        var (failed, firstCode) = (0, 0);
        void Done(int code)
        {
            if (code != (int)LocalCode.SUCCESS && failed++ == 0)
                firstCode = code;
            if (--left == 0)
                onAllDone?.Invoke(failed, firstCode);
        }

        for (var i = 0; i < places.Count; i++)
            crowd.Add($"{name}_{i + 1}", places[i], facing, initState, Done);
        if (places.Count == 0)
            onAllDone?.Invoke(0, 0);
        return crowd;
    }

    /// <summary>Asks every member for <paramref name="state"/>.</summary>
    public void PlayAll(string state, float speed)
    {
        foreach (var member in _members)
            member.Controller.PlayAnimation(state, speed, null);
    }

    protected override void LateUpdate()
    {
        foreach (var member in _members)
            member.Commit();
    }

    protected override void OnDestroy()
    {
        foreach (var member in _members)
            member.Controller.Dispose();
        // Those still loading too: their controllers, when they come, find the crowd gone and are disposed.
        foreach (var appearence in _created)
        {
            if (IsAlive(appearence))
                Destroy(appearence.SceneObject);
        }

        _members.Clear();
        _created.Clear();
    }

    private void Add(string name, Vector3 at, Vector3 facing, string initState, Action<int> done)
    {
        Appearence? appearence = null;
        appearence = Appearence.Create(new AppearenceLoadParams
        {
            name = name,
            skeletonPath = Model,
            positon = at,
            forward = facing.LengthSquared() > 1e-6f ? Vector3.Normalize(facing) : Vector3.UnitZ,
            prio = LoaderMgr.Priority.MONSTER,
            onFinishCallback = code =>
            {
                if (code != (int)LocalCode.SUCCESS)
                {
                    Drop(appearence!);
                    done(code);
                    return;
                }

                BakedKinetController.LoadAnimatorAysnc(appearence!, File, initState, LoaderMgr.Priority.MONSTER, (loaded, controller) =>
                {
                    if (loaded == (int)LocalCode.SUCCESS && controller is not null && IsAlive(this))
                    {
                        _members.Add(BakedBody.Make(appearence!, controller, ref _material));
                    }
                    else
                    {
                        controller?.Dispose();
                        Drop(appearence!);
                    }

                    done(loaded);
                });
            },
        });
        _created.Add(appearence);
    }

    /// <summary>A monster that will not join the crowd goes at once.</summary>
    private void Drop(Appearence appearence)
    {
        _created.Remove(appearence);
        if (IsAlive(appearence))
            Destroy(appearence.SceneObject);
    }
}
