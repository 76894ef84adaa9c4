using Engine;
using Engine.Timeline;
using Tessel.R9.Base;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>
/// The timelines of the current scene: finds the directors below the scene's "Timeline" object by name, loads
/// timeline assets into them through the asset loader, binds the objects that tracks act on, deletes tracks and
/// installs play callbacks on generic clips. Main thread only; every line is logged with author 0.
/// </summary>
/// <remarks>
/// Each loaded asset holds one loader reference, which goes back when the director's asset is taken away (unload,
/// the next load), when the director is destroyed, and when the load fails or ends on a director that is gone or
/// has started another load meanwhile. A load answered for a director that started another one reports
/// <see cref="LocalCode.INSTEAD"/>; one answered for a destroyed director reports <see cref="LocalCode.CANCELED"/>.
/// </remarks>
public static partial class TimelineManager
{
    /// <summary>The name of the object whose descendants hold the scene's directors.</summary>
    public const string TimelineRootName = "Timeline";

    private static readonly Dictionary<Director, Held> Loads = new(ReferenceEqualityComparer.Instance);
    private static Dictionary<string, Director>? s_directors;

    /// <summary>Name of a director's object to the director, as of the last scene initialisation.</summary>
    public static IReadOnlyDictionary<string, Director> directors => SetUp();

    /// <summary>Sets up once: installs <see cref="InitScene"/> as <see cref="SceneMgr.OnSceneChanged"/> (replacing any handler there) and runs it.</summary>
    public static void Init() => SetUp();

    /// <summary>
    /// Rebuilds <see cref="directors"/> from the active object "Timeline": every director among its descendants,
    /// inactive ones included, by the name of its object. Two directors of one name raise an
    /// <see cref="ArgumentException"/> and leave the table empty.
    /// </summary>
    public static void InitScene()
    {
        var table = s_directors ??= new Dictionary<string, Director>(StringComparer.Ordinal);
        table.Clear();
        var root = SceneObject.Find(TimelineRootName);
        if (root is null)
            return;
        var found = new Dictionary<string, Director>(StringComparer.Ordinal);
        foreach (var director in root.GetComponentsInChildren<Director>(includeInactive: true))
            found.Add(director.SceneObject.Name, director);
        foreach (var (name, director) in found)
            table[name] = director;
    }

    public static Director? GetDirector(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return SetUp().GetValueOrDefault(name);
    }

    /// <summary>
    /// Loads the timeline at <paramref name="path"/> (from where scenes come, high priority, not resident, no
    /// time-out, generic channel) into <paramref name="director"/>, after taking away the asset it holds.
    /// <paramref name="onFinish"/> gets 0, the loader's failure code, or <see cref="LocalCode.OBJECT_CAST_ERR"/> for
    /// an asset that is no timeline.
    /// </summary>
    public static void LoadTimeline(Director director, string path, Action<int>? onFinish)
    {
        ArgumentNullException.ThrowIfNull(director);
        SetUp();
        if (director.Asset is not null || Loads.ContainsKey(director))
            UnloadTimeline(director);
        var held = new Held(path);
        Loads[director] = held;
        director.Destroying -= OnDirectorDestroying;
        director.Destroying += OnDirectorDestroying;
        LoaderMgr.LoadAsync(path, LoadingSetting.Instance?.GetLoadScene ?? AssetFrom.Resource, LoaderMgr.Priority.HIGHT_PRIORITY, false,
            (code, asset) => Loaded(director, held, code, asset), null, float.MaxValue, LoaderMgr.Channel.Generic);
        void Loaded(Director d, Held h, int code, EngineObject? asset)
        {
            var current = Loads.TryGetValue(d, out var now) && ReferenceEquals(now, h);
            if (code != (int)LocalCode.SUCCESS)
            {
                GiveBackFailed(h.Path, code);
                if (current)
                    Loads.Remove(d);
                onFinish?.Invoke(code);
                return;
            }

            if (!current || !EngineObject.IsAlive(d))
            {
                LoaderMgr.ReleaseAsset(h.Path);
                onFinish?.Invoke((int)(EngineObject.IsAlive(d) ? LocalCode.INSTEAD : LocalCode.CANCELED));
                return;
            }

            if (asset is not TimelineAsset timeline || !EngineObject.IsAlive(timeline))
            {
                Loads.Remove(d);
                LoaderMgr.ReleaseAsset(h.Path);
                onFinish?.Invoke((int)LocalCode.OBJECT_CAST_ERR);
                return;
            }

            h.Loaded = true;
            d.Asset = timeline;
            onFinish?.Invoke((int)LocalCode.SUCCESS);
        }
    }

