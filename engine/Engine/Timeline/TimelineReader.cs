/*
 * Turns the bytes of a stored timeline into a TimelineAsset with its tracks, clips and clip
 * assets. Decode walks down the JSON: ReadTrack makes a track and hands each clip to ReadClip,
 * which gets the clip's asset from ReadAsset. Each step passes on a path such as
 * intro.tracks[1].clips[0] for the error text. Types named in the text go through Make and times
 * through Seconds. The first fault ends the read with an exception, so a half-built timeline is
 * never returned.
 */
using System.Text.Json;
using Engine.Assets;

namespace Engine.Timeline;

/// <summary>
/// Reads a stored timeline (asset kind "timeline", ending ".timeline"), UTF-8 JSON:
/// <code>
/// {"duration": seconds (optional; else the end of the last clip),
///  "tracks": [{"kind": "activation" | "control" | "animation"  or  "type": full name of a track type,
///              "name": text, "muted": bool,
///              "clips": [{"start": s, "duration": s, "name": text,
///                         "asset": {"type": full name of a clip asset type (optional for the three kinds),
///                                   "fields": {member: value}}}]}]}
/// </code>
/// Named types must derive from <see cref="TrackAsset"/> or <see cref="PlayableAsset"/>: a stored timeline can make
/// nothing else. Any fault of the text is an <see cref="InvalidDataException"/> naming where it is.
/// </summary>
public static class TimelineReader
{
    public static TimelineAsset Decode(string name, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(data);
        // The elements read below belong to this document and stop working once it is disposed, so
        // all reading must happen before the method returns.
        using var doc = Json.Parse(data, "timeline");
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"the timeline '{name}' must be a JSON object");
        var timeline = new TimelineAsset(name);
        // A null duration counts as absent, so the length follows the last clip; 0 is a set length
        // and stays 0.
        if (root.TryGetProperty("duration", out var duration) && duration.ValueKind != JsonValueKind.Null)
            timeline.SetDuration(Seconds(duration, $"{name}.duration"));
        if (!root.TryGetProperty("tracks", out var tracks) || tracks.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException($"the timeline '{name}' needs a \"tracks\" array");
        var t = 0;
        foreach (var entry in tracks.EnumerateArray())
        {
            // The track is filled before it joins the timeline, so AddClip finds no Timeline to
            // mark as changed and Version rises once per track, in AddTrack.
            timeline.AddTrack(ReadTrack(entry, $"{name}.tracks[{t}]"));
            t++;
        }

        return timeline;
    }

