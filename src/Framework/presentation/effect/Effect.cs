using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>
/// One instance of a visual effect: the particle systems below its object, played and stopped together. With
/// <see cref="AutoStop"/> it watches every frame for the end of its cycle and then frees itself
/// (<see cref="AutoFree"/>) or stops; freed with <see cref="Cache"/> it waits, stopped, in the free list of its path
/// for the next request. The effect handles its own enable, disable, per-frame and destroy callbacks, so the
/// adaptor's events for these four are not raised on it.
/// </summary>
public class Effect : WorldEventAdaptor
{
    private static int s_doFilterCount;

    private Canvas? _canvas;
    private bool _doFilter;

    // Whether this instance is counted in DoFilterCount now: the count follows what was added, so an instance that
    // was enabled before its flag was set never takes away what it did not add.
    private bool _filterCounted;
    private Vector3 _orgScale;
    private bool _quickShow = true;

    public Effect()
    {
        ObjectID = UUID.newID;
        Cache = false;
        Cached = false;
        AutoFree = true;
        AutoStop = true;
    }

    /// <summary>Number of enabled effects whose <see cref="DoFilter"/> is set; never below 0.</summary>
    public static int DoFilterCount => s_doFilterCount;

    public ulong ObjectID { get; }

    /// <summary>When set, the effect's forward direction is forced to <see cref="GyroForward"/> every frame.</summary>
    public bool KeepGyro { get; set; }

    public Vector3 GyroForward { get; set; }

    /// <summary><see cref="eEffectType.UI"/> on the UI layer, else <see cref="eEffectType.SCENE"/>; recomputed at every enable.</summary>
    public eEffectType EffectType { get; set; }

    /// <summary>The stable hash of the asset path: the key of the free cache (<see cref="EffectManager.PathCode"/>).</summary>
    public int pathCode { get; internal set; }

    /// <summary>The asset path the instance was made from.</summary>
    public string? AssetPath { get; internal set; }

    /// <summary>Goes back to the free cache when freed.</summary>
    public bool Cache { get; set; }

    /// <summary>Held in a free list now.</summary>
    public bool Cached { get; set; }

    public bool AutoFree { get; set; }

    public bool AutoStop { get; set; }

    /// <summary>Counted in <see cref="DoFilterCount"/> while enabled.</summary>
    public bool DoFilter
    {
        get => _doFilter;
        set
        {
            _doFilter = value;
            if (IsActiveAndEnabled)
                Count(value);
        }
    }

    /// <summary>Every particle system below the object (the active ones when the effect was made).</summary>
    public CapList<ParticleSystem> Particles { get; set; } = null!;

    /// <summary>The canvas whose sorting order the effect's particle renderers follow.</summary>
    public Canvas? Canvas
    {
        get => _canvas;
        set
        {
            if (ReferenceEquals(_canvas, value))
                return;
            _canvas = value;
            if (value is null || Particles is null)
                return;
            foreach (var particle in Particles)
            {
                if (EngineObject.IsAlive(particle) && particle.Renderer is { } renderer && renderer.SortingOrder != value.SortOrder)
                    renderer.SortingOrder = value.SortOrder;
            }
        }
    }

    public void Init(bool cache, bool autoFree, bool doFilter, bool autoStop)
    {
        Cached = false;
        Cache = cache;
        AutoFree = autoFree;
        DoFilter = doFilter;
        AutoStop = autoStop;
    }

    /// <summary>Shows the object and plays every particle system.</summary>
    public void Play()
    {
        SceneObject.SetActivate(true);
        foreach (var particle in Particles)
        {
            if (EngineObject.IsAlive(particle))
                particle.Play();
        }
    }

    /// <summary>Hides the object and stops every particle system.</summary>
    public void Stop()
    {
        SceneObject.SetActivate(false);
        foreach (var particle in Particles)
        {
            if (EngineObject.IsAlive(particle))
                particle.Stop();
        }
    }

    /// <summary>Plays a state of the effect's first animator; the stand-in's effects carry none, so nothing happens.</summary>
    public void PlayAnimation(string stateName, float speed)
    {
    }

    /// <summary>Hides (scale zero) or shows the effect without deactivating it; the scale saved by the first hide comes back.</summary>
    public void QuickShow(bool show)
    {
        if (show && !_quickShow)
            Transform.LocalScale = _orgScale;
        else if (!show && _quickShow)
        {
            _orgScale = Transform.LocalScale;
            Transform.LocalScale = Vector3.Zero;
        }

        _quickShow = show;
    }

    /// <summary>Gives the instance back: into the free list of its path (up to six a path) or destroyed.</summary>
    public void Free() => EffectManager.FreeEffect(this);

    /// <summary>True when every particle system has finished; an effect without any never ends by itself.</summary>
    public bool CheckCycleDone()
    {
        if (Particles is null || Particles.Count == 0)
            return false;
        foreach (var particle in Particles)
        {
            if (EngineObject.IsAlive(particle) && particle.IsPlaying)
                return false;
        }

        return true;
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        KeepGyro = false;
        Particles = CapacitiblePool<CapList<ParticleSystem>>.Alloc(8);
        foreach (var particle in SceneObject.GetComponentsInChildren<ParticleSystem>())
            Particles.Add(particle);
    }

    protected override void OnEnable()
    {
        EffectType = SceneObject.Layer == LayerDefine.UI ? eEffectType.UI : eEffectType.SCENE;
        if (_doFilter)
            Count(true);
    }

    protected override void OnDisable() => Count(false);

    protected override void Update()
    {
        if (AutoStop && CheckCycleDone())
        {
            if (AutoFree)
            {
                Free();
                return;
            }

            Stop();
        }

        if (KeepGyro)
            Transform.Forward = GyroForward;
    }

    protected override void OnDestroy()
    {
        Count(false);
        if (Particles is not null)
        {
            Particles.Dispose();
            Particles = null!;
        }

        ClearEvent();
    }

    internal static void ResetCount() => s_doFilterCount = 0;

    private void Count(bool on)
    {
        if (on == _filterCounted)
            return;
        _filterCounted = on;
        s_doFilterCount = Math.Max(0, s_doFilterCount + (on ? 1 : -1));
    }
}
