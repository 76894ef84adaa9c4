/*
 * Turns the JSON bytes of a controller into a linked AnimatorControllerAsset. Decode reads the
 * parameters, then each layer through ReadLayer, which descends into ReadState, ReadTransition and
 * ReadBehaviour. Each is given a path such as "name.layers[0].states[2]" to put in its error
 * messages, while Array, Text and Number fetch members and check their shape. The default state
 * and behaviour types are resolved during reading, but transition targets and condition parameters
 * stay names until the asset's constructor links them. The JSON document is disposed when Decode
 * returns, so anything kept longer must be copied out of it.
 */
using System.Text.Json;
using Engine.Assets;

namespace Engine.Animation;

/// <summary>
/// Reads a stored controller asset, UTF-8 JSON:
/// <code>
/// {"parameters": [{"name": text, "type": "int" | "float" | "bool" | "trigger", "default": number}],
///  "layers": [{"name": text, "default": state name (optional: the first state),
///              "states": [{"name": text, "clip": clip name, "speed": number, "loop": bool (optional: as the clip),
///                          "events": [{"time": clip seconds, "function": text, "int": n, "float": n, "string": text}],
///                          "behaviours": [{"type": full name of a state-machine behaviour type, "fields": {member: value}}],
///                          "transitions": [transition]}],
///              "anyState": [transition], "anyStateBehaviours": [behaviour, named "Any State"]}]}
/// transition: {"to": state name, "conditions": [{"parameter": text, "mode": "if" | "ifNot" | "greater" | "less" |
///              "equals" | "notEqual", "threshold": number}], "exitTime": normalised time (optional),
///              "duration": seconds, "toSelf": bool}
/// </code>
/// Behaviour types must derive from <see cref="StateMachineBehaviour"/>: a stored controller can make nothing else.
/// Any fault of the text is an <see cref="InvalidDataException"/> naming where it is.
/// </summary>
public static class AnimatorControllerReader
{
    /// <summary>Bounds that keep a damaged file from making the reader build what it announces.</summary>
    public const int MaxLayers = 16;

    /// <summary>
    /// Counted per layer, so with 16 layers a controller can hold up to 16 × 1024 = 16,384 states.
    /// </summary>
    public const int MaxStates = 1024;

    public static AnimatorControllerAsset Decode(string name, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(data);
        using var doc = Json.Parse(data, "animator controller");
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"the controller '{name}' must be a JSON object");
        var parameters = new List<AnimatorControllerParameter>();
        var i = 0;
        foreach (var p in Array(root, "parameters", name, required: false))
        {
            var where = $"{name}.parameters[{i++}]";
            var kind = Text(p, "type", where) switch
            {
                "int" => AnimatorControllerParameterType.Int,
                "float" => AnimatorControllerParameterType.Float,
                "bool" => AnimatorControllerParameterType.Bool,
                "trigger" => AnimatorControllerParameterType.Trigger,
                var other => throw new InvalidDataException($"{where}: unknown parameter type '{other}'"),
            };
            // Without a "default" the parameter starts at 0, which for a bool or trigger means not
            // set.
            parameters.Add(new AnimatorControllerParameter(Text(p, "name", where), kind, Number(p, "default", where, 0f)));
        }

        var layers = new List<AnimatorLayer>();
        i = 0;
        foreach (var l in Array(root, "layers", name, required: true))
        {
            // Tested before the next layer is read: 16 layers pass, and a seventeenth ends the
            // load without being built.
            if (layers.Count == MaxLayers)
                throw new InvalidDataException($"{name}: more than {MaxLayers} layers");
            layers.Add(ReadLayer(l, $"{name}.layers[{i++}]"));
        }