    /// <summary>Takes the director's asset away and gives its loader reference back (the loader unloads it when no one else holds it).</summary>
    public static void UnloadTimeline(Director director)
    {
        ArgumentNullException.ThrowIfNull(director);
        SetUp();
        if (EngineObject.IsAlive(director))
            director.Asset = null;
        if (!Loads.Remove(director, out var held))
            return;
        // A load still running gives its reference back when it answers.
        if (held.Loaded)
            LoaderMgr.ReleaseAsset(held.Path);
    }

    public static void SetTimelineBinding(Director director, int index, object? bind)
    {
        if (!TrackAt(director, index, out _, out var track))
            return;
        if (track is null)
        {
            ULogger.Error(0, "Timeline {0} output track {1} is null", director.SceneObject.Name, index);
            return;
        }

        director.SetGenericBinding(track, bind);
    }

    public static bool DeleteTimelineTrack(Director director, int index) =>
        TrackAt(director, index, out var timeline, out var track) && timeline!.DeleteTrack(track);

    /// <summary>Adds <paramref name="onPlay"/> to every generic clip of output track <paramref name="index"/>.</summary>
    public static bool SetOnPlay(Director director, int index, GenericClip.GenericPlayableCallBack onPlay)
    {
        if (!TrackAt(director, index, out _, out var track))
            return false;
        if (track is not GenericTrack generic)
        {
            ULogger.Error(0, "Index[{0}] is a {1}, expected a generic track", index, track?.GetType().Name ?? "null");
            return false;
        }

        foreach (var clip in generic.Clips)
        {
            if (clip.Asset is GenericClip g)
                g.onBegin += onPlay;
        }

        return true;
    }

    /// <summary>Binding a skinned character to a track is not settled: this has no effect and answers none.</summary>
    public static Appearence? SkinningTimelineBinding(Director director, int index, string skeletonPath)
    {
        _ = (director, index, skeletonPath);
        return null;
    }

    /// <summary>Drops every table and hook, for tests.</summary>
    internal static void Reset()
    {
        foreach (var director in Loads.Keys.ToArray())
        {
            if (EngineObject.IsAlive(director))
                director.Destroying -= OnDirectorDestroying;
        }

        Loads.Clear();
        s_directors = null;
        if (SceneMgr.OnSceneChanged == InitScene)
            SceneMgr.OnSceneChanged = null;
    }

    /// <summary>Loader references still held by directors, for tests.</summary>
    internal static int HeldCount => Loads.Count;

    private static Dictionary<string, Director> SetUp()
    {
        if (s_directors is not null)
            return s_directors;
        s_directors = new Dictionary<string, Director>(StringComparer.Ordinal);
        SceneMgr.OnSceneChanged = InitScene;
        InitScene();
        return s_directors;
    }

    private static bool TrackAt(Director director, int index, out TimelineAsset? timeline, out TrackAsset? track)
    {
        ArgumentNullException.ThrowIfNull(director);
        track = null;
        timeline = director.Asset;
        if (timeline is null)
        {
            ULogger.Error(0, "Cant cast to timeline asset");
            return false;
        }

        if (index < 0 || index >= timeline.OutputTrackCount)
        {
            ULogger.Error(0, "Index[{0}] out of range[{1}]", index, timeline.OutputTrackCount);
            return false;
        }

        track = timeline.GetOutputTrack(index);
        return true;
    }

    /// <summary>
    /// A failed load keeps the reference it counted, except a time-out or a cancel, which the loader gives back
    /// itself; a path the loader never counted has nothing to give.
    /// </summary>
    private static void GiveBackFailed(string path, int code)
    {
        if (code is (int)LocalCode.TIMEOUT or (int)LocalCode.CANCELED || string.IsNullOrEmpty(path))
            return;
        if (LoaderMgr.ReferenceCount(path) > 0)
            LoaderMgr.ReleaseAsset(path);
    }

    private static void OnDirectorDestroying(Director director)
    {
        if (Loads.Remove(director, out var held) && held.Loaded)
            LoaderMgr.ReleaseAsset(held.Path);
    }
}
