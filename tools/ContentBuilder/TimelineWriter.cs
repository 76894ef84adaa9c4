/*
 * Turns a timeline description into indented UTF-8 JSON. Write walks the tracks in order, checks
 * each kind, and has Clip build the JSON of each clip in the shape that kind needs. The finished
 * bytes are decoded once by TimelineReader before they are returned, so a timeline the reader
 * rejects as invalid data stops the build.
 */
using System.Text;
using Engine.Timeline;
using Newtonsoft.Json.Linq;
using Tessel.R9.Framework;

namespace Tessel.Tools.ContentBuilder;

/// <summary>Writes a <see cref="TimelineDescription"/> as a stored timeline (ending ".timeline") and checks that it reads back.</summary>
public static class TimelineWriter
{
    public const string Ending = ".timeline";

    public static byte[] Write(TimelineDescription description)
    {
        ArgumentNullException.ThrowIfNull(description);
        var tracks = new JArray();
        foreach (var track in description.Tracks)
        {
            if (track is null)
                throw new BuildException("a timeline has an empty track entry");
            // Kinds match in any letter case and are stored in lower case; a null kind stays null
            // and ends in the unknown-kind error.
            var kind = track.Kind?.ToLowerInvariant();
            var entry = new JObject { ["name"] = track.Name ?? string.Empty };
            if (kind == "generic")
                entry["type"] = typeof(GenericTrack).FullName;
            else if (kind is "activation" or "control" or "animation")
                entry["kind"] = kind;
            else
                throw new BuildException($"the timeline track '{track.Name}' has the unknown kind '{track.Kind}'");
            var clips = new JArray();
            foreach (var clip in track.Clips)
                clips.Add(Clip(kind, clip ?? throw new BuildException($"the timeline track '{track.Name}' has an empty clip entry")));
            entry["clips"] = clips;
            tracks.Add(entry);
        }

        var root = new JObject();
        // Only a missing duration is left out; an explicit 0 is still written.
        if (description.Duration is { } d)
            root["duration"] = d;
        root["tracks"] = tracks;
        var bytes = Encoding.UTF8.GetBytes(root.ToString(Newtonsoft.Json.Formatting.Indented));
        // The decoded result is dropped, since only the check matters. Invalid data becomes a
        // build error; other exceptions pass through unchanged.
        try
        {
            TimelineReader.Decode("timeline", bytes);
        }
        catch (InvalidDataException e)
        {
            throw new BuildException($"the timeline is not valid: {e.Message}", e);
        }

        return bytes;
    }

    private static JObject Clip(string kind, TimelineClipDescription clip)
    {
        // Write has already refused unknown kinds, so the last arm serves "activation", whose
        // clips need only their time range and get empty fields.
        JObject fields = kind switch
        {
            "generic" => new JObject { ["template"] = new JObject { ["type"] = clip.Type, ["id"] = clip.Id } },
            "control" => new JObject { ["Target"] = clip.Target ?? string.Empty, ["Activate"] = clip.Activate },
            "animation" => new JObject { ["Loop"] = clip.Loop, ["Bones"] = JArray.FromObject(clip.Bones ?? []) },
            _ => new JObject(),
        };
        // A generic clip also carries its type name, as its track does in Write; the other kinds
        // go without.
        var asset = new JObject { ["fields"] = fields };
        if (kind == "generic")
            asset["type"] = typeof(GenericClip).FullName;
        return new JObject
        {
            ["start"] = clip.Start,
            ["duration"] = clip.Duration,
            ["name"] = clip.Name ?? string.Empty,
            ["asset"] = asset,
        };
    }
}
