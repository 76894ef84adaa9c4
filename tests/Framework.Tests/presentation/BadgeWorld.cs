using Engine;
using Engine.UI;
using Tessel.R9.FirmWare;

namespace Tessel.R9.Framework.Tests.presentation;

/// <summary>
/// The presentation world for badge trees: passes on the main thread (an event queued in one frame is evaluated in
/// the next and shown in the one after) unless the worker is asked for, events built from targets, images to bind
/// and an observer that records what it is told.
/// </summary>
public sealed class BadgeWorld : IDisposable
{
    private readonly bool _worker;

    public BadgeWorld(bool worker = false)
    {
        _worker = worker;
        DebugSetting.Instance!.RedpointProcessInSubThread = worker;
        P.Step(1);
    }

    public PresentationWorld P { get; } = new();

    public IReadOnlyList<string> Errors => P.Errors;

    /// <summary>What the observer made by <see cref="Observe"/> was told, call by call.</summary>
    public List<Dictionary<string, bool>> Told { get; } = new();

    public static KeyValuePair<string, List<KeyValuePair<List<(string, int, int)>, long>>> Event(long value, params (string Id, int Matcher, int Pair)[] targets) =>
        new("test", [new KeyValuePair<List<(string, int, int)>, long>(targets.ToList(), value)]);

    /// <summary>Queues a value for pair 0 of matcher 0 of each point.</summary>
    public static void Send(long value, params string[] ids) =>
        RedPointMgr.AddRedpointEventData(Event(value, ids.Select(id => (id, 0, 0)).ToArray()));

    /// <summary>A point lit while its one value equals 1.</summary>
    public static void Point(string id, string? parent = null, List<string>? children = null)
    {
        RedPointMgr.Create(id, parent, children);
        RedPointMgr.SetMatchers(id, [new Matcher(1, OpType.Equal)]);
    }

    public Image Image(string name)
    {
        var o = new SceneObject(name, typeof(RectTransform), typeof(Image));
        o.Transform.SetParent(P.World.UiRoot.Transform, false);
        return o.GetComponent<Image>()!;
    }

    public void Observe(params string[] ids) => RedPointMgr.RegisterObserver(Record, ids.ToList());

    public void Record(Dictionary<string, bool> changes) => Told.Add(new Dictionary<string, bool>(changes));

    public static bool Lit(string id) => RedPointMgr.GetPointStatusByID(id);

    /// <summary>
    /// Steps frames until the manager is idle: at most 200 on the main thread; with the worker, whose pass takes real
    /// time, frames with a short sleep for up to ten seconds.
    /// </summary>
    public void Settle()
    {
        if (!_worker)
        {
            P.World.StepUntil(() => !RedPointMgr.Working);
            return;
        }

        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (RedPointMgr.Working && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            P.Step(1);
            Thread.Sleep(1);
        }

        Assert.False(RedPointMgr.Working, "the worker's pass did not come back within ten seconds");
    }

    public void Dispose()
    {
        RedPointMgr.Reset();
        DebugSetting.Instance!.RedpointProcessInSubThread = true;
        P.Dispose();
    }
}
