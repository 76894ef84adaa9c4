using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Hosting;
using Engine.Imaging;
using Engine.UI;
using Tessel.R9.FirmWare;
using Tessel.R9.Framework;
using Tessel.R9.Game;
using Tessel.Tools.ContentBuilder;

namespace Bench.game;

/// <summary>
/// One main-thread frame of the match view on the sample arena's ground (its height map, the fog of war over it,
/// the HUD and minimap on a UI root, the player's input, every character's head title, a hit a tick throwing a
/// floating word): 8 heroes and 50 monsters fed recorded server moves twenty
/// times a second (heroes walking circles, monsters running their lanes), each walking there through its movement
/// controller and animated by its animator. The baseline is the same view with no characters. Frames are 1/60 s,
/// so a report comes every third frame; the recording loops.
/// </summary>
[MemoryDiagnoser]
public class MatchFrameBench
{
    private const int Heroes = 8;
    private const int Monsters = 50;
    private const float Frame = 1f / 60f;
    private const int FramesPerTick = 3;
    private const int Ticks = 20 * 30;

    private readonly Vector3[][] _moves = new Vector3[Heroes + Monsters][];
    private readonly Vector3[][] _facings = new Vector3[Heroes + Monsters][];
    private HeadlessHost _host = null!;
    private string _resources = null!;
    private Navigation? _nav;
    private MatchWorld? _world;
    private int _frame;

    [GlobalSetup(Target = nameof(EmptyView))]
    public void SetupEmpty() => Begin(withCast: false);

    [GlobalSetup(Target = nameof(MatchView))]
    public void SetupMatch() => Begin(withCast: true);

