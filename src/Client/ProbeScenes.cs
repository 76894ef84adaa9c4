using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.UI;

namespace Tessel.R9.Client;

/// <summary>
/// Small scenes that check the drawing in a real window (the window tests read their pixels back), chosen with
/// <c>--probe NAME</c>: "lit" (a box lit head-on), "render-texture" (a camera drawn once into a texture that the
/// UI shows), "material" (a material and a property block changed after the first frames), "bad-shader" (a
/// box whose shader does not compile, so it must be reported and not drawn) and "depth" (the lit box drawn by a
/// camera that keeps its depth, the depth shown over the left half of the window) "particles" (a burst of
/// particles in every direction, held still once it has spread), "sound" (the sample tune played on a source beside
/// a listener; the line "sound: DEVICE playing True|False" tells which device played it), "characters" (the sample
/// characters side by side, see <see cref="CharacterProbe"/>), "running" (the first hero at rest and in mid-stride,
/// animated by its controller, see <see cref="RunnerProbe"/>), "arena" (the sample arena from its scene bundle,
/// seen from above with a free camera, <see cref="ArenaView"/>), "follow" (a hero walking through the arena with
/// the follow camera behind it, <see cref="FollowProbe"/>), "baked" (a crowd of baked monsters animating, drawn
/// instanced, see <see cref="BakedProbe"/>), "baked-row" (baked heroes held at points of their run), "animator-crowd"
/// (the baked probe's crowd animated by engine animators instead), "hud" (the battle screen's controls, see
/// <see cref="HudProbe"/>), "titles" (characters with their names and HP bars, one of them hit, see
/// <see cref="TitlesProbe"/>), "language-en" and "language-zh" (labels of the language tables, see
/// <see cref="LanguageProbe"/>), "richtext" (emoji, an inline image and a two-colour underlined link, see
/// <see cref="RichTextProbe"/>) "words" (floating words thrown out of three boxes, see <see cref="WordsProbe"/>) and "scroll" (a recycling list of
/// 10,000 rows, see <see cref="ScrollProbe"/>).
/// </summary>
public static class ProbeScenes
{
    public static readonly string[] Names = ["lit", "render-texture", "material", "bad-shader", "depth", "particles", "sound", "fog", "fog-plane", "fog-system", "characters", "running", "arena", "follow", "baked", "baked-row", "animator-crowd", "hud", "titles", "language-en", "language-zh", "richtext", "words", "scroll"];

    public static readonly Color Background = new(0.1f, 0.1f, 0.4f, 1f);
    public static readonly Color BoxColor = new(1f, 0.5f, 0.25f, 1f);
    public static readonly Color Ambient = new(0.2f, 0.2f, 0.2f, 1f);
    public static readonly Color LightColor = new(0.6f, 0.6f, 0.6f, 1f);
    public static readonly Color TextureClear = new(0.8f, 0.1f, 0.1f, 1f);
    public static readonly Color ChangedColor = new(0.1f, 0.9f, 0.2f, 1f);
    public static readonly Color BlockColor = new(0.9f, 0.9f, 0.1f, 1f);
    public static readonly Color SparkColor = new(1f, 0.85f, 0.2f, 1f);

    /// <summary>Sparks of the particle probe, how far they fly and how large they are drawn.</summary>
    public const int SparkCount = 300;
    public const float SparkRadius = 1.5f;
    public const float SparkSize = 0.12f;

    /// <summary>The frame in which the material probe changes its values.</summary>
    public const int ChangeFrame = 3;

