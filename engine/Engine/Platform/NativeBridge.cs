using Engine.Hosting;

namespace Engine.Platform;

/// <summary>
/// The bridge to the native side of the platform: classes found by name, their static fields, calls by name on
/// native objects, and the native side's messages to scene objects.
/// <para>
/// On the desktop there is no native side; the bridge holds a stand-in of it in the process. Every engine world
/// starts with the player class <see cref="PlayerClassName"/>, whose static field <see cref="CurrentActivityField"/>
/// is a fresh <see cref="KitHostActivity"/>. A host or a test can register other classes in its place.
/// </para>
/// Main thread only, except <see cref="SendMessage"/>.
/// </summary>
public static class NativeBridge
{
    /// <summary>The class of the engine's player on the native side.</summary>
    public const string PlayerClassName = "engine.player.PlayerActivity";

    /// <summary>The player class's static field that holds the activity the program runs in.</summary>
    public const string CurrentActivityField = "currentActivity";

    private static readonly Dictionary<string, NativeClass> Classes = new(StringComparer.Ordinal);
    private static int s_generation = -1;
    private static object? s_sender;

    /// <summary>
    /// The native object that sent the message being delivered right now (see <see cref="SendMessage"/>); none at
    /// any other time, also while a scene object receives a message that the program itself sent. A receiver that
    /// must only believe the native side asks this.
    /// </summary>
    public static object? MessageSender => s_sender;

    /// <summary>The class of that name; the bridge's error when the native side has no such class.</summary>
    public static NativeClass FindClass(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        EnsureWorld();
        if (!Classes.TryGetValue(name, out var found))
            throw new NativeCallException($"Class not found: {name}");
        return found;
    }

    /// <summary>Puts a class on the native side, in place of any class of that name.</summary>
    public static void RegisterClass(NativeClass nativeClass)
    {
        ArgumentNullException.ThrowIfNull(nativeClass);
        EnsureWorld();
        Classes[nativeClass.Name] = nativeClass;
    }

    /// <summary>Takes a class off the native side; false when there was none of that name.</summary>
    public static bool UnregisterClass(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        EnsureWorld();
        return Classes.Remove(name);
    }

    /// <summary>
    /// A message from the native side to the scene object named <paramref name="objectName"/>: at the start of the
    /// next frame the object (found as by <see cref="SceneObject.Find"/>) gets <see cref="SceneObject.SendMessage"/>
    /// of <paramref name="method"/> with <paramref name="arg"/>, and during that call
    /// <see cref="MessageSender"/> is <paramref name="sender"/>. Any thread. A message for a missing object is
    /// dropped with a warning; one posted before the engine world was reset is dropped silently.
    /// </summary>
    public static void SendMessage(object sender, string objectName, string method, string arg)
    {
        ArgumentNullException.ThrowIfNull(sender);
        ArgumentException.ThrowIfNullOrEmpty(objectName);
        ArgumentException.ThrowIfNullOrEmpty(method);
        ArgumentNullException.ThrowIfNull(arg);
        var generation = World.Generation;
        if (Environment.CurrentManagedThreadId == Application.MainThreadId)
            MainThreadQueue.EnsureAttached();
        void Deliver()
        {
            if (generation != World.Generation)
                return;
            var target = SceneObject.Find(objectName);
            if (target is null)
            {
                Diagnostics.Log.Warning($"The native message {method} found no scene object named '{objectName}'.");
                return;
            }

            var outer = s_sender;
            s_sender = sender;
            try
            {
                target.SendMessage(method, arg);
            }
            finally
            {
                s_sender = outer;
            }
        }

        if (!MainThreadQueue.Post(Deliver))
            Deliver();
    }

    /// <summary>Every engine world starts with the stand-in native side and nothing else.</summary>
    private static void EnsureWorld()
    {
        if (s_generation == World.Generation)
            return;
        s_generation = World.Generation;
        Classes.Clear();
        var player = new NativeClass(PlayerClassName);
        player.SetStatic(CurrentActivityField, new KitHostActivity());
        Classes[player.Name] = player;
    }
}
