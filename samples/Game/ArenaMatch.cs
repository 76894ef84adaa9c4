using Engine;
using Tessel.R9.FirmWare;
using Tessel.R9.Framework;

namespace Tessel.R9.Game;

/// <summary>
/// The sample match's arena: loaded by the scene manager with its height map and navigation, then the match camera
/// is put over it and the intro plays. The match view (<see cref="MatchWorld"/>) can begin as soon as the arena is
/// in; its follow camera and the player's input wait for the intro to end. The status line tells how far it got.
/// </summary>
public static class ArenaMatch
{
    public const string SceneName = "Scene/Arena";
    public static readonly string[] SceneData = ["Data/Scene/Arena_HeightMap", "Data/Scene/Arena_Navmesh"];
    public const string Loading = "Loading the arena";
    public const string Loaded = "Arena loaded";

    private static int s_load;

    /// <summary>The camera made once the arena is in; none before.</summary>
    public static Camera? Camera { get; private set; }

    /// <summary>Whether the intro still has the camera.</summary>
    public static bool IntroPlaying { get; private set; }

    /// <summary>Raised once the intro is over (or could not play).</summary>
    public static event Action? IntroEnded;

    /// <summary>
    /// Loads the arena and shows the local demo match on it: the whole cast at its places, the player's hero walked
    /// by the player's input, the lane monsters walking their lanes. For playing without a game server.
    /// </summary>
    public static void Start() => Load(code =>
    {
        if (code == 0)
            LocalMatch.Begin();
    });

    /// <summary>
    /// Loads the arena (scene, camera, intro) and calls <paramref name="onReady"/> once: 0 when the arena is in and
    /// <see cref="MatchWorld.Begin"/> may be called (the intro is then playing), else the failure's code.
    /// </summary>
    public static void Load(Action<int> onReady)
    {
        ArgumentNullException.ThrowIfNull(onReady);
        Camera = null;
        IntroPlaying = false;
        var load = ++s_load;
        StatusLine.Show(Loading);
        SceneMgr.LoadScene(SceneName, SceneData, MatQuality.HI, LoaderMgr.ClearFlag.None, code =>
        {
            // A load superseded by an unload or another load has nothing to report.
            if (load == s_load)
                onReady(OnArena(code));
        });
    }

    /// <summary>Ends the match view and lets the arena go: its camera and scene.</summary>
    public static void Unload()
    {
        s_load++;
        MatchWorld.Current?.End(null);
        LocalMatch.Quit();
        if (IntroPlaying)
            EndIntro();
        if (Camera is { } camera && EngineObject.IsAlive(camera))
            camera.SceneObject.Destory(0f);
        Camera = null;
        SceneMgr.ClearScene();
    }

    private static int OnArena(int code)
    {
        if (code != 0)
        {
            StatusLine.Show($"The arena could not be loaded (code {code}: {(LocalCode)code})", failed: true);
            return code;
        }

        if (SceneMgr.CurSceneRoot is null)
        {
            StatusLine.Show("The arena has no scene root", failed: true);
            return (int)LocalCode.ASSET_FAULT;
        }

        StatusLine.Show(Loaded);
        var camera = Camera = MatchCamera.Make();
        Backdrop.Show();
        IntroPlaying = true;
        MatchIntro.Play(camera, introCode =>
        {
            if (introCode != 0)
                StatusLine.Show($"{Loaded}; the intro could not play (code {introCode}: {(LocalCode)introCode})", failed: true);
            EndIntro();
        });
        return 0;
    }

    private static void EndIntro()
    {
        if (!IntroPlaying)
            return;
        IntroPlaying = false;
        IntroEnded?.Invoke();
    }
}
