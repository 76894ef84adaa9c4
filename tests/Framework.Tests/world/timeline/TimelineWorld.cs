/*
 * Builds the content that timeline tests play and resets the static managers around it. The
 * constructor describes resources or bundles, has DataWorld build them, and leaves the loaders
 * ready. Tests then create directors or load scenes and wait through Load and LoadScene, which
 * turn callbacks into plain return codes by stepping the engine. Managers, loaders and the scene
 * are shared state, so only one instance should live at a time, and it must be disposed.
 */
using Engine;
using Engine.Timeline;
using Tessel.R9.FirmWare;
using Tessel.R9.Framework.Tests.core.data;
using Tessel.Tools.ContentBuilder;

namespace Tessel.R9.Framework.Tests.world.timeline;

/// <summary>
/// Built timelines in bundles or the built-in resources, with the loading settings naming where scene content comes
/// from: "Timeline/Intro" (activation, generic, control tracks), "Timeline/Broken" (damaged text, resources only: the builder refuses it for a bundle) and
/// "Timeline/Note" (a text asset, no timeline). With bundles also the scenes "Scenes/Stage" (a "Timeline" object with
/// the directors "Intro", looping, and "Outro", inactive) and "Scenes/Twice" (two directors named "Intro").
/// </summary>
public sealed class TimelineWorld : IDisposable
{
    public const string Intro = "Timeline/Intro.timeline";
    public const string Broken = "Timeline/Broken.timeline";
    public const string Note = "Timeline/Note.bytes";
    public const string Stage = "Scenes/Stage.scene";
    public const string Twice = "Scenes/Twice.scene";

    public TimelineWorld(bool bundles)
    {
        // Comes first because the source files and the build below go through it.
        D = new DataWorld();
        SceneMgr.Reset();
        TimelineManager.Reset();
        var description = new BuildDescription();
        // Three dollar signs make triple braces the interpolation marks, so the single and double
        // braces of the JSON stay literal. With bundles the field reads "_loadScene":"Bundle".
        description.Resources["Setting/LoadingSetting.setting"] = D.Source("loading.setting",
            $$$"""{"type":"Tessel.R9.FirmWare.LoadingSetting","fields":{"_loadScene":"{{{(bundles ? "Bundle" : "Resource")}}}"}}""");
        // A track of kind "sound", which is none of the three kinds the Intro timeline uses, makes
        // this asset fail to load.
        var broken = D.Source("broken.timeline", """{"tracks":[{"kind":"sound"}]}""");
        var note = D.Source("note.bytes", "just text");
        if (bundles)
        {
            description.Bundles["timeline/intro"] = new BundleDescription { Timelines = { [Intro] = IntroDescription() } };
            description.Bundles["timeline/other"] = new BundleDescription { Assets = { [Note] = note } };
            // Placed in both scenes as the first root, beside the "Timeline" object that holds the
            // directors.
            const string root = """{"name":"@Scene_Root","components":[{"type":"Tessel.R9.Framework.SceneRoot"}]}""";
            const string director = """{"type":"Engine.Timeline.Director","fields":{"WrapMode":"Loop"}}""";
            var stage = D.Source("stage.scene", $$$"""
                {"roots":[{{{root}}},{"name":"Timeline","children":[
                  {"name":"Intro","components":[{{{director}}},{"type":"Tessel.R9.Framework.TimelineLooper"}]},
                  {"name":"Outro","active":false,"components":[{{{director}}}]}]}]}
                """);
            // Well-formed scene text; only the repeated name "Intro" makes it a bad case, and that
            // shows when the directors are gathered after the load.
            var twice = D.Source("twice.scene", $$$"""
                {"roots":[{{{root}}},{"name":"Timeline","children":[
                  {"name":"Intro","components":[{{{director}}}]},{"name":"Intro","components":[{{{director}}}]}]}]}
                """);
            description.Bundles["scene/stage"] = new BundleDescription { Scenes = { [Stage] = stage } };
            description.Bundles["scene/twice"] = new BundleDescription { Scenes = { [Twice] = twice } };
        }
        else
        {
            // Written from the same description that the bundle gets, so a test sees the same
            // tracks and times from either source.
            description.Resources[Intro] = D.Source("intro.timeline", TimelineWriter.Write(IntroDescription()));
            description.Resources[Note] = note;
            description.Resources[Broken] = broken;
        }

        D.Build(description);
        // Follows the build and comes before the first load, so the loader starts on the new
        // content without state from an earlier test.
        LoaderMgr.ABundleLoader.Reset();
    }

    public DataWorld D { get; }

    /// <summary>
    /// The times are chosen to interact. The gate is on from 1 to 2 s and the control section runs
    /// from 2 to 3.5 s. The event at 0.5 s plays once, while the one at 2.5 s repeats with each
    /// loop. Track order matters too, as tests address tracks by index: 0 activation, 1 generic, 2
    /// control.
    /// </summary>
    public static TimelineDescription IntroDescription() => new()
    {
        Duration = 4,
        Tracks =
        {
            new TimelineTrackDescription { Kind = "activation", Name = "gate", Clips = { new TimelineClipDescription { Start = 1, Duration = 1 } } },
            new TimelineTrackDescription
            {
                Kind = "generic", Name = "events",
                Clips =
                {
                    new TimelineClipDescription { Start = 0.5, Duration = 0.5, Type = 3, Id = 7 },
                    new TimelineClipDescription { Start = 2.5, Duration = 0.5, Type = 4, Id = 8 },
                },
            },
            new TimelineTrackDescription { Kind = "control", Name = "loop", Clips = { new TimelineClipDescription { Start = 2, Duration = 1.5, Activate = false } } },
        },
    };

    /// <summary>
    /// A negative count from the loader is read as 0, so tests can compare with 0 whether or not
    /// the path is known to it.
    /// </summary>
    public static long References(string path) => Math.Max(0, LoaderMgr.ReferenceCount(path));

    /// <summary>A director on "Timeline/name" with a looper beside it.</summary>
    public static Director Director(string name = "Intro")
    {
        // Reuses the root if there is one, so several directors, even two of the same name, end up
        // as siblings where TimelineManager looks for them.
        var root = SceneObject.Find(TimelineManager.TimelineRootName) ?? new SceneObject(TimelineManager.TimelineRootName);
        var o = new SceneObject(name);
        o.Transform.SetParent(root.Transform);
        var director = o.AddComponent<Director>();
        o.AddComponent<TimelineLooper>();
        return director;
    }

    public int Load(Director director, string path)
    {
        // Null means not reported yet, which keeps a reported 0 apart from no answer. A callback
        // that comes within the call is handled too, since the condition then already holds.
        int? code = null;
        TimelineManager.LoadTimeline(director, path, c => code = c);
        D.StepUntil(() => code is not null);
        return code!.Value;
    }

    /// <summary>Loads a scene through the scene manager and steps until it reported.</summary>
    public int LoadScene(string scene)
    {
        // The same waiting as in Load. The code is the scene manager's own result, so errors met
        // while gathering directors have to be looked up in the log.
        int? code = null;
        SceneMgr.LoadScene(scene, null, MatQuality.HI, LoaderMgr.ClearFlag.None, c => code = c);
        D.StepUntil(() => code is not null);
        return code!.Value;
    }

    public void Dispose()
    {
        // The managers let go of their directors and scene while the engine world still exists; D
        // goes last because it was made first.
        TimelineManager.Reset();
        SceneMgr.Reset();
        D.Dispose();
    }
}
