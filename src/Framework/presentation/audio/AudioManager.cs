using Engine;
using Engine.Assets;
using Engine.Audio;
using Tessel.R9.Base;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>
/// The sound service: plays clips named by asset path on one of eight channels, flat on a pooled source of the
/// channel or placed on a given scene object, repeats a clip a number of times by timer, stops single plays or whole
/// channels, mutes channels and moves the one listener between the UI camera and a scene object. Main thread only.
/// </summary>
public static partial class AudioManager
{
    private const int ChannelCount = 8;
    private const float NoTimeout = float.MaxValue;
    private const string GroupName = "AudioGroup";

    private static readonly string[] ChannelNames = Enum.GetNames<AudioChannel>();

    // Without a settings record the record's own defaults place the sounds.
    private static readonly SystemSetting DefaultSetting = new();

    private static SceneObject? s_audioGroup;
    private static AudioListener? s_audioListener;
    private static AudioListener? s_defaultAudioListener;
    private static bool s_inited;

    // Objects whose disable already stops their plays: one handler per object, not one per play, so a long-lived
    // object that plays often does not collect handlers.
    private static readonly HashSet<LifecycleAdaptor> Watched = new();

    public static CapDictionary<AudioChannel, Transform> AudioChannelRoot { get; private set; } = null!;

    public static CapDictionary<AudioChannel, List<AudioSource>> AudioChannelSources { get; private set; } = null!;

    public static CapDictionary<AudioChannel, List<AudioSource>> AudioChannelFreeSource { get; private set; } = null!;

    public static CapDictionary<AudioChannel, List<ulong>> PlayingChanneles { get; private set; } = null!;

    public static CapDictionary<AudioChannel, bool> ChannelActivatedRecord { get; private set; } = null!;

    public static CapDictionary<ulong, PlayingSoundData> PlayingSoundDatas { get; private set; } = null!;

    /// <summary>"#SingletonRoot/AudioGroup", found or made again when it is gone.</summary>
    public static SceneObject AudioGroup
    {
        get
        {
            if (EngineObject.IsAlive(s_audioGroup))
                return s_audioGroup!;
            var root = SingletonRoot.Root;
            s_audioGroup = root.Transform.Find(GroupName)?.SceneObject;
            if (s_audioGroup is null)
            {
                s_audioGroup = new SceneObject(GroupName);
                s_audioGroup.Transform.Attach(root.Transform);
            }

            return s_audioGroup;
        }
    }

    /// <summary>The listener placed by <see cref="ChangeAudioListener"/>, or none.</summary>
    public static AudioListener? CurrentListener => EngineObject.IsAlive(s_audioListener) ? s_audioListener : null;

    /// <summary>The UI camera's listener, taken by <see cref="Init"/>.</summary>
    public static AudioListener? DefaultListener => s_defaultAudioListener;

    /// <summary>Sets the service up; a second call is refused with a warning (the first one's sources are in the scene).</summary>
    public static void Init()
    {
        if (s_inited)
        {
            ULogger.Warn(0, "AudioManager is already set up; the second Init is ignored");
            return;
        }

        ObjectPool<PlayingSoundData>.Init(new PoolParam(0, 16), false);
        PlayingSoundDatas = CapacitiblePool<CapDictionary<ulong, PlayingSoundData>>.Alloc(16);
        AudioChannelRoot = CapacitiblePool<CapDictionary<AudioChannel, Transform>>.Alloc(ChannelCount);
        AudioChannelSources = CapacitiblePool<CapDictionary<AudioChannel, List<AudioSource>>>.Alloc(ChannelCount);
        AudioChannelFreeSource = CapacitiblePool<CapDictionary<AudioChannel, List<AudioSource>>>.Alloc(ChannelCount);
        PlayingChanneles = CapacitiblePool<CapDictionary<AudioChannel, List<ulong>>>.Alloc(ChannelCount);
        ChannelActivatedRecord = CapacitiblePool<CapDictionary<AudioChannel, bool>>.Alloc(ChannelCount);
        s_inited = true;
        for (var c = 0; c < ChannelCount; c++)
            CreateInternalAudioSource((AudioChannel)c);
        if (UINode.UiCamera is { } camera)
            s_defaultAudioListener = camera.SceneObject.GetOrAddComponent<AudioListener>();
        ULogger.Log(0, "AudioManager初始化完成");
    }

    public static ulong PlaySound(string resPath, AudioChannel channel, int loop, Action? playEndCallback) =>
        PlaySound(null, resPath, channel, loop, playEndCallback);