    public static void Build(string name)
    {
        RenderSettings.AmbientLight = Ambient;
        switch (name)
        {
            case "lit":
                Camera(Background);
                Light();
                Box("Box", new Vector3(0, 0, 0), Lit(BoxColor));
                break;
            case "render-texture":
                BuildRenderTexture();
                break;
            case "material":
                Camera(Background);
                Light();
                var shared = Lit(BoxColor);
                var left = Box("Left", new Vector3(-1.2f, 0, 0), shared);
                var right = Box("Right", new Vector3(1.2f, 0, 0), shared);
                left.SceneObject.AddComponent<MaterialChanger>().Set(shared, right);
                break;
            case "bad-shader":
                Camera(Background);
                Light();
                var broken = new Shader("Probe/Broken", new ShaderPass(BuiltinShaderSources.LitVertex, "#version 330\nthis is not a shader;\n"));
                Box("Box", Vector3.Zero, new Material(broken) { Color = BoxColor });
                break;
            case "depth":
                var eye = Camera(Background);
                eye.DepthTextureMode = DepthTextureMode.Depth;
                Light();
                Box("Box", Vector3.Zero, Lit(BoxColor));
                eye.SceneObject.AddComponent<ShowDepth>();
                break;
            case "particles":
                Camera(Background);
                Burst();
                break;
            case "sound":
                Camera(Background).SceneObject.AddComponent<Engine.Audio.AudioListener>();
                new SceneObject("#Speaker").AddComponent<SoundCheck>();
                break;
            case "fog":
                FogProbe.Build(depth: true);
                break;
            case "fog-plane":
                FogProbe.Build(depth: false);
                break;
            case "fog-system":
                FogProbe.BuildLive();
                break;
            case "characters":
                CharacterProbe.Build(Background);
                break;
            case "running":
                RunnerProbe.Build(Background);
                break;
            case "arena":
                ArenaView.Build();
                break;
            case "follow":
                FollowProbe.Build();
                break;
            case "baked":
                BakedProbe.Build(Background);
                break;
            case "baked-row":
                BakedProbe.BuildRow(Background);
                break;
            case "animator-crowd":
                BakedProbe.BuildAnimated(Background);
                break;
            case "hud":
                Camera(Background);
                HudProbe.Build();
                break;
            case "titles":
                TitlesProbe.Build();
                break;
            case "language-en":
                LanguageProbe.Build("en");
                break;
            case "language-zh":
                LanguageProbe.Build("zh");
                break;
            case "richtext":
                RichTextProbe.Build();
                break;
            case "words":
                Camera(Background);
                Light();
                foreach (var start in WordsProbe.Starts)
                    Box("Box", start - new Vector3(0f, 1.1f, 0f), Lit(BoxColor));
                WordsProbe.Build();
                break;
            case "scroll":
                ScrollProbe.Build();
                break;
            default:
                throw new ArgumentException($"unknown probe {name}; known: {string.Join(", ", Names)}");
        }
    }

    private static void BuildRenderTexture()
    {
        Camera(Background);
        Light();
        // The texture's camera sees a box in the upper half of its view; shown upright, it stays in the upper half.
        var texture = new RenderTexture(256, 256);
        var offscreen = new SceneObject("#TextureCamera", typeof(Camera)).GetComponent<Camera>()!;
        offscreen.ClearColor = TextureClear;
        offscreen.TargetTexture = texture;
        offscreen.Transform.Position = new Vector3(100, 0, 5);
        offscreen.Enabled = false;
        Box("Seen", new Vector3(100, 1.2f, 0), Lit(BoxColor));
        offscreen.SceneObject.AddComponent<RenderOnce>();

        var canvas = new SceneObject("#ProbeCanvas", typeof(RectTransform), typeof(Canvas));
        var shown = new SceneObject("Shown", typeof(RectTransform), typeof(RawImage));
        var rect = (RectTransform)shown.Transform;
        rect.SetParent(canvas.Transform, false);
        rect.AnchorMin = new Vector2(0f, 0f);
        rect.AnchorMax = new Vector2(0.5f, 1f);
        rect.OffsetMin = rect.OffsetMax = Vector2.Zero;
        shown.GetComponent<RawImage>()!.Texture = texture;
    }

