using System.Numerics;
using Engine;

namespace Tessel.R9.Framework.Tests.entry;

/// <summary>
/// The match's head titles and floating words, driven as the network side drives the match view: a title per
/// character from its spawn, its bar following the hits and the revival, given back once when the character goes;
/// a floating word per hit.
/// </summary>
[Collection("Static")]
public sealed class MatchTitleTests : IDisposable
{
    private const uint Player = 1;
    private const uint Ally = 2;
    private const uint Enemy = 5;
    private const uint Grub = 9;
    private static readonly Vector3 Base = new(40f, 0f, 40f);

    private readonly MatchGame _g = new();
    private dynamic _world = null!;

    public void Dispose() => _g.Dispose();

    private void Begin()
    {
        _g.Start(without: "timeline/arena");
        _g.Until(() => _g.World is not null && MatchGame.Characters.Length == 14 && MatchGame.Characters.All(a => a.SkeletonObj is not null));
        (_world, _) = _g.Begin(Player, 1);
        Spawn(Player, 1, "Hero", 1, "Me", Base);
        Spawn(Ally, 1, "Hero", 1, "Friend", Base + new Vector3(-3f, 0f, 0f));
        Spawn(Enemy, 2, "Hero", 2, "Foe", Base + new Vector3(0f, 0f, 5f));
        Spawn(Grub, 0, "Monster", 3, "Grub", Base + new Vector3(3f, 0f, 3f));
        _g.Until(() => new[] { Player, Ally, Enemy, Grub }.All(id => BubbleMgr.BubbleTitleDic.ContainsKey(id)));
    }

    private void Spawn(uint id, int team, string kind, int model, string name, Vector3 at) =>
        _world.Spawn((dynamic)_g.Entity(id, team, kind, model, name, at));

    private static BubbleTittle Title(uint id) => BubbleMgr.BubbleTitleDic[id];

    public static TheoryData<uint, eHpStyle, string> Styles => new()
    {
        { Player, eHpStyle.Hero, BubbleTittle.MyselfBarName },
        { Ally, eHpStyle.PlayerFriend, BubbleTittle.MyTeamBarName },
        { Enemy, eHpStyle.PlayerEnemy, BubbleTittle.EnemyBarName },
        { Grub, eHpStyle.Monster, BubbleTittle.EnemyBarName },
    };

    [Fact]
    public void Every_spawned_character_gets_its_title_with_its_name_and_bar_the_player_the_team_and_the_enemies_each_their_own()
    {
        Begin();
        foreach (var row in Styles)
        {
            var (id, style, bar) = ((uint)row[0], (eHpStyle)row[1], (string)row[2]);
            var title = Title(id);
            Assert.Equal(style, title.Data!.HpStyle);
            Assert.Same(_world.Find(id).Appearence, title.Appearence);
            Assert.Equal((string)_world.Find(id).Entity.Name, title.EntityName!.Value);
            Assert.Equal(bar, title.GetHpRectTrans()!.SceneObject.Name);
            Assert.Equal(1f, title.Data.HpRate);
        }

        Assert.Equal(4, BubbleMgr.BubbleTitleDic.Count);
    }

    [Fact]
    public void A_hit_brings_the_bar_down_and_throws_one_word_death_hides_the_title_and_revival_fills_it_again()
    {
        Begin();
        var foe = (Appearence)_world.Find(Enemy).Appearence;
        _g.Until(() => foe.Visible && Title(Enemy).SceneObject.ActiveSelf);
        var before = BubbleWord.words.Count;
        _world.Damage(Enemy, 30, 70, false);
        _g.Until(() => BubbleWord.words.Count > before);
        _g.Step(2);
        Assert.Equal(before + 1, BubbleWord.words.Count);
        Assert.Equal(0.7f, Title(Enemy).Data!.HpRate, 3);
        Assert.True(Title(Enemy).HpAnimating, "no trail of the HP lost");

        Assert.EndsWith("30", BubbleWord.words[^1].text!.Value, StringComparison.Ordinal);

        // The player's own hurt and a critical hit are their own kinds of word.
        _world.Damage(Player, 40, 60, true);
        _g.Until(() => BubbleWord.words.Count > before + 1);
        Assert.Same(BubbleSetting.configOfTypes[(int)eBubbleType.HeroDamageCri], BubbleWord.words[^1].config);

        _world.Die(Enemy);
        _g.Step(2);
        Assert.False(Title(Enemy).SceneObject.ActiveSelf);
        _world.Revive(Enemy, Base, 100);
        _g.Until(() => Title(Enemy).SceneObject.ActiveSelf);
        Assert.Equal(1f, Title(Enemy).Data!.HpRate);
    }