    /// <summary>
    /// Starts a play and returns its id, or 0 when <paramref name="self"/> is inactive. <paramref name="loop"/> is
    /// the total number of plays: -1 repeats until stopped; 0, 1 and other negative values play once.
    /// </summary>
    public static ulong PlaySound(SceneObject? self, string resPath, AudioChannel channel, int loop, Action? playEndCallback)
    {
        EnsureInited();
        var id = UUID.newID;
        AudioSource source;
        if (self is not null)
        {
            if (!self.ActiveSelf)
                return 0;
            source = self.GetOrAddComponent<AudioSource>();
            var setting = SystemSetting.Instance ?? DefaultSetting;
            source.SpatialBlend = setting.SpatialBlend;
            source.MinDistance = setting.MinDistance;
            source.MaxDistance = setting.MaxDistance;
            var adaptor = self.GetOrAddComponent<LifecycleAdaptor>();
            if (Watched.Add(adaptor))
            {
                adaptor.onDisable += OnPlayObjectDisabled;
                adaptor.onDestroy += a => Watched.Remove(a);
            }

            if (AudioChannelSources.TryGetValue(channel, out var all) && !all.Contains(source))
                all.Add(source);
        }
        else
        {
            source = TakeFreeSource(channel);
        }

        var data = ObjectPool<PlayingSoundData>.Alloc();
        data.PlayId = id;
        data.AudioSource = source;
        data.playObject = self;
        data.areadlyPlayCount = 0;
        data.ResPath = resPath;
        data.Channel = channel;
        data.Callback = playEndCallback;
        data.Loop = loop;
        if (!PlayingChanneles.TryGetValue(channel, out var plays))
            PlayingChanneles[channel] = plays = new List<ulong>(16);
        plays.Add(id);
        PlayingSoundDatas[id] = data;

        var from = LoadingSetting.Instance?.GetLoadAudio ?? AssetFrom.Resource;
        LoaderMgr.LoadAsync(resPath, from, LoaderMgr.Priority.LOW_PRIORITY, false, (code, asset) => ClipLoaded(id, code, asset), typeof(AudioClip), NoTimeout, LoaderMgr.Channel.Sound);
        return id;
    }

    /// <summary>Ends one play: its source stops and is free again, its ticker goes, its clip is released.</summary>
    public static void Stop(ulong playId, bool runFinishCallback)
    {
        if (!s_inited || !PlayingSoundDatas.TryGetValue(playId, out var data))
        {
            ULogger.Error(0, "playing list not fount playId :{0}", playId);
            return;
        }

        if (data.AudioSource is { } source && EngineObject.IsAlive(source))
        {
            source.Stop();
            source.Clip = null;
            GiveBack(data.Channel, source);
        }

        if (data.TickerId >= 0 && TimerMgr.GetTicker(data.TickerId) is not null)
            TimerMgr.CancelTicker(data.TickerId, false);
        if (PlayingChanneles.TryGetValue(data.Channel, out var plays))
        {
            plays.Remove(playId);
            if (plays.Count == 0)
                PlayingChanneles.Remove(data.Channel);
        }

        PlayingSoundDatas.Remove(playId);
        if (data.ResPath is not null)
            LoaderMgr.ReleaseAsset(data.ResPath);
        var callback = data.Callback;
        data.Reset();
        ObjectPool<PlayingSoundData>.Free(data);
        if (runFinishCallback)
            callback?.Invoke();
    }

    /// <summary>
    /// Stops the plays the channel had when it was called, first to last. Plays that their end callbacks start on the
    /// same channel are new and go on, so a callback that plays again cannot keep this loop running for ever.
    /// </summary>
    public static void StopChannel(AudioChannel channel, bool runFinishCallback)
    {
        if (!s_inited || !PlayingChanneles.TryGetValue(channel, out var plays))
            return;
        var ids = plays.ToArray();
        foreach (var id in ids)
        {
            if (PlayingSoundDatas.ContainsKey(id))
                Stop(id, runFinishCallback);
        }
    }

    /// <summary>True from <see cref="PlaySound(SceneObject, string, AudioChannel, int, Action)"/> until the play is stopped, also while its clip loads.</summary>
    public static bool SoundIsPlaying(ulong playId) => s_inited && PlayingSoundDatas.ContainsKey(playId);

    /// <summary>Mutes (volume 0) or unmutes (1) every source of the channel; plays go on.</summary>
    public static void SetChannelActivate(AudioChannel channel, bool isActivate)
    {
        EnsureInited();
        ChannelActivatedRecord[channel] = isActivate;
        if (!AudioChannelSources.TryGetValue(channel, out var sources))
            return;
        foreach (var source in sources)
        {
            if (EngineObject.IsAlive(source))
                source.Volume = isActivate ? 1f : 0f;
        }
    }

    /// <summary>The channel's switch; on when never set.</summary>
    public static bool ChannelIsActivated(AudioChannel channel) =>
        !s_inited || !ChannelActivatedRecord.TryGetValue(channel, out var on) || on;

    /// <summary>
    /// Moves the listener: onto <paramref name="obj"/> (its listener, added when missing), or back to the UI camera
    /// when none is given. One listener is on at a time. Moving it to the object that already carries it keeps that
    /// listener, and the UI camera's own listener is never destroyed.
    /// </summary>
    public static void ChangeAudioListener(SceneObject? obj)
    {
        var current = CurrentListener;
        var keep = obj is not null && current is not null && ReferenceEquals(current.SceneObject, obj);
        if (current is not null && !keep && !ReferenceEquals(current, s_defaultAudioListener))
            EngineObject.Destroy(current);
        if (obj is null)
            s_audioListener = null;
        else if (!keep)
            s_audioListener = ReferenceEquals(obj, s_defaultAudioListener?.SceneObject) ? s_defaultAudioListener : obj.GetOrAddComponent<AudioListener>();
        if (EngineObject.IsAlive(s_defaultAudioListener))
            s_defaultAudioListener!.Enabled = obj is null || ReferenceEquals(s_audioListener, s_defaultAudioListener);
    }