    private static void Burst()
    {
        var holder = new SceneObject("#Sparks");
        holder.SetActive(false);
        var system = holder.AddComponent<ParticleSystem>();
        holder.AddComponent<ParticleSystemRenderer>();
        system.Burst = SparkCount;
        system.MaxParticles = SparkCount;
        system.EmissionRate = 0f;
        system.ConeAngle = 180f;
        system.StartSpeed = SparkRadius;
        system.StartLifetime = 100f;
        system.StartSize = system.EndSize = SparkSize;
        system.StartColor = system.EndColor = SparkColor;
        system.Seed = 22;
        holder.SetActive(true);
        // One second of flight, then held still, so the picture does not depend on the window's frame times.
        system.Simulate(1f);
        system.Enabled = false;
    }

    private static Camera Camera(Color clear)
    {
        var camera = new SceneObject("#ProbeCamera", typeof(Camera)) { Tag = Engine.Camera.MainCameraTag }.GetComponent<Camera>()!;
        camera.ClearColor = clear;
        camera.Transform.Position = new Vector3(0, 0, 5);
        return camera;
    }

    private static void Light()
    {
        var light = new SceneObject("#ProbeLight", typeof(Light)).GetComponent<Light>()!;
        light.Color = LightColor;
        light.Transform.Forward = -Vector3.UnitZ;
    }

    private static Material Lit(Color color) => new(Shader.Find(Shader.Standard)!) { Color = color };

    private static MeshRenderer Box(string name, Vector3 position, Material material)
    {
        var obj = new SceneObject(name, typeof(MeshFilter), typeof(MeshRenderer));
        obj.GetComponent<MeshFilter>()!.SharedMesh = MeshPrimitives.Box(Vector3.One);
        var renderer = obj.GetComponent<MeshRenderer>()!;
        renderer.SharedMaterial = material;
        obj.Transform.Position = position;
        return renderer;
    }

    // The depth texture exists once the camera has drawn: shown from the second frame on.
    private sealed class ShowDepth : Behaviour
    {
        protected override void Update()
        {
            var depth = SceneObject.GetComponent<Camera>()!.DepthTexture;
            if (depth is null || SceneObject.Find("#DepthCanvas") is not null)
                return;
            var canvas = new SceneObject("#DepthCanvas", typeof(RectTransform), typeof(Canvas));
            var shown = new SceneObject("Depth", typeof(RectTransform), typeof(RawImage));
            var rect = (RectTransform)shown.Transform;
            rect.SetParent(canvas.Transform, false);
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = new Vector2(0.5f, 1f);
            rect.OffsetMin = rect.OffsetMax = Vector2.Zero;
            shown.GetComponent<RawImage>()!.Texture = depth;
        }
    }

    /// <summary>Plays the sample tune at once and reports in the third frame whether it is still sounding.</summary>
    private sealed class SoundCheck : Behaviour
    {
        private Engine.Audio.AudioSource? _source;

        protected override void Awake()
        {
            _source = SceneObject.AddComponent<Engine.Audio.AudioSource>();
            _source.PlayOnAwake = false;
            // The sample content's two-second tune, from its bundle.
            var bundle = PackageBundles.Open("audio/sample");
            _source.Clip = bundle?.LoadAsset("music", typeof(AudioClip)) as AudioClip;
            _source.Play();
        }

        protected override void Update()
        {
            if (Time.FrameCount == 3)
                Engine.Diagnostics.Log.Info($"sound: {Engine.Audio.AudioDevice.Current.GetType().Name} playing {_source!.IsPlaying}");
        }
    }

    private sealed class RenderOnce : Behaviour
    {
        protected override void Start() => SceneObject.GetComponent<Camera>()!.Render();
    }

    private sealed class MaterialChanger : Behaviour
    {
        private Material? _material;
        private MeshRenderer? _blocked;

        public void Set(Material material, MeshRenderer blocked) => (_material, _blocked) = (material, blocked);

        protected override void Update()
        {
            if (Time.FrameCount != ChangeFrame)
                return;
            _material!.Color = ChangedColor;
            var block = new MaterialPropertyBlock();
            block.SetColor(Material.ColorProperty, BlockColor);
            _blocked!.SetPropertyBlock(block);
        }
    }
}
