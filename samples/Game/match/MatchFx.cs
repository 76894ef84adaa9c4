using System.Numerics;
using Engine;
using Tessel.R9.FirmWare;
using Tessel.R9.Framework;

namespace Tessel.R9.Game;

/// <summary>
/// The match's sounds and effects: a swing on an attack, a thump and sparks on a hit, a low thump on a death; each
/// sound played on the character, so it comes from where the character stands.
/// </summary>
public static class MatchFx
{
    public const string AttackSound = "Sound/cast.wav";
    public const string HitSound = "Sound/hit.wav";
    public const string DeathSound = "Sound/hit.wav";
    public const string HitEffect = "Effect/Hit.tpl";

    /// <summary>How high on the body the sparks of a hit fly.</summary>
    public const float ChestHeight = 1.1f;

    // The sparks go where the hit was, whether the effect comes at once or after its load.
    private static readonly Action<Effect?, Vector3> PlaceAt = static (effect, at) =>
    {
        if (effect is not null && EngineObject.IsAlive(effect))
            effect.Transform.Position = at;
    };

    public static void Attack(Appearence attacker) => Sound(attacker, AttackSound, AudioChannel.SkillEffect);

    public static void Hit(Appearence target)
    {
        Sound(target, HitSound, AudioChannel.SkillEffect);
        if (!target.Visible)
            return;
        var at = target.Position + new Vector3(0f, ChestHeight, 0f);
        // From the free cache the effect comes within this call, a loaded one later: either way it goes where the hit was.
        EffectManager.CreateEffect(HitEffect, LayerDefine.Effect, LoaderMgr.Priority.ENTITY, cache: true, autoFree: true, doFilter: false, autoStop: true, at, PlaceAt);
    }

    public static void Death(Appearence target) => Sound(target, DeathSound, AudioChannel.Npc);

    // A character hidden by the fog makes no sound either: the fog hides what it does, not only where it is.
    private static void Sound(Appearence who, string path, AudioChannel channel)
    {
        if (!EngineObject.IsAlive(who) || !who.Visible || !who.SceneObject.ActiveInHierarchy)
            return;
        // The sound service is set up by whoever plays first; before its set-up its tables are not there.
        if (AudioManager.PlayingSoundDatas is null)
            AudioManager.Init();
        AudioManager.PlaySound(who.SceneObject, path, channel, 1, null);
    }
}