    internal static void Reset()
    {
        s_inited = false;
        // Callers tell a service not set up yet by its missing table.
        PlayingSoundDatas = null!;
        s_audioGroup = null;
        s_audioListener = null;
        s_defaultAudioListener = null;
        Watched.Clear();
        ObjectPool<PlayingSoundData>.ClearCache();
    }

    private static void EnsureInited()
    {
        if (!s_inited)
            throw new InvalidOperationException("AudioManager.Init must be called before the sound service is used.");
    }

    private static AudioSource CreateInternalAudioSource(AudioChannel channel)
    {
        if (!AudioChannelRoot.TryGetValue(channel, out var root) || !EngineObject.IsAlive(root))
        {
            var made = new SceneObject(ChannelNames[(int)channel]);
            made.Transform.Attach(AudioGroup.Transform);
            AudioChannelRoot[channel] = root = made.Transform;
        }

        var n = 0;
        string name;
        do
            name = ChannelNames[(int)channel] + n++;
        while (root.Find(name) is not null);

        var holder = new SceneObject(name);
        holder.Transform.Attach(root);
        var source = holder.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Loop = false;
        source.Priority = 128;
        source.Volume = 1f;
        source.Pitch = 1f;
        source.PanStereo = 0f;
        source.SpatialBlend = 0f;
        source.ReverbZoneMix = 1f;
        source.Volume = ChannelIsActivated(channel) ? 1f : 0f;
        ListOf(AudioChannelSources, channel).Add(source);
        ListOf(AudioChannelFreeSource, channel).Add(source);
        return source;
    }

    private static AudioSource TakeFreeSource(AudioChannel channel)
    {
        var free = ListOf(AudioChannelFreeSource, channel);
        while (free.Count > 0)
        {
            var candidate = free[0];
            free.RemoveAt(0);
            if (EngineObject.IsAlive(candidate))
                return candidate;
            if (AudioChannelSources.TryGetValue(channel, out var all))
                all.Remove(candidate);
        }

        var source = CreateInternalAudioSource(channel);
        free.Remove(source);
        return source;
    }

    /// <summary>
    /// Only the channel's own sources go back to its idle list, each once: a source on a scene object is placed in
    /// the world and goes with its object, so a later flat sound must not play on it.
    /// </summary>
    private static void GiveBack(AudioChannel channel, AudioSource source)
    {
        if (!AudioChannelRoot.TryGetValue(channel, out var root) || !ReferenceEquals(source.Transform.Parent, root))
            return;
        var free = ListOf(AudioChannelFreeSource, channel);
        if (!free.Contains(source))
            free.Add(source);
    }

    private static List<AudioSource> ListOf(CapDictionary<AudioChannel, List<AudioSource>> table, AudioChannel channel)
    {
        if (!table.TryGetValue(channel, out var list))
            table[channel] = list = new List<AudioSource>(4);
        return list;
    }

    private static void ClipLoaded(ulong id, int code, EngineObject? asset)
    {
        if (!s_inited || !PlayingSoundDatas.TryGetValue(id, out var data))
            return;
        var source = data.AudioSource;
        if (code == (int)LocalCode.SUCCESS && data.PlayId == id && source is not null && EngineObject.IsAlive(source)
            && source.IsActiveAndEnabled && asset is AudioClip clip)
        {
            source.Clip = clip;
            data.TickerId = TimerMgr.StartTimeTick(clip.Length, _ => Repeat(id), false).TickId;
            source.Play();
            return;
        }

        // A failed or cancelled load, a source gone or off, or an asset that is no clip (no length to wait for).
        Stop(id, true);
    }

    private static void Repeat(ulong id)
    {
        if (!s_inited || !PlayingSoundDatas.TryGetValue(id, out var data))
            return;
        var source = data.AudioSource;
        if (data.PlayId == id && source is not null && EngineObject.IsAlive(source) && source.IsActiveAndEnabled && source.Clip is { } clip
            && (data.Loop == -1 || (long)data.areadlyPlayCount + 1 < data.Loop))
        {
            data.areadlyPlayCount++;
            source.Play();
            data.TickerId = TimerMgr.StartTimeTick(clip.Length, _ => Repeat(id), false).TickId;
            return;
        }

        Stop(id, true);
    }

    private static void OnPlayObjectDisabled(LifecycleAdaptor adaptor)
    {
        if (!s_inited)
            return;
        var obj = adaptor.SceneObject;
        List<ulong>? mine = null;
        foreach (var (id, data) in PlayingSoundDatas)
        {
            if (ReferenceEquals(data.playObject, obj))
                (mine ??= new List<ulong>()).Add(id);
        }

        if (mine is null)
            return;
        foreach (var id in mine)
        {
            if (PlayingSoundDatas.ContainsKey(id))
                Stop(id, true);
        }
    }
}