    private static TrackAsset ReadTrack(JsonElement entry, string where)
    {
        if (entry.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"{where}: a track must be a JSON object");
        var kind = Json.OptionalString(entry, "kind");
        var typeName = Json.OptionalString(entry, "type");
        // Both members given, neither given, or an unknown kind such as "audio" all fall to the
        // last arm and throw.
        TrackAsset track = (kind, typeName) switch
        {
            ("activation", null) => new ActivationTrack(),
            ("control", null) => new ControlTrack(),
            ("animation", null) => new AnimationTrack(),
            (null, { } type) => Make<TrackAsset>(type, where),
            _ => throw new InvalidDataException($"{where}: a track needs a \"kind\" (activation, control, animation) or a \"type\", not both"),
        };
        track.Name = Json.OptionalString(entry, "name") ?? string.Empty;
        // Only the JSON literals true and false pass; null, 0 or the text "true" throws. Without
        // the member the track keeps the value it was made with.
        if (entry.TryGetProperty("muted", out var muted))
            track.Muted = muted.ValueKind == JsonValueKind.True || (muted.ValueKind != JsonValueKind.False ? throw new InvalidDataException($"{where}.muted: expected true or false") : false);
        if (!entry.TryGetProperty("clips", out var clips))
            return track;
        if (clips.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException($"{where}.clips: expected an array");
        var c = 0;
        foreach (var clip in clips.EnumerateArray())
        {
            // Clips may be stored in any order: AddClip sorts by start and keeps equal starts in
            // stored order, so starts 2, 0, 2 end up as 0, the first 2, the second 2.
            ReadClip(track, clip, $"{where}.clips[{c}]");
            c++;
        }

        return track;
    }

    private static void ReadClip(TrackAsset track, JsonElement entry, string where)
    {
        if (entry.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"{where}: a clip must be a JSON object");
        if (!entry.TryGetProperty("start", out var start) || !entry.TryGetProperty("duration", out var duration))
            throw new InvalidDataException($"{where}: a clip needs a \"start\" and a \"duration\"");
        // A missing asset goes on as a default element, whose kind is Undefined; ReadAsset treats
        // that like null.
        var asset = ReadAsset(track, entry.TryGetProperty("asset", out var a) ? a : default, where + ".asset");
        // AddClip makes the same test but throws an ArgumentException; testing first reports the
        // fault as bad data with its place.
        if (!track.Accepts(asset))
            throw new InvalidDataException($"{where}: a {track.GetType().Name} cannot hold a {asset.GetType().Name}");
        var made = track.AddClip(Seconds(start, where + ".start"), Seconds(duration, where + ".duration"), asset);
        made.DisplayName = Json.OptionalString(entry, "name") ?? string.Empty;
    }

    private static PlayableAsset ReadAsset(TrackAsset track, JsonElement entry, string where)
    {
        if (entry.ValueKind is not (JsonValueKind.Object or JsonValueKind.Undefined or JsonValueKind.Null))
            throw new InvalidDataException($"{where}: a clip asset must be a JSON object");
        var hasEntry = entry.ValueKind == JsonValueKind.Object;
        var typeName = hasEntry ? Json.OptionalString(entry, "type") : null;
        // A type in the text wins over the track's default. The default comes from the track's
        // class, so it skips Make's checks and must itself be a PlayableAsset that can be created
        // without arguments.
        PlayableAsset asset;
        if (typeName is not null)
            asset = Make<PlayableAsset>(typeName, where);
        else if (track.DefaultClipAssetType is { } fallback)
            asset = (PlayableAsset)Activator.CreateInstance(fallback)!;
        else
            throw new InvalidDataException($"{where}: a clip of a {track.GetType().Name} needs an asset \"type\"");
        if (hasEntry && entry.TryGetProperty("fields", out var fields))
            FieldPopulator.Populate(asset, fields, where);
        // Runs after the fields are set, and also when there were none, so an asset can refuse
        // missing values.
        try
        {
            asset.OnDecoded();
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            // Keeps the cause as inner exception; an InvalidDataException from the asset passes
            // through unchanged.
            throw new InvalidDataException($"{where}: {e.Message}", e);
        }

        return asset;
    }

    private static T Make<T>(string typeName, string where)
        where T : class
    {
        var type = TypeResolver.Find(typeName)
            ?? throw new InvalidDataException($"{where}: the type {typeName} is not known");
        // PlayableAsset itself is assignable but abstract, so naming it fails here, as does an
        // open generic type.
        if (!typeof(T).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters)
            throw new InvalidDataException($"{where}: {type.FullName} is not a {typeof(T).Name}");
        // This lookup finds public constructors only.
        if (type.GetConstructor(Type.EmptyTypes) is null)
            throw new InvalidDataException($"{where}: {type.FullName} has no parameterless constructor");
        return (T)Activator.CreateInstance(type)!;
    }

    private static double Seconds(JsonElement value, string where)
    {
        // The kind is tested first because TryGetDouble throws on anything but a number. The
        // limits match those of SetDuration and AddClip, so -0.5 is refused here with its path,
        // while 0 passes.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out var s) || !double.IsFinite(s) || s < 0)
            throw new InvalidDataException($"{where}: expected a finite number of seconds, 0 or more");
        return s;
    }
}
