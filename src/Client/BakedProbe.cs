using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Assets;
using Engine.Rendering;
using Tessel.R9.Base;
using Tessel.R9.FirmWare;
using Tessel.R9.Framework;

namespace Tessel.R9.Client;

/// <summary>
/// The baked probes, drawn instanced with the baked-animation shader, every character played by its own
/// <see cref="BakedKinetController"/> and committed to its render wrapper after each frame's updates. "baked": a crowd
/// of <see cref="CrowdSize"/> Monster01 (<c>--crowd N</c>) running at different speeds, each now and then attacking
/// (back to its idle once played, then running again), so states change and fade all the time; every
/// <see cref="ReportEvery"/> frames a line "baked: N characters, F fps, C ms commit" says how fast the window goes
/// and what committing the crowd costs the main thread a frame. "animator-crowd": the same crowd, each one animated
/// by its engine animator on the sample controller instead (skinned on the processor, drawn one by one), to compare
/// with; its line reads "animator: N characters, F fps". "baked-row": a row of five Hero01, each held (a locked frame) at its
/// own point of the run, the middle one halfway, legs apart. The baked file is parsed on its worker; until its data
/// and the mesh's set-up are there nothing is drawn.
/// </summary>
public sealed class BakedProbe : Behaviour
{
    public const int ReportEvery = 60;
    public const int DefaultCrowd = 48;
    public const int MaxCrowd = 2000;
    public const float Spacing = 1.3f;

    /// <summary>
    /// Where each of the row stands (x) and the fraction of the run it shows: the outer two a quarter and three
    /// quarters in, legs passing each other; the middle one halfway, legs apart.
    /// </summary>
    public static readonly IReadOnlyList<(float X, float Phase)> Row = [(-2.4f, 0.25f), (-1.2f, 0.375f), (0f, 0.5f), (1.2f, 0.625f), (2.4f, 0.75f)];

    private readonly List<Member> _members = new();
    private readonly Stopwatch _work = new();
    private BakedKinetData? _data;
    private Texture? _bones;
    private Func<int, (Vector3 At, float Turn)> _place = _ => default;
    private Action<BakedKinetController, int> _start = (_, _) => { };
    private Model? _model;
    private Material? _material;
    private int _count;
    private double _reportedAt;
    private int _reportedFrame;
    private Action<Member, float> _script = (_, _) => { };
    private AnimatorControllerAsset? _animators;
    private string _label = "baked";

    /// <summary>How many the crowd has (the client's <c>--crowd</c>).</summary>
    public static int CrowdSize { get; set; } = DefaultCrowd;

    public static void Build(Color background) => Crowd(background, "Monster01").Baked();

    /// <summary>The same crowd, animated by engine animators on the sample controller.</summary>
    public static void BuildAnimated(Color background) => Crowd(background, "Monster01").Animated();

    public static void BuildRow(Color background)
    {
        Scene(background, new Vector3(0f, 1.1f, 4.6f), new Vector3(0f, 0.8f, 0f));
        var probe = Make("Hero01", Row.Count);
        // Characters face -Z; turned side on, so the stride shows.
        probe._place = i => (new Vector3(Row[i].X, 0f, 0f), 90f);
        probe._start = (controller, i) =>
        {
            var (first, end, _) = controller.BakedData.meta!.anim2Frame[BakedKinetData.StringHash("Run")];
            controller.LockFrame((int)MathF.Round(first + (Row[i].Phase * (end - first))));
        };
    }


    private static void Scene(Color background, Vector3 eye, Vector3 target)
    {
        var camera = new SceneObject("#ProbeCamera", typeof(Camera)) { Tag = Camera.MainCameraTag }.GetComponent<Camera>()!;
        camera.ClearColor = background;
        camera.Transform.Position = eye;
        camera.Transform.LookAt(target);
        var light = new SceneObject("#ProbeLight", typeof(Light)).GetComponent<Light>()!;
        light.Color = new Color(0.75f, 0.75f, 0.75f, 1f);
        light.Transform.Forward = new Vector3(0.6f, -0.5f, -0.6f);
    }

    /// <summary>The probe for <paramref name="count"/> of <paramref name="character"/>, its assets read through the loader from the package's bundles.</summary>
    private static BakedProbe Make(string character, int count)
    {
        var probe = new SceneObject("#BakedProbe", typeof(BakedProbe)).GetComponent<BakedProbe>()!;
        probe._model = Load<Model>($"Models/Characters/{character}.glb");
        probe._bones = Load<Texture>($"Baked/{character}_bones.png");
        probe._data = new BakedKinetData(Load<TextAsset>($"Baked/{character}.bytes").Bytes, LoaderMgr.Priority.HERO);
        probe._count = count;
        return probe;
    }

