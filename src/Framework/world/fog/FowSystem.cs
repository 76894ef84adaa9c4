using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Physics;
using Engine.Rendering;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework;

/// <summary>
/// Runs the fog of war of one scene, from the object of the camera that draws the world. The game logic sets the
/// settings, calls <see cref="Init"/> with that camera and adds the units. Each frame the system queues one
/// visibility pass (on a snapshot of the explorers, taken here on the main thread) unless one is still pending, and
/// shows or hides the stalkers; each fixed step it fades the picture towards the last mask state, waits, and then
/// uploads the next one; after the camera has drawn, it draws the fog over the picture.
/// </summary>
/// <remarks>
/// A pass belongs to the grid it was queued on. <see cref="Init"/> and destruction release that grid (waiting for a
/// running pass under the grid's lock), so a pass that ends afterwards finds its grid released and is dropped, and
/// a new grid starts its own cycle with a fresh mark, fade and timer.
/// </remarks>
public sealed class FowSystem : Behaviour, IImageEffect, IFowRegistry
{
    public const string EffectShaderName = FogShaders.Effect;
    public const string BlurShaderName = FogShaders.Blur;
    public const string MiniMapShaderName = FogShaders.MiniMap;
    private const int ParticipantCapacity = 5;

    private bool _isFieldDatasUpdated;
    private float _mixTime;
    private float _refreshTime;
    private float _deltaX;
    private float _deltaZ;
    private float _invDeltaX;
    private float _invDeltaZ;
    private Vector3 _beginPos;
    private Shader? _effectShader;
    private Shader? _blurShader;
    private Shader? _miniMapShader;

    public FogMaskType FogType { get; set; } = FogMaskType.BasicFOV;

    public Color FogColor { get; set; } = new(0.11f, 0.11f, 0.11f, 0.329f);

    public float FogXSize { get; set; } = 200f;

    public float FogZSize { get; set; } = 200f;

    public int FogTexWidth { get; set; } = 120;

    public int FogTexHeight { get; set; } = 120;

    public Vector3 MapCenterPosition { get; set; } = new(100f, 0.75f, 100f);

    public float HeightRange { get; set; } = 5.85f;

    public float BlurOffset { get; set; } = 0.005f;

    public int BlurInteration { get; set; } = 2;

    public float DispearSpeed { get; set; } = 3f;

    public float RefreshTextureSpeed { get; set; } = 4f;

    public bool GenerateMinimapMask { get; set; } = true;

    public bool RecordPassWay { get; set; } = true;

    public bool Initialized { get; private set; }

    public FOWMap? FowMap { get; private set; }

    public FOWRenderer? FowRenderer { get; private set; }

    public Camera? RenderCamera { get; private set; }

    public CapList<IFowPlayer>? Players { get; private set; }

    public CapList<IFowPlayer>? Stalkers { get; private set; }

    /// <summary>Where the grid runs its passes; the thread pool unless a test sets another before <see cref="Init"/>.</summary>
    public IFOWPassScheduler PassScheduler { get; set; } = FOWPassScheduler.ThreadPool;

    /// <summary>The grid's mask texture; none before <see cref="Init"/> and before the first upload.</summary>
    public Texture? FowTexture => Initialized ? FowMap?.GetFOWTexture() : null;

    /// <summary>The renderer's 512 × 512 minimap mask when <see cref="GenerateMinimapMask"/> is set; none otherwise.</summary>
    public RenderTexture? MinimapTexture => Initialized && GenerateMinimapMask ? FowRenderer?.MiniMapMask : null;

    /// <summary>Builds the grid and the renderer from the current settings; false (no log) when they cannot be built.</summary>
    public bool Init(Camera? renderCamera)
    {
        // Whatever ran before is released first: a pass still pending on the old grid is dropped with it, and the
        // new grid's cycle starts from a clean mark, fade and timer.
        Teardown();
        RenderCamera = renderCamera;
        if (renderCamera is null || !(FogXSize > 0f) || !(FogZSize > 0f) || FogTexWidth < 1 || FogTexHeight < 1)
            return false;

        FogShaders.Register();
        _effectShader = LoaderMgr.FindShader(EffectShaderName);
        if (_effectShader is null || !_effectShader.IsSupported)
            return false;
        _blurShader = LoaderMgr.FindShader(BlurShaderName);
        _miniMapShader = LoaderMgr.FindShader(MiniMapShaderName);

        Players = CapacitiblePool<CapList<IFowPlayer>>.Alloc(ParticipantCapacity);
        Stalkers = CapacitiblePool<CapList<IFowPlayer>>.Alloc(ParticipantCapacity);
        renderCamera.DepthTextureMode |= DepthTextureMode.Depth;

        _deltaX = FogXSize / FogTexWidth;
        _deltaZ = FogZSize / FogTexHeight;
        _invDeltaX = 1f / _deltaX;
        _invDeltaZ = 1f / _deltaZ;
        _beginPos = MapCenterPosition - new Vector3(FogXSize / 2f, 0f, FogZSize / 2f);

        FowRenderer = new FOWRenderer(_effectShader, _blurShader, _miniMapShader, MapCenterPosition, FogXSize, FogZSize, FogColor, BlurOffset, BlurInteration);
        FowMap = new FOWMap(FogType, _beginPos, FogXSize, FogZSize, FogTexWidth, FogTexHeight) { Scheduler = PassScheduler };
        FowMap.SetMapData(new FOWMapData(FogTexWidth, FogTexHeight));
        FowMap.GenerateMapData(HeightRange);

        if (_miniMapShader is not null)
            GenerateMinimapMask = true;
        Initialized = true;
        return true;
    }