    [Fact]
    public void Despawn_frees_the_title_once_a_second_spawn_replaces_it_and_the_end_frees_them_all()
    {
        Begin();
        var enemy = Title(Enemy);
        var free = BubbleMgr.FreeCount<BubbleTittle>();
        _world.Despawn(Enemy);
        _world.Despawn(Enemy);
        Assert.False(BubbleMgr.BubbleTitleDic.ContainsKey(Enemy));
        Assert.Equal(free + 1, BubbleMgr.FreeCount<BubbleTittle>());
        Assert.True(enemy.SceneObject.ActiveSelf, "a title went back to the pool hidden");

        // Spawned again, it takes a view from the pool; spawned once more over it, the first goes back.
        Spawn(Enemy, 2, "Hero", 2, "Foe", Base);
        _g.Until(() => BubbleMgr.BubbleTitleDic.ContainsKey(Enemy));
        Spawn(Enemy, 2, "Hero", 2, "Foe", Base);
        _g.Until(() => BubbleMgr.BubbleTitleDic.ContainsKey(Enemy));
        Assert.Equal(4, BubbleMgr.BubbleTitleDic.Count);

        var total = BubbleMgr.BubbleTitleDic.Count + BubbleMgr.FreeCount<BubbleTittle>();
        _world.End(null);
        _g.Step(2);
        Assert.Empty(BubbleMgr.BubbleTitleDic);
        Assert.Equal(total, BubbleMgr.FreeCount<BubbleTittle>());
    }

    /// <summary>
    /// Once warm (pools filled, code compiled, texts of the numbers made), the match view's own work in a frame makes
    /// nothing on the main thread: frames with the characters walking, their titles following, the bars draining and
    /// a word thrown every third frame allocate no more than the same number of frames of the view standing still,
    /// and those only the few bytes the booted world's own services spend now and then (one small object in about
    /// sixteen frames, which is why the two runs are compared rather than each held to zero).
    /// </summary>
    [Fact]
    public void Warm_frames_with_walking_characters_titles_and_words_allocate_nothing_on_the_main_thread()
    {
        const int Measured = 480;
        Begin();
        // The client's package has its system settings; a missing record would be looked for on disk in every frame.
        var settings = Path.Combine(Application.ResourcesPath, "Setting", "SystemSetting.setting");
        Directory.CreateDirectory(Path.GetDirectoryName(settings)!);
        File.Copy(Path.Combine(Tessel.TestSupport.Repository.Root, "samples", "content", "resources", "Setting", "SystemSetting.setting"), settings, overwrite: true);
        var ids = new[] { Player, Ally, Enemy, Grub };
        // A typed delegate, not the dynamic binder, which allocates on every call.
        var moveTo = (Action<uint, Vector3, Vector3>)Delegate.CreateDelegate(
            typeof(Action<uint, Vector3, Vector3>), (object)_world, ((object)_world).GetType().GetMethod("MoveTo")!);
        var frame = 0;

        void Frames(int count, bool play)
        {
            for (var i = 0; i < count; i++, frame++)
            {
                if (play && frame % 3 == 0)
                {
                    var tick = frame / 3;
                    for (var n = 0; n < ids.Length; n++)
                    {
                        var angle = tick * 0.05f + n * MathF.PI / 2f;
                        moveTo(ids[n], Base + new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * 4f, new Vector3(-MathF.Sin(angle), 0f, MathF.Cos(angle)));
                    }

                    var hurt = Title(ids[tick % ids.Length]);
                    hurt.Data!.HpRate = 1f - tick % 19 * 0.05f;
                    hurt.Refresh();
                    BubbleMgr.PlayBubbleWord(hurt.Appearence, tick % 7 == 0 ? eBubbleType.EnemyDamageCri : eBubbleType.EnemyDamageNormal, NumberText.Of(5 + tick % 19), false);
                }

                _g.Step();
            }
        }

        long Allocated(bool play)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            Frames(Measured, play);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Frames(900, play: true);
        Frames(300, play: false);
        var still = Allocated(play: false);
        Frames(300, play: true);
        var playing = Allocated(play: true);

        Assert.True(playing - still <= 32, $"{playing} B in {Measured} frames of play, {still} B standing still");
        Assert.True(still <= Measured * 4, $"{still} B in {Measured} frames standing still");
        Assert.NotEmpty(BubbleWord.words);
        Assert.Contains(ids, id => _world.Find(id).Walking);
    }
}