    [GlobalCleanup]
    public void Cleanup()
    {
        _world?.End(null);
        _host.Step(2, Frame);
        SceneMgr.Install(null, null);
        _nav?.Dispose();
        _host.Quit();
        Directory.Delete(_resources, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void EmptyView() => _host.Step(1, Frame);

    [Benchmark]
    public void MatchView()
    {
        if (_frame % FramesPerTick == 0)
        {
            var tick = _frame / FramesPerTick;
            Report(tick % Ticks);
            // A hit a tick on one character after another: its bar drops and a floating word flies.
            var hurt = (uint)(tick % (Heroes + Monsters) + 1);
            _world!.Damage(hurt, 5, 100 - 5 * (tick / (Heroes + Monsters) % 19), critical: tick % 7 == 0);
        }

        _frame++;
        _host.Step(1, Frame);
    }

    private void Begin(bool withCast)
    {
        _host = new HeadlessHost();
        _resources = Directory.CreateTempSubdirectory("tessel-bench-match-").FullName;
        Application.ResourcesPath = _resources;
        FirmWareState.Reset();
        FrameworkState.Reset();
        LayerTable.Apply();
        Write(MatchCast.Hero1, SampleModels.Build("hero"));
        Write(MatchCast.Hero2, SampleModels.Build("hero2"));
        Write(MatchCast.Monster, SampleModels.Build("monster"));
        Write(MatchCast.Controller, SampleControllers.Build("character"));
        // The lane monsters are drawn from their baked animation.
        var bones = Path.ChangeExtension(MatchCast.MonsterBaked, null) + CharacterBaker.TextureSuffix;
        var (baked, boneTexture) = CharacterBaker.Bake("monster", bones);
        Write(MatchCast.MonsterBaked, baked);
        Write(bones, PngEncoder.Encode(boneTexture));
        var (heights, navigation) = SampleMaps.Data("arena");
        var map = new HeightMap();
        map.Load(heights);
        _nav = new Navigation();
        if (!_nav.RefreshData(navigation))
            throw new InvalidOperationException("the arena's navigation did not load");
        SceneMgr.Install(map, _nav);

        new SceneObject("#UICamera", typeof(Camera)).GetComponent<Camera>()!.Orthographic = true;
        var uiRoot = new SceneObject("#UIRoot", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler));
        // The scene layer for the head titles and floating words, their templates and the words' settings.
        var layer = new SceneObject("#Layer-Scene", typeof(RectTransform));
        layer.Transform.SetParent(uiRoot.Transform, false);
        foreach (var view in new[] { "BubbleTittle.tpl", "BubbleWord.tpl" })
            Write("UI/View/" + view, File.ReadAllBytes(SampleResources.Find("UI/View/" + view)));
        // What a hit plays, and the package's word on where assets come from (here all from the resources), as a
        // client has them: without them every hit would measure a failed load.
        Write("Setting/LoadingSetting.setting", "{\"type\": \"Tessel.R9.FirmWare.LoadingSetting\", \"fields\": {}}"u8.ToArray());
        Write(MatchFx.HitEffect, File.ReadAllBytes(SampleResources.Find(MatchFx.HitEffect)));
        Write(MatchFx.HitSound, SampleSounds.Build("hit"));
        Write(MatchFx.AttackSound, SampleSounds.Build("cast"));
        Write("Setting/BubbleSetting.bytes", SampleBubbles.Build(SampleBubbles.Sample));
        _ = new SceneObject("#EventSystem", typeof(EventSystem));
        // The manual clock makes every 1/60 s frame look over the load scheduler's 15 ms budget, so loads would start
        // only after its longest run of held frames and the hit's sounds would pile up; a client's frames cost less.
        LoaderMgr.FrameTimeLimit = 1f;
        MatchCamera.Make();
        _world = MatchWorld.Begin(1, 1, new CommandLog());
        Record();
        if (withCast)
        {
            for (var i = 0; i < Heroes + Monsters; i++)
            {
                var hero = i < Heroes;
                var team = hero ? 1 + i % 2 : 0;
                _world.Spawn(new MatchEntity((uint)(i + 1), team, hero ? EntityKind.Hero : EntityKind.Monster, hero ? team : 3, "C" + i, _moves[i][0], _facings[i][0], 100, 100));
            }
        }

        // Loaded, walking and warm: the pools, the animators and the fog's passes are in place before measuring.
        var cast = withCast ? Heroes + Monsters : 0;
        for (var i = 0; i < 3000 && (_world.Characters.Any(c => !c.Loaded) || BubbleMgr.BubbleTitleDic.Count < cast); i++)
            _host.Step(1, 0.01f);
        if (withCast && _world.Characters.Any(c => !c.Loaded))
            throw new InvalidOperationException("the characters did not load");
        if (BubbleMgr.BubbleTitleDic.Count < cast)
            throw new InvalidOperationException("the head titles did not come");
        for (var i = 0; i < 1200; i++)
        {
            if (withCast)
                MatchView();
            else
                EmptyView();
        }
    }

    // Heroes walk circles of 8 units round their team's side; monsters run their lanes, spread along them.
    private void Record()
    {
        for (var i = 0; i < Heroes + Monsters; i++)
        {
            _moves[i] = new Vector3[Ticks];
            _facings[i] = new Vector3[Ticks];
            for (var t = 0; t < Ticks; t++)
            {
                var seconds = t / 20f;
                if (i < Heroes)
                {
                    var centre = i % 2 == 0 ? new Vector3(40 + i * 4, 0, 40) : new Vector3(160 - i * 4, 0, 160);
                    var angle = seconds * 0.75f + i;
                    _moves[i][t] = MatchCast.OnGround(centre + new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * 8f);
                    _facings[i][t] = new Vector3(-MathF.Sin(angle), 0, MathF.Cos(angle));
                }
                else
                {
                    var n = (i - Heroes) % MatchCast.MonsterSpots.Length;
                    var spot = MatchCast.MonsterSpots[n];
                    var (at, facing) = LanePatrol.At(n + 1, new Vector3(spot.X, 0, spot.Y), seconds + (i - Heroes) * 0.7f);
                    _moves[i][t] = at;
                    _facings[i][t] = facing;
                }
            }
        }
    }

    private void Report(int tick)
    {
        for (var i = 0; i < Heroes + Monsters; i++)
            _world!.MoveTo((uint)(i + 1), _moves[i][tick], _facings[i][tick]);
    }

    private void Write(string path, byte[] bytes)
    {
        var full = Path.Combine(_resources, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }
}