    public bool AddPlayer(IFowPlayer player)
    {
        if (!Initialized)
            return false;
        var list = ListOf(player.FowPlayerType);
        if (!list.Contains(player))
            list.Add(player);
        return true;
    }

    public bool RemovePlayer(IFowPlayer player)
    {
        if (!Initialized)
            return false;
        ListOf(player.FowPlayerType).Remove(player);
        return true;
    }

    /// <summary>Moves a participant to the list of its current role.</summary>
    public void OnPlayerCampChange(IFowPlayer player)
    {
        if (!Initialized)
            return;
        ListOf(player.FowPlayerType == FowPlayerType.Explorer ? FowPlayerType.Stalker : FowPlayerType.Explorer).Remove(player);
        AddPlayer(player);
    }

    /// <summary>Whether the fog is open at a world position: true everywhere before <see cref="Init"/>, false outside the rectangle.</summary>
    public bool IsVisibleInMap(Vector3 position)
    {
        if (!Initialized || FowMap is not { } map)
            return true;
        var cell = WorldPositionToFOW(position);
        return map.IsVisibleInMap(cell.x, cell.y);
    }

    /// <summary>The position in fractions of the fog rectangle.</summary>
    public Vector2 WorldPositionTo2DLocal(Vector3 position) =>
        new((position.X - _beginPos.X) / FogXSize, (position.Z - _beginPos.Z) / FogZSize);

    public FOWMapPos WorldPositionToFOW(Vector3 position) =>
        new((int)MathF.Floor((position.X - _beginPos.X) * _invDeltaX), (int)MathF.Floor((position.Z - _beginPos.Z) * _invDeltaZ));

    protected override void Update()
    {
        if (!Initialized || _isFieldDatasUpdated || FowMap is not { } map)
            return;
        map.SetVisible(Players, RecordPassWay);
        var stalkers = Stalkers!;
        for (var i = 0; i < stalkers.Count; i++)
        {
            var stalker = stalkers[i];
            var visible = IsVisibleInMap(stalker.Position);
            if (visible != stalker.Visible)
                stalker.Visible = visible;
        }

        _isFieldDatasUpdated = true;
    }

    protected override void FixedUpdate()
    {
        if (!Initialized || FowMap is not { } map || FowRenderer is not { } renderer)
            return;
        var step = PhysicsWorld.FixedDeltaTime;
        if (_mixTime < 1f)
        {
            _mixTime += step * DispearSpeed;
            // The fade overshoots 1 by up to one step; the picture should stop at the new state, not past it.
            renderer.SetFogFade(MathF.Min(_mixTime, 1f));
            return;
        }

        if (_refreshTime < 1f)
        {
            _refreshTime += step * RefreshTextureSpeed;
            return;
        }

        _refreshTime = 0f;
        if (map.RefreshFOWTexture())
        {
            renderer.SetFogFade(0f);
            _mixTime = 0f;
            _isFieldDatasUpdated = false;
        }
    }

    void IImageEffect.OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (Initialized && FowRenderer is { } renderer && RenderCamera is { } camera)
            renderer.RenderFogOfWar(camera, FowMap?.GetFOWTexture(), source, destination);
        else
            Graphics.Blit(source, destination);
    }

    protected override void OnDestroy() => Teardown();

    private CapList<IFowPlayer> ListOf(FowPlayerType role) => role == FowPlayerType.Explorer ? Players! : Stalkers!;

    private void Teardown()
    {
        Initialized = false;
        FowRenderer?.Release();
        FowRenderer = null;
        FowMap?.Release();
        FowMap = null;
        if (Players is not null)
            CapacitiblePool<CapList<IFowPlayer>>.Free(Players);
        if (Stalkers is not null)
            CapacitiblePool<CapList<IFowPlayer>>.Free(Stalkers);
        Players = null;
        Stalkers = null;
        _isFieldDatasUpdated = false;
        _mixTime = 0f;
        _refreshTime = 0f;
    }
}
