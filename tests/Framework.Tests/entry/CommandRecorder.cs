using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tessel.R9.Framework.Tests.entry;

/// <summary>The game logic's own command log (from its load context), read as (name, argument) pairs.</summary>
public sealed class CommandRecorder(object log)
{
    public object Log { get; } = log;

    private IList Entries => (IList)Log.GetType().GetProperty("Entries")!.GetValue(Log)!;

    public List<(string Name, object? Arg)> Calls => Entries.Cast<ITuple>().Select(t => ((string)t[0]!, t[1])).ToList();

    public IEnumerable<string> Names => Calls.Select(c => c.Name);

    public (string Name, object? Arg) Last => Calls[^1];

    public Vector2 LastMove => (Vector2)Calls.Last(c => c.Name == "Move").Arg!;

    public void Clear() => Entries.Clear();
}
