using Engine;
using Engine.Timeline;
using Tessel.R9.FirmWare;
using Tessel.R9.Framework.Tests.core.data;
using Tessel.Tools.ContentBuilder;

namespace Tessel.R9.Framework.Tests.world.timeline;

/// <summary>
/// Built timelines in bundles or the built-in resources, with the loading settings naming where scene content comes
/// from: "Timeline/Intro" (activation, generic, control tracks), "Timeline/Broken" (damaged text, resources only: the builder refuses it for a bundle) and
/// "Timeline/Note" (a text asset, no timeline).
/// </summary>
public sealed class TimelineWorld : IDisposable
{
    public const string Intro = "Timeline/Intro.timeline";
    public const string Broken = "Timeline/Broken.timeline";
    public const string Note = "Timeline/Note.bytes";

    public TimelineWorld(bool bundles)
    {
        D = new DataWorld();
        TimelineManager.Reset();
        var description = new BuildDescription();
        description.Resources["Setting/LoadingSetting.setting"] = D.Source("loading.setting",
            $$$"""{"type":"Tessel.R9.FirmWare.LoadingSetting","fields":{"_loadScene":"{{{(bundles ? "Bundle" : "Resource")}}}"}}""");
        var broken = D.Source("broken.timeline", """{"tracks":[{"kind":"sound"}]}""");
        var note = D.Source("note.bytes", "just text");
        if (bundles)
        {
            description.Bundles["timeline/intro"] = new BundleDescription { Timelines = { [Intro] = IntroDescription() } };
            description.Bundles["timeline/other"] = new BundleDescription { Assets = { [Note] = note } };
        }
        else
        {
            description.Resources[Intro] = D.Source("intro.timeline", TimelineWriter.Write(IntroDescription()));
            description.Resources[Note] = note;
            description.Resources[Broken] = broken;
        }

        D.Build(description);
        LoaderMgr.ABundleLoader.Reset();
    }

    public DataWorld D { get; }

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

    public static long References(string path) => Math.Max(0, LoaderMgr.ReferenceCount(path));

    /// <summary>A director on "Timeline/name" with a looper beside it.</summary>
    public static Director Director(string name = "Intro")
    {
        var root = SceneObject.Find(TimelineManager.TimelineRootName) ?? new SceneObject(TimelineManager.TimelineRootName);
        var o = new SceneObject(name);
        o.Transform.SetParent(root.Transform);
        var director = o.AddComponent<Director>();
        o.AddComponent<TimelineLooper>();
        return director;
    }

    public int Load(Director director, string path)
    {
        int? code = null;
        TimelineManager.LoadTimeline(director, path, c => code = c);
        D.StepUntil(() => code is not null);
        return code!.Value;
    }

    public void Dispose()
    {
        TimelineManager.Reset();
        D.Dispose();
    }
}