        // The constructor reports bad links, and an empty "layers" array, as ArgumentException.
        // Rewrapping gives the caller the same exception type as for faults found while reading,
        // with the first one kept inside.
        try
        {
            return new AnimatorControllerAsset(name, parameters, layers);
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException($"{name}: {e.Message}", e);
        }
    }

    private static AnimatorLayer ReadLayer(JsonElement l, string where)
    {
        var layer = new AnimatorLayer(Text(l, "name", where));
        var s = 0;
        foreach (var e in Array(l, "states", where, required: true))
        {
            if (layer.States.Count == MaxStates)
                throw new InvalidDataException($"{where}: more than {MaxStates} states");
            layer.States.Add(ReadState(e, $"{where}.states[{s++}]"));
        }

        var t = 0;
        foreach (var e in Array(l, "anyState", where, required: false))
            layer.AnyStateTransitions.Add(ReadTransition(e, $"{where}.anyState[{t++}]"));
        var b = 0;
        foreach (var e in Array(l, "anyStateBehaviours", where, required: false))
            layer.AnyStateBehaviours.Add(ReadBehaviour(e, $"{where}.anyStateBehaviours[{b++}]"));
        // Must come after the states are added, because IndexOf searches the layer's own list.
        // Without a "default" the layer's DefaultState is left as it was made.
        if (Json.OptionalString(l, "default") is { } start)
        {
            layer.DefaultState = layer.IndexOf(Animator.StringToHash(start));
            if (layer.DefaultState < 0)
                throw new InvalidDataException($"{where}: the default state '{start}' is not one of the layer's states");
        }
        return layer;
    }

    private static AnimatorState ReadState(JsonElement e, string where)
    {
        var events = new List<AnimationEvent>();
        var n = 0;
        foreach (var ev in Array(e, "events", where, required: false))
        {
            var at = $"{where}.events[{n++}]";
            // The int is read as a float and cut toward zero, so 2.9 becomes 2, and whole numbers
            // are exact only up to 16,777,216.
            events.Add(new AnimationEvent
            {
                Time = Number(ev, "time", at, 0f),
                FunctionName = Text(ev, "function", at),
                IntParameter = (int)Number(ev, "int", at, 0f),
                FloatParameter = Number(ev, "float", at, 0f),
                StringParameter = Json.OptionalString(ev, "string") ?? string.Empty,
            });
        }

        // Three outcomes: true, false, or null when the key is absent or null, which leaves
        // looping to the clip. Any other kind, such as the text "true", is refused rather than
        // converted.
        bool? loop = e.TryGetProperty("loop", out var l) && l.ValueKind != JsonValueKind.Null
            ? l.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new InvalidDataException($"{where}.loop: expected true or false"),
            }
            : null;
        // A state without a clip gets an empty name, which Animator.FindClip answers with no clip.
        // An absent speed is 1, so the state plays at normal pace.
        var state = new AnimatorState(Text(e, "name", where))
        {
            Clip = Json.OptionalString(e, "clip") ?? string.Empty,
            Speed = Number(e, "speed", where, 1f),
            Loop = loop,
            Events = events,
        };
        var b = 0;
        foreach (var entry in Array(e, "behaviours", where, required: false))
        {
            var (type, fields) = ReadBehaviour(entry, $"{where}.behaviours[{b++}]");
            state.AddBehaviour(type, fields);
        }

        var t = 0;
        foreach (var entry in Array(e, "transitions", where, required: false))
            state.Transitions.Add(ReadTransition(entry, $"{where}.transitions[{t++}]"));
        return state;
    }

    /// <summary>
    /// Returns the type with its field values instead of an instance, because each animator makes
    /// its own copy from this pair in Animator.Copy.
    /// </summary>
    private static (Type Type, JsonElement Fields) ReadBehaviour(JsonElement entry, string at)
    {
        var typeName = Text(entry, "type", at);
        var type = TypeResolver.Find(typeName) ?? throw new InvalidDataException($"{at}: the type {typeName} is not known");
        // The type is checked before anything is made of it: a stored controller can make state-machine behaviours only.
        if (!typeof(StateMachineBehaviour).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters || type.GetConstructor(Type.EmptyTypes) is null)
            throw new InvalidDataException($"{at}: {type.FullName} is not a state-machine behaviour with a parameterless constructor");
        // Clone detaches the fields from the document that Decode disposes; without it, an
        // animator copying the behaviour later would read a disposed document. With no "fields"
        // the element is the default one, of kind Undefined.
        var fields = entry.TryGetProperty("fields", out var f) ? f.Clone() : default;
        // Made once here so that a bad field fails the load, not the first animator that uses the asset.
        FieldPopulator.Populate(Activator.CreateInstance(type)!, fields, at);
        return (type, fields);
    }

    private static AnimatorTransition ReadTransition(JsonElement e, string where)
    {
        // The list may stay empty: Animator.Holds then finds nothing that fails and returns true.
        var conditions = new List<AnimatorCondition>();
        var c = 0;
        foreach (var entry in Array(e, "conditions", where, required: false))
        {
            var at = $"{where}.conditions[{c++}]";
            var mode = Text(entry, "mode", at) switch
            {
                "if" => AnimatorConditionMode.If,
                "ifNot" => AnimatorConditionMode.IfNot,
                "greater" => AnimatorConditionMode.Greater,
                "less" => AnimatorConditionMode.Less,
                "equals" => AnimatorConditionMode.Equals,
                "notEqual" => AnimatorConditionMode.NotEqual,
                var other => throw new InvalidDataException($"{at}: unknown condition mode '{other}'"),
            };
            // The threshold may be left out, as "if" and "ifNot" do not look at it; for the other
            // modes it is then 0. Whether the mode suits the parameter's kind is checked when the
            // asset links the condition.
            conditions.Add(new AnimatorCondition(Text(entry, "parameter", at), mode, Number(entry, "threshold", at, 0f)));
        }

        // Null means no exit time was given, which is kept distinct from an exit time of 0.
        float? exit = e.TryGetProperty("exitTime", out var x) && x.ValueKind != JsonValueKind.Null ? Number(e, "exitTime", where, 0f) : null;
        var duration = Number(e, "duration", where, 0f);
        // Zero passes and is also the value when the key is absent; -0.1 is refused. Number lets
        // only finite values through, so no NaN can slip past this comparison.
        if (duration < 0f)
            throw new InvalidDataException($"{where}.duration: a cross-fade cannot last less than nothing");
        // The target is still only a name here; LinkTransition fills in its index. "toSelf" counts
        // only as a literal true, and anything else, or no key, reads as false.
        return new AnimatorTransition(Text(e, "to", where), conditions)
        {
            ExitTime = exit,
            Duration = duration,
            CanTransitionToSelf = e.TryGetProperty("toSelf", out var self) && self.ValueKind == JsonValueKind.True,
        };
    }

    /// <summary>
    /// An optional key that is absent or null gives an empty sequence, so callers can loop without
    /// a null test. A key holding something other than an array is an error even when optional.
    /// Required means present, not filled: an empty "states" array passes here and is refused by
    /// the asset's constructor.
    /// </summary>
    private static JsonElement.ArrayEnumerator Array(JsonElement obj, string key, string where, bool required)
    {
        if (obj.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"{where}: expected a JSON object");
        if (!obj.TryGetProperty(key, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            if (required)
                throw new InvalidDataException($"{where}: needs a \"{key}\" array");
            return EmptyArray();
        }
        if (value.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException($"{where}.{key}: expected an array");
        return value.EnumerateArray();
    }

    /// <summary>
    /// Shared by all calls and kept undisposed, because the enumerators handed out read from it.
    /// </summary>
    private static readonly JsonDocument Empty = JsonDocument.Parse("[]");

    private static JsonElement.ArrayEnumerator EmptyArray() => Empty.RootElement.EnumerateArray();

    private static string Text(JsonElement obj, string key, string where)
    {
        if (obj.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"{where}: expected a JSON object");
        var text = Json.OptionalString(obj, key);
        // An empty text is refused like a missing one, so names, types and modes have at least one
        // character.
        return string.IsNullOrEmpty(text) ? throw new InvalidDataException($"{where}: needs a \"{key}\" text") : text;
    }

    private static float Number(JsonElement obj, string key, string where, float fallback)
    {
        // Only an absent or null value takes the fallback; a value of the wrong kind is an error.
        if (!obj.TryGetProperty(key, out var value) || value.ValueKind == JsonValueKind.Null)
            return fallback;
        // The kind is tested first because TryGetSingle throws on anything but a number. The
        // finite test is needed as well, since a number such as 1e39 is valid JSON but too large
        // for a float and can come back as infinity.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetSingle(out var f) || !float.IsFinite(f))
            throw new InvalidDataException($"{where}.{key}: expected a finite number");
        return f;
    }
}
