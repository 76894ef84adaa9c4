using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.UI;
using Tessel.R9.Framework;

namespace Tessel.R9.Client;

/// <summary>
/// The "titles" probe: two sample characters with their head titles from the framework's title manager, on the scene
/// layer of a UI root scaled from the 1280 x 720 design. The hero on the left (the player's own, green bar) stays at
/// full HP; the monster on the right (an enemy, red bar) is hit, once both titles are there, down to
/// <see cref="HitRate"/>, so its progress fill drops at once while the orange trail still shows the HP it had. The
/// game clock stands still from the start, so the trail waits there whatever the frames cost (how it drains is
/// the headless tests' part). <see cref="ReportAfter"/> frames after the hit a line
/// "titles: NAME bar X0 Y0 X1 Y1 name X0 Y0 X1 Y1" per character gives the screen rectangles (pixels, lower-left
/// origin) of its HP bar and its name label.
/// </summary>
public static class TitlesProbe
{
    public const string AtlasBundle = "ui/atlas/common";
    public const string AtlasName = "Common";
    /// <summary>Frames from the hit to the report line.</summary>
    public const int ReportAfter = 2;
    public const float HitRate = 0.35f;

    public static readonly Color NameColor = new(1f, 0.95f, 0.6f, 1f);

    /// <summary>The characters, left to right: model, name, style, place on the ground line, height of the title above it.</summary>
    public static readonly IReadOnlyList<(string Model, string Name, eHpStyle Style, float X, float Head)> Cast =
        [("Hero01.glb", "Aster", eHpStyle.Hero, -0.9f, 2.1f), ("Monster01.glb", "Grubling", eHpStyle.Monster, 0.9f, 1.5f)];

    public static void Build()
    {
        LayerTable.Apply();
        var camera = new SceneObject("#ProbeCamera", typeof(Camera)) { Tag = Camera.MainCameraTag }.GetComponent<Camera>()!;
        camera.ClearColor = ProbeScenes.Background;
        camera.Transform.Position = new Vector3(0f, 1.4f, 4.6f);
        camera.Transform.LookAt(new Vector3(0f, 1.2f, 0f));
        var light = new SceneObject("#ProbeLight", typeof(Light)).GetComponent<Light>()!;
        light.Color = new Color(0.75f, 0.75f, 0.75f, 1f);
        light.Transform.Forward = new Vector3(0.6f, -0.5f, -0.6f);

        BuildUi();
        BindAtlas();

        var bundle = CharacterProbe.OpenBundle();
        var driver = new SceneObject("#TitlesDriver").AddComponent<Driver>();
        ulong id = 1;
        foreach (var (modelName, name, style, x, head) in Cast)
        {
            var model = bundle.LoadAsset<Model>(modelName) ?? throw new InvalidOperationException($"the characters bundle holds no model {modelName}");
            var appearence = Appearence.Create(name, new Vector3(x, 0f, 0f), new Vector3(0f, 0f, 1f), null, 0, id);
            var body = model.Instantiate();
            body.Transform.SetParent(appearence.Transform, false);
            var info = new HUDInfo
            {
                Id = id,
                HpStyle = style,
                HpRate = 1f,
                CombatShowHp = true,
                TopHeadHP = true,
                EntityName = new TitleTextData { Text = name, Color = NameColor },
                HpValue = new TitleTextData { Text = "1000/1000" },
            };
            driver.Add(appearence, info, head);
            id++;
        }
    }

    // The UI camera only has to be there: the canvas is drawn onto the screen, and a second camera would clear it.
    internal static void BuildUi()
    {
        var uiCamera = new SceneObject("#UICamera", typeof(Camera)).GetComponent<Camera>()!;
        uiCamera.Orthographic = true;
        uiCamera.Enabled = false;
        var root = new SceneObject("#UIRoot", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler));
        root.Layer = LayerMask.NameToLayer("UI");
        StartScene.AddSceneLayer(root.Transform, root.Layer);
    }

    // The title's images name their sprites of the common atlas; the probe answers for the atlas from its bundle.
    private static void BindAtlas()
    {
        var bundle = PackageBundles.Open(AtlasBundle) ?? throw new InvalidOperationException($"the atlas bundle {AtlasBundle} cannot be opened");
        var atlas = bundle.LoadAsset<SpriteAtlas>(AtlasName) ?? throw new InvalidOperationException($"the atlas bundle holds no atlas {AtlasName}");
        SpriteAtlasManager.atlasRequested += (name, bind) =>
        {
            if (name == AtlasName)
                bind(atlas);
        };
    }

    private sealed class Driver : Behaviour
    {
        private readonly List<(Appearence Appearence, HUDInfo Info, BubbleTittle? Title)> _cast = new();
        private int _hitFrame = -1;

        public void Add(Appearence appearence, HUDInfo info, float head)
        {
            var index = _cast.Count;
            _cast.Add((appearence, info, null));
            BubbleMgr.LoadBubbleTitle(appearence, title =>
            {
                title.HeightRatio = head;
                title.SetData(info, appearence);
                BubbleMgr.AddBubbleTitleDic(info.Id, title);
                title.Refresh();
                _cast[index] = (appearence, info, title);
            });
        }

        // The clock is stopped from the first frame on. The hit comes in the frame after every title arrived (the
        // loader holds loads after slow frames, so that frame is not known in advance): a title that first shows a
        // damaged entity has no trail to show.
        protected override void Update()
        {
            Time.TimeScale = 0f;
            if (_hitFrame < 0)
            {
                if (_cast.TrueForAll(c => c.Title is not null))
                    _hitFrame = Time.FrameCount + 1;
                return;
            }

            if (Time.FrameCount == _hitFrame)
            {
                var (_, info, title) = _cast[^1];
                info.HpRate = HitRate;
                info.HpValue = new TitleTextData { Text = "350/1000" };
                title!.Refresh();
            }

            if (Time.FrameCount == _hitFrame + ReportAfter)
                Report();
        }

        private void Report()
        {
            foreach (var (appearence, _, title) in _cast)
            {
                var bar = title?.GetHpRectTrans();
                if (title is null || bar is null || title.EntityName is null)
                {
                    Console.WriteLine($"titles: {appearence.Name} missing");
                    continue;
                }

                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"titles: {appearence.Name} bar {Rect(bar.WorldRect)} name {Rect(title.EntityName.RectTransform.WorldRect)}"));
            }
        }

        private static string Rect(Engine.Rect r) => string.Create(CultureInfo.InvariantCulture, $"{r.XMin:F1} {r.YMin:F1} {r.XMax:F1} {r.YMax:F1}");
    }
}
