using System.Numerics;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>
/// The fog grid over a rectangle of the ground: its geometry, the obstacle data, the mask and the view calculator.
/// Cell (x, y) covers world x from corner.x + x × <see cref="DeltaX"/> and world z from corner.z + y ×
/// <see cref="DeltaZ"/>; its flat index is x + y × <see cref="TexWidth"/>.
/// </summary>
/// <remarks>
/// A visibility pass runs on the scheduler's thread (the thread pool unless a test sets another) and holds
/// <see cref="ThreadLock"/> from its first explorer to the end of the fold; <see cref="Release"/> takes the same
/// lock, so it waits for a running pass, and a pass that starts after the release finds the grid released and does
/// nothing. The pass reads only the snapshot it was queued with. The main thread never holds the lock across a
/// pass: its reads go through the mask's own short lock.
/// </remarks>
public sealed class FOWMap
{
    // Passes waiting and running at once are few; more spare states than that are let go.
    private const int MaxSpares = 4;

    private readonly List<FOWPassState> _spares = new(MaxSpares);
    private bool _released;

    public FOWMap(FogMaskType fogMaskType, Vector3 begionPosition, float xSize, float zSize, int texWidth, int texHeight)
    {
        if (!(xSize > 0f) || !(zSize > 0f) || !float.IsFinite(xSize) || !float.IsFinite(zSize))
            throw new ArgumentOutOfRangeException(nameof(xSize), $"the fog rectangle needs a positive size, not {xSize} x {zSize}");
        MaskTexture = new FOWMaskTexture(texWidth, texHeight);
        BeginPosition = begionPosition;
        DeltaX = xSize / texWidth;
        DeltaZ = zSize / texHeight;
        InvDeltaX = 1f / DeltaX;
        InvDeltaZ = 1f / DeltaZ;
        TexWidth = texWidth;
        TexHeight = texHeight;
        FOVCalculator = CalculateFOV;
        CalculaterBase = fogMaskType switch
        {
            FogMaskType.AccurateFOV => new FOVAccurate(),
            FogMaskType.BasicFOV => new FOVSimple(),
            FogMaskType.Circular => new CircularMask(),
            _ => null,
        };
    }

    /// <summary>Which cells block sight; none until set, and then every cell counts as open.</summary>
    public IFOWMapData? MapData { get; private set; }

    /// <summary>The mask; none after <see cref="Release"/>.</summary>
    public FOWMaskTexture? MaskTexture { get; private set; }

    /// <summary>Corner of the rectangle (minimum x and z); its y is the fog's base height.</summary>
    public Vector3 BeginPosition { get; }

    public float DeltaX { get; }

    public float DeltaZ { get; }

    public float InvDeltaX { get; }

    public float InvDeltaZ { get; }

    public int TexWidth { get; }

    public int TexHeight { get; }

    /// <summary>The pass entry handed to the scheduler, bound to <see cref="CalculateFOV"/>; none after release.</summary>
    public WaitCallback? FOVCalculator { get; private set; }

    /// <summary>The view calculator; none for an unknown <see cref="FogMaskType"/> and after release.</summary>
    public MaskCalcluatorBase? CalculaterBase { get; private set; }

    /// <summary>Guards the grid during a pass. Kept after release so that a pass queued before it can still see the release.</summary>
    public object ThreadLock { get; } = new();

    /// <summary>Where <see cref="SetVisible"/> runs its passes.</summary>
    public IFOWPassScheduler Scheduler { get; set; } = FOWPassScheduler.ThreadPool;

    public bool IsReleased
    {
        get
        {
            lock (ThreadLock)
                return _released;
        }
    }

    public void SetMapData(IFOWMapData? mapData)
    {
        lock (ThreadLock)
        {
            if (!_released)
                MapData = mapData;
        }
    }

