namespace Engine.UI;

/// <summary>
/// Late binding of atlases: a view that names its sprite by atlas and sprite name (<see cref="Image.AtlasName"/>)
/// asks here for the atlas. The first request for a name raises <see cref="atlasRequested"/>, whose handler answers
/// with the atlas now or later; every image waiting for that name gets it then, and later requests are answered
/// from what was bound. Without a handler the request waits until one is added. Main thread only.
/// </summary>
public static class SpriteAtlasManager
{
    private static readonly Dictionary<string, SpriteAtlas> Bound = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<Action<SpriteAtlas>>> Waiting = new(StringComparer.Ordinal);
    private static Action<string, Action<SpriteAtlas>>? s_requested;

    /// <summary>Raised once per atlas name that nobody has bound yet, with the callback that binds it.</summary>
    public static event Action<string, Action<SpriteAtlas>>? atlasRequested
    {
        add
        {
            s_requested += value;
            if (value is null)
                return;
            // Names asked for before anyone listened are asked again of the new handler.
            foreach (var name in Waiting.Keys.ToArray())
                value(name, atlas => Bind(name, atlas));
        }
        remove => s_requested -= value;
    }

    /// <summary>Names asked for and not yet answered.</summary>
    public static int WaitingCount => Waiting.Count;

    /// <summary>Calls <paramref name="callback"/> with the atlas of that name at once when it is bound, else once it is.</summary>
    public static void RequestAtlas(string name, Action<SpriteAtlas> callback)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(callback);
        if (Bound.TryGetValue(name, out var atlas) && EngineObject.IsAlive(atlas))
        {
            callback(atlas);
            return;
        }

        if (Waiting.TryGetValue(name, out var list))
        {
            list.Add(callback);
            return;
        }

        Waiting[name] = [callback];
        s_requested?.Invoke(name, a => Bind(name, a));
    }

    /// <summary>Forgets the binding of a name (its atlas was unloaded); the next request asks again.</summary>
    public static void Unbind(string name)
    {
        if (name is not null)
            Bound.Remove(name);
    }

    internal static void Reset()
    {
        Bound.Clear();
        Waiting.Clear();
        s_requested = null;
    }

    private static void Bind(string name, SpriteAtlas atlas)
    {
        if (!EngineObject.IsAlive(atlas))
            return;
        Bound[name] = atlas;
        if (!Waiting.Remove(name, out var list))
            return;
        foreach (var callback in list)
        {
            try
            {
                callback(atlas);
            }
            catch (Exception e)
            {
                Diagnostics.Log.Error($"An atlas binding of '{name}' failed: {e}");
            }
        }
    }
}
