using Engine;
using Engine.Timeline;
using Tessel.R9.FirmWare;
using Tessel.R9.Framework;

namespace Tessel.R9.Game;

/// <summary>
/// The match intro: the arena's director "MatchIntro" plays the intro timeline once, its camera track flying the
/// match camera from straight above the map down behind team 1's base, looking north across the arena, while its banner track shows the banner.
/// The camera is handed to the player when the intro ends, and the timeline is given back to the loader then.
/// </summary>
public static class MatchIntro
{
    public const string DirectorName = "MatchIntro";
    public const string TimelinePath = "Timeline/MatchIntro.timeline";
    public const string CameraTrack = "CameraMove";
    public const string BannerTrack = "Banner";
    public const string BannerName = "MatchBanner";
    public const string BannerText = "The match begins";
    public static readonly Color BannerColor = new(1f, 0.86f, 0.35f, 1f);

    /// <summary>Loads and plays the intro; <paramref name="onEnded"/> hears 0 when it has played out, else the failure's code (the camera is then free at once).</summary>
    public static void Play(Camera camera, Action<int>? onEnded)
    {
        var director = TimelineManager.GetDirector(DirectorName);
        if (director is null)
        {
            ULogger.Error(0, "Tessel.R9.Game: the arena has no director {0}", DirectorName);
            Free(camera, onEnded, (int)LocalCode.FAILED);
            return;
        }

        var mover = camera.GetComponent<MatchCamera>();
        if (mover is not null)
            mover.Enabled = false;
        var banner = MakeBanner();
        TimelineManager.LoadTimeline(director, TimelinePath, code =>
        {
            if (code != 0 || !EngineObject.IsAlive(camera))
            {
                ULogger.Error(0, "Tessel.R9.Game: the intro timeline {0} could not be loaded (code {1})", TimelinePath, code);
                banner.Destory(0f);
                Free(camera, onEnded, code != 0 ? code : (int)LocalCode.CANCELED);
                return;
            }

            Bind(director, CameraTrack, camera.SceneObject);
            Bind(director, BannerTrack, banner);
            director.WrapMode = DirectorWrapMode.None;
            director.Stopped += Ended;
            director.Play();
            // At its first pose now, not a frame later.
            director.Evaluate();
        });

        void Ended(Director d)
        {
            d.Stopped -= Ended;
            // The intro plays once: its timeline goes back to the loader and the banner with it.
            TimelineManager.UnloadTimeline(d);
            banner.Destory(0f);
            Free(camera, onEnded, 0);
        }
    }

    private static void Free(Camera camera, Action<int>? onEnded, int code)
    {
        if (EngineObject.IsAlive(camera) && camera.GetComponent<MatchCamera>() is { } mover)
            mover.Enabled = true;
        onEnded?.Invoke(code);
    }

    // Tracks are bound by name, so the timeline's track order is free to change.
    private static void Bind(Director director, string track, object target)
    {
        var timeline = director.Asset!;
        for (var i = 0; i < timeline.OutputTrackCount; i++)
        {
            if (timeline.GetOutputTrack(i)?.Name == track)
            {
                TimelineManager.SetTimelineBinding(director, i, target);
                return;
            }
        }

        ULogger.Error(0, "Tessel.R9.Game: the intro timeline has no track {0}", track);
    }

    // Stored switched off: the banner track shows it while its clip runs. Without a UI there is nothing to show.
    private static SceneObject MakeBanner()
    {
        var obj = UiLine.Make(BannerName, 0.72f, 0.86f, 56, BannerColor, BannerText)?.SceneObject ?? new SceneObject(BannerName);
        obj.SetActive(false);
        return obj;
    }
}