    /// <summary>A crowd of <see cref="CrowdSize"/> in a grid before a camera that sees them all, turned so their strides show.</summary>
    private static BakedProbe Crowd(Color background, string character)
    {
        var count = Math.Clamp(CrowdSize, 1, MaxCrowd);
        var columns = (int)MathF.Ceiling(MathF.Sqrt(count * 1.6f));
        var rows = (count + columns - 1) / columns;
        var (width, depth) = (columns * Spacing, rows * Spacing);
        var reach = MathF.Max(width * 0.62f, depth) + 1.5f;
        var centre = new Vector3(0f, 0f, -depth / 2f);
        Scene(background, centre + new Vector3(0f, reach * 0.6f, reach * 0.9f), centre + new Vector3(0f, -0.4f, -0.1f * depth));
        var probe = Make(character, count);
        probe._place = i => (new Vector3(((i % columns) - ((columns - 1) / 2f)) * Spacing, 0f, -(i / columns) * Spacing), 120f);
        return probe;
    }

    /// <summary>Runs at different speeds; now and then attacks, back to idle once played, then runs again.</summary>
    private void Baked()
    {
        var run = BakedKinetData.StringHash("Run");
        _start = (controller, i) => controller.PlayAnimation("Run", Speed(i), null);
        _script = (member, now) =>
        {
            if (now < member.Next)
                return;
            member.Next = now + 2.5f + (0.5f * (member.Index % 4));
            var running = member.Controller!.Runner.CurrentStateInfo.state == run;
            member.Controller.PlayAnimation(running ? "Attack01" : "Run", running ? 1f : Speed(member.Index), null);
        };
    }

    /// <summary>Each one's animator on the sample controller, running at its own speed from its own point of the run.</summary>
    private void Animated()
    {
        _animators = Load<AnimatorControllerAsset>("Models/Characters/Character.ctrl");
        _label = "animator";
    }

    private static float Speed(int i) => 0.7f + (0.15f * (i % 5));

    private static T Load<T>(string path)
        where T : EngineObject =>
        LoaderMgr.LoadSync(path, AssetFrom.Bundle, typeof(T)) as T ?? throw new InvalidOperationException($"the package's bundles hold no {typeof(T).Name} {path}");

    /// <summary>Makes the characters once the baked data is there; then steps their scripts.</summary>
    protected override void Update()
    {
        if (_data is not { DataLoaded: true })
            return;
        if (_members.Count == 0)
            Populate();
        var now = (float)Time.RealtimeSinceStartup;
        foreach (var member in _members)
            _script(member, now);
    }

    /// <summary>After every character's update: each one's instance values to its wrapper.</summary>
    protected override void LateUpdate()
    {
        if (_members.Count == 0 || _bones is null)
            return;
        _work.Start();
        foreach (var member in _members)
        {
            if (member.Controller is { } controller)
                BakedKinetController.Commit(member.Wrapper!, _bones, controller.ToCommit, _data!.meta!, member.Bones);
        }

        _work.Stop();
        Report();
    }

    private void Populate()
    {
        for (var i = 0; i < _count; i++)
        {
            var (at, turn) = _place(i);
            var appearence = Appearence.Create($"Baked_{i + 1}", at, new Vector3(0f, 0f, -1f), null, 0, (ulong)(i + 1));
            var character = _model!.Instantiate(appearence.Transform);
            character.Transform.LocalEulerAngles = new Vector3(0f, turn, 0f);
            var animator = character.GetComponent<Animator>();
            var renderer = character.GetComponentInChildren<SkinnedMeshRenderer>(true)!;
            if (_animators is not null && animator is not null)
            {
                animator.Controller = _animators;
                animator.Speed = Speed(i);
                animator.Play("Run", 0, (i % 7) / 7f);
                _members.Add(new Member(i, null, null, []));
                continue;
            }

            if (animator is not null)
                animator.Enabled = false;
            _material ??= new Material(BakedShaders.Register()) { Color = renderer.SharedMaterial?.Color ?? Color.White, EnableInstancing = true };
            renderer.SharedMaterial = _material;
            var controller = new BakedKinetController(appearence, _data!, "Run");
            _start(controller, i);
            _members.Add(new Member(i, controller, new RenderWrapper(renderer), BakedKinetController.BonePaths(renderer)));
        }
    }

    /// <summary>Frames per second of the window and the commit's main-thread time, over the last frames.</summary>
    private void Report()
    {
        var now = Time.RealtimeSinceStartup;
        if (_reportedFrame == 0)
            (_reportedFrame, _reportedAt) = (Time.FrameCount, now);
        var frames = Time.FrameCount - _reportedFrame;
        if (frames < ReportEvery)
            return;
        var fps = frames / Math.Max(1e-6, now - _reportedAt);
        Console.WriteLine(FormattableString.Invariant($"{_label}: {_members.Count} characters, {fps:F1} fps, {_work.Elapsed.TotalMilliseconds / frames:F3} ms commit"));
        (_reportedFrame, _reportedAt) = (Time.FrameCount, now);
        _work.Reset();
    }

    /// <summary>One character: its place in the crowd, its controller, its wrapper and bone list, and when its script acts next.</summary>
    private sealed class Member(int index, BakedKinetController? controller, RenderWrapper? wrapper, int[] bones)
    {
        public int Index { get; } = index;

        public BakedKinetController? Controller { get; } = controller;

        public RenderWrapper? Wrapper { get; } = wrapper;

        public int[] Bones { get; } = bones;

        public float Next { get; set; } = (float)Time.RealtimeSinceStartup + 1f + (0.37f * (index % 7));
    }
}
