using Engine;
using Tessel.R9.FirmWare;
using Tessel.R9.Framework;

namespace Tessel.R9.Game;

/// <summary>
/// The sample match's set-up after the entry: the arena is loaded by the scene manager with its height map and
/// navigation, then the match camera is put over it, the intro plays and the characters are created at their places;
/// once the intro is over the lane monsters walk their lanes.
/// The status line tells how far it got.
/// </summary>
public static class ArenaMatch
{
    public const string SceneName = "Scene/Arena";
    public static readonly string[] SceneData = ["Data/Scene/Arena_HeightMap", "Data/Scene/Arena_Navmesh"];
    public const string Loading = "Loading the arena";
    public const string Loaded = "Arena loaded";

    /// <summary>The camera made once the arena is in; none before.</summary>
    public static Camera? Camera { get; private set; }

    public static void Start()
    {
        Camera = null;
        StatusLine.Show(Loading);
        SceneMgr.LoadScene(SceneName, SceneData, MatQuality.HI, LoaderMgr.ClearFlag.None, OnArena);
    }

    /// <summary>Loads the arena (scene, camera, intro) and calls <paramref name="onReady"/> once: 0 when ready for <see cref="MatchWorld.Begin"/>, else the failure's code.</summary>
    public static void Load(Action<int> onReady)
    {
        ArgumentNullException.ThrowIfNull(onReady);
        Start();
        onReady(0);
    }

    /// <summary>Ends the match view and lets the arena go.</summary>
    public static void Unload()
    {
        MatchWorld.Current?.End(null);
        Camera = null;
    }

    private static void OnArena(int code)
    {
        if (code != 0)
        {
            StatusLine.Show($"The arena could not be loaded (code {code}: {(LocalCode)code})", failed: true);
            return;
        }

        if (SceneMgr.CurSceneRoot is not { } root)
        {
            StatusLine.Show("The arena has no scene root", failed: true);
            return;
        }

        StatusLine.Show(Loaded);
        var camera = Camera = MatchCamera.Make();
        Backdrop.Show();
        MatchIntro.Play(camera, introCode =>
        {
            if (introCode != 0)
                StatusLine.Show($"{Loaded}; the intro could not play (code {introCode}: {(LocalCode)introCode})", failed: true);
            // The match starts moving once the intro is over (or could not play).
            LanePatrol.Start();
        });
        MatchCast.Create(root.Transform, (failed, firstCode) =>
        {
            if (failed > 0)
                StatusLine.Show($"{Loaded}; {failed} characters could not be loaded (code {firstCode}: {(LocalCode)firstCode})", failed: true);
        });
    }
}