    /// <summary>Fills the obstacle data by ray casts (main thread), over the band from the base height up to <paramref name="heightRange"/> above it.</summary>
    public void GenerateMapData(float heightRange)
    {
        var data = MapData;
        if (data is null || IsReleased)
            return;
        // The sample points run along z from the corner's z; the corner's y is only the bottom of the height band.
        data.GenerateMapData(BeginPosition.X, BeginPosition.Z, DeltaX, DeltaZ, heightRange, BeginPosition.Y);
    }

    /// <summary>
    /// Queues a pass for <paramref name="players"/>: their positions and radii are copied now, on the calling (main)
    /// thread, and the pass works on that copy only.
    /// </summary>
    public void SetVisible(IReadOnlyList<IFowPlayer>? players, bool recordPassWay = true)
    {
        var pass = FOVCalculator;
        if (pass is null)
            return;
        var count = players?.Count ?? 0;
        var state = TakeSpare(count, recordPassWay);
        var explorers = state.Explorers;
        for (var i = 0; i < count; i++)
        {
            var p = players![i];
            explorers[i] = new FOWExplorer(p.Position, p.FowRadius);
        }
        Scheduler.Queue(pass, state);
    }

    private FOWPassState TakeSpare(int count, bool recordPassWay)
    {
        FOWPassState? state = null;
        lock (_spares)
        {
            if (_spares.Count > 0)
            {
                state = _spares[^1];
                _spares.RemoveAt(_spares.Count - 1);
            }
        }

        if (state is null)
            return new FOWPassState(count == 0 ? [] : new FOWExplorer[count], recordPassWay) { Owner = this };
        state.Refill(count, recordPassWay);
        return state;
    }

    // After its pass, on the pass's thread: a state of this grid's own is kept for a later pass.
    private void GiveBack(FOWPassState state)
    {
        if (!ReferenceEquals(state.Owner, this))
            return;
        lock (_spares)
        {
            if (_spares.Count < MaxSpares)
                _spares.Add(state);
        }
    }

    /// <summary>
    /// The pass: marks what each explorer of <paramref name="state"/> (a <see cref="FOWPassState"/>) sees, then folds
    /// the marks into the mask. A grid without a calculator marks nothing, so the pass still ends; a failure is
    /// logged rather than left to end the process on a pool thread.
    /// </summary>
    public void CalculateFOV(object? state)
    {
        if (state is not FOWPassState pass)
            return;
        try
        {
            Calculate(pass);
        }
        finally
        {
            GiveBack(pass);
        }
    }

    private void Calculate(FOWPassState pass)
    {
        lock (ThreadLock)
        {
            if (_released || MaskTexture is not { } mask)
                return;
            try
            {
                var calculator = CalculaterBase;
                if (calculator is not null)
                {
                    foreach (var explorer in pass.Explorers)
                        calculator.Calculate(explorer, this);
                }
            }
            catch (Exception e)
            {
                ULogger.Error(0, e);
            }
            mask.MarkAsUpdated(pass.RecordPassWay);
        }
    }

    /// <inheritdoc cref="FOWMaskTexture.RefreshTexture"/>
    public bool RefreshFOWTexture() => MaskTexture?.RefreshTexture() ?? false;

    /// <summary>The uploaded mask texture; none before the first upload.</summary>
    public Engine.Assets.Texture? GetFOWTexture() => MaskTexture?.Texture;

    /// <summary>Whether cell (<paramref name="x"/>, <paramref name="z"/>) is visible; false outside the grid.</summary>
    public bool IsVisibleInMap(int x, int z) => MaskTexture?.IsVisible(x, z) ?? false;

    /// <summary>Releases the mask, the data and the calculator, after a running pass has ended.</summary>
    public void Release()
    {
        lock (ThreadLock)
        {
            if (_released)
                return;
            _released = true;
            MaskTexture?.Release();
            MaskTexture = null;
            MapData = null;
            CalculaterBase?.Release();
            CalculaterBase = null;
            FOVCalculator = null;
        }
    }
}
