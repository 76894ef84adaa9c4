/*
 * Measures what head titles add to a frame by running one routine, Frame, under two setups. Setup
 * writes a title template, creates the entities, waits for their titles to load and fills _titles,
 * which Frame then walks; SetupBaseline does the same and afterwards disables the titles. Frame
 * moves every entity, optionally changes some HP values, and then steps the host once. The frame
 * counter and the HP state live in fields and carry on from one invocation to the next, warm-up
 * included.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Hosting;
using Engine.UI;
using Tessel.R9.Framework;

namespace Bench.presentation;

/// <summary>
/// A match's 58 head titles (8 heroes, 50 monsters) in one frame: every entity moves a little, so every title is
/// projected onto the screen again, and the depth refresh runs every 50th frame (0.5 s of 10 ms frames). The
/// baseline is the same frame with the same moving entities and their titles switched off; "hits" also changes the
/// HP of eight entities every frame (trail restarts, HP labels). After warm-up no frame may allocate.
/// </summary>
[MemoryDiagnoser]
public class HeadTitleFrameBench
{
    private const int Heroes = 8;
    private const int Monsters = 50;
    private const float FrameSeconds = 0.01f;

    /// <summary>
    /// NAME is a placeholder that Setup replaces once for each of the three HP bars.
    /// </summary>
    private const string Bar = """
        {"name": "NAME", "rect": true, "components": [{"type": "Engine.UI.Image"}], "children": [
          {"name": "Fade", "rect": true, "components": [{"type": "Engine.UI.Image", "fields": {"Type": "Filled"}}]},
          {"name": "Progress", "rect": true, "components": [{"type": "Engine.UI.Image", "fields": {"Type": "Filled"}}]}]}
        """;

    private HeadlessHost _host = null!;
    private string _resources = null!;
    private readonly List<(Appearence Appearance, HUDInfo Info, BubbleTittle Title)> _titles = new();
    /// <summary>
    /// Both texts are made once and shared by all titles, so a hit changes a label by swapping
    /// references instead of building a string.
    /// </summary>
    private readonly TitleTextData[] _hpTexts = [new() { Text = "1000/1000" }, new() { Text = "600/1000" }];
    private int _frame;

    [GlobalSetup(Targets = [nameof(TitlesFollowing), nameof(Hits)])]
    public void Setup()
    {
        _host = EffectWorldSetup.Start(out _resources);
        BubbleMgr.Reset();
        var root = new SceneObject("#UIRoot", typeof(RectTransform), typeof(Canvas));
        var layer = new SceneObject("#Layer-Scene", typeof(RectTransform));
        layer.Transform.SetParent(root.Transform, false);
        var camera = new SceneObject("#WorldCamera", typeof(Camera)) { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0f, 30f, -30f);
        camera.Transform.LookAt(Vector3.Zero);
        Directory.CreateDirectory(Path.Combine(_resources, "UI", "View"));
        var template = """
            {"name": "BubbleTittle", "rect": true,
             "components": [{"type": "Tessel.R9.Framework.BubbleTittle", "fields": {"EntityName": {"$ref": "name"}, "HpValue": {"$ref": "hp"}}}],
             "children": [BARS,
               {"name": "Name", "id": "name", "rect": true, "components": [{"type": "Engine.UI.Text"}]},
               {"name": "Hp", "id": "hp", "rect": true, "components": [{"type": "Engine.UI.Text"}]}]}
            """;
        // Placeholders are filled with Replace because the JSON is full of braces that
        // interpolation would have to escape.
        var bars = string.Join(", ", new[] { "Hp-Myself", "Hp-MyTeam", "Hp-Enemy" }.Select(n => Bar.Replace("NAME", n)));
        File.WriteAllText(Path.Combine(_resources, "UI", "View", "BubbleTittle.tpl"), template.Replace("BARS", bars));

        for (var i = 0; i < Heroes + Monsters; i++)
        {
            var id = (ulong)(i + 1);
            // Lays the entities out in rows of ten, 3 units apart: i = 0 stands at (-15, 0, -9)
            // and i = 57 at (6, 0, 6), since i / 10 is an integer division.
            var at = new Vector3(i % 10 * 3f - 15f, 0f, i / 10 * 3f - 9f);
            var appearance = Appearence.Create("E" + id, at, Vector3.UnitZ, null, 0, id);
            var info = new HUDInfo
            {
                Id = id,
                HpStyle = i < Heroes ? eHpStyle.PlayerFriend : eHpStyle.Monster,
                HpRate = 1f,
                CombatShowHp = true,
                TopHeadHP = true,
                DepthIndex = 1,
                EntityName = new TitleTextData { Text = "E" + id, Color = Color.White },
                HpValue = _hpTexts[0],
            };
            // The callback may run during a later step, so it captures this iteration's info and
            // appearance; the loop below steps the host until every title has been added.
            BubbleMgr.LoadBubbleTitle(appearance, title =>
            {
                title.SetData(info, appearance);
                BubbleMgr.AddBubbleTitleDic(info.Id, title);
                title.Refresh();
                _titles.Add((appearance, info, title));
            });
        }

        for (var i = 0; i < 200 && _titles.Count < Heroes + Monsters; i++)
            _host.Step(1, FrameSeconds);
        if (_titles.Count != Heroes + Monsters)
            throw new InvalidOperationException("the head titles did not all arrive");
        // Warm up: drains, depth refreshes, label changes.
        for (var i = 0; i < 120; i++)
            Hits();
    }

    /// <summary>
    /// Runs the full setup, warm-up included, so the baseline differs from TitlesFollowing only in
    /// its disabled titles.
    /// </summary>
    [GlobalSetup(Target = nameof(EntitiesMovingWithoutTitles))]
    public void SetupBaseline()
    {
        Setup();
        foreach (var (_, _, title) in _titles)
            title.Enabled = false;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        BubbleMgr.Reset();
        _titles.Clear();
        Directory.Delete(_resources, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void EntitiesMovingWithoutTitles() => Frame(hits: false);

    [Benchmark]
    public void TitlesFollowing() => Frame(hits: false);

    [Benchmark]
    public void Hits() => Frame(hits: true);

    private void Frame(bool hits)
    {
        _frame++;
        // One sine cycle takes about 126 frames, over which the steps add up to at most about 0.8
        // units and then cancel out, so entities never wander far however long the run.
        var sway = MathF.Sin(_frame * 0.05f) * 0.02f;
        for (var i = 0; i < _titles.Count; i++)
        {
            var (appearance, info, title) = _titles[i];
            appearance.Transform.Position += new Vector3(sway, 0f, -sway);
            // Spreads the hits over seven frames: each title is hit every seventh frame, which
            // makes eight hits a frame, or nine when the remainder is 0 or 1.
            if (hits && i % 7 == _frame % 7)
            {
                // HP falls 1, 0.85, 0.7, 0.55, 0.4, and the next hit finds it below 0.5 and
                // refills it to 1, so the cycle never ends. The label text changes only on the
                // refill and on the first hit after it.
                var full = info.HpRate < 0.5f;
                info.HpRate = full ? 1f : info.HpRate - 0.15f;
                info.HpValue = _hpTexts[full ? 0 : 1];
                title.Refresh();
            }
        }

        // Stepping comes last so that this frame already sees the new positions and HP.
        _host.Step(1, FrameSeconds);
    }
}
