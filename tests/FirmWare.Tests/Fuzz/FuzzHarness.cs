using Tessel.TestSupport.Fuzz;
namespace Tessel.R9.FirmWare.Tests.Fuzz;

/// <summary>
/// Feeds mutated inputs to one reader, each call on a <see cref="Watchdog"/> with its allocation measured on the
/// thread that ran it. A call fails the run when it throws, does not return in time, allocates more
/// than <see cref="AllocationFactor"/> times its input plus the reader's fixed allowance, or refuses without a
/// log line. The run stops at its count or its time limit, whichever comes first.
/// </summary>
public sealed class FuzzHarness : IDisposable
{
    public const int AllocationFactor = 16;

    private static readonly TimeSpan CallLimit = TimeSpan.FromSeconds(5);

    private readonly Mutator _mutator;
    private readonly Func<int> _logLines;
    private readonly Watchdog _watchdog = new(CallLimit);

    /// <param name="seed">seeds the mutator</param>
    /// <param name="logLines">the number of error lines logged so far</param>
    public FuzzHarness(int seed, Func<int> logLines)
    {
        _mutator = new Mutator(seed);
        _logLines = logLines;
    }

    public List<string> Failures { get; } = [];

    public int Calls { get; private set; }

    /// <summary>Calls that refused their input, by either way.</summary>
    public int Refusals { get; private set; }

    /// <summary>The most any call allocated beyond its input's share.</summary>
    public long MostAllocated { get; private set; }

    /// <summary>
    /// Runs up to <paramref name="count"/> mutated inputs through <paramref name="read"/>, for at most
    /// <paramref name="time"/>. <paramref name="repair"/>, when given, mends what a format checks first (a checksum)
    /// in half of the inputs, so that the mutations also reach what lies behind that check.
    /// </summary>
    public void Run(string reader, IReadOnlyList<byte[]> seeds, int count, TimeSpan time, long allowance, Func<byte[], FuzzVerdict> read, Func<byte[], byte[]>? repair = null)
    {
        var until = DateTime.UtcNow + time;
        for (var i = 0; i < count && DateTime.UtcNow < until; i++)
        {
            var input = _mutator.Mutate(seeds[_mutator.Next(seeds.Count)]);
            if (repair is not null && _mutator.Next(2) == 0)
                input = repair(input);
            var lines = _logLines();
            var call = _watchdog.Run(() => read(input));
            Calls++;
            var name = $"{reader} #{i} ({input.Length} bytes)";
            if (call.Hung)
            {
                Failures.Add($"{name}: no answer within {CallLimit.TotalSeconds} s");
                return; // the call still runs; nothing after it can be trusted
            }

            var (outcome, escaped, allocated) = (call.Result as FuzzVerdict? ?? FuzzVerdict.Read, call.Escaped, call.Allocated);
            if (outcome != FuzzVerdict.Read)
                Refusals++;
            MostAllocated = Math.Max(MostAllocated, allocated - (AllocationFactor * (long)input.Length));
            if (escaped is not null)
                Failures.Add($"{name}: {escaped.GetType().Name} escaped: {escaped.Message}");
            if (allocated > (AllocationFactor * (long)input.Length) + allowance)
                Failures.Add($"{name}: allocated {allocated} bytes");
            if (outcome == FuzzVerdict.Refused && _logLines() == lines)
                Failures.Add($"{name}: refused without a log line");
        }
    }

    public void Dispose() => _watchdog.Dispose();
}
