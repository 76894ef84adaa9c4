using System.Numerics;
using System.Reflection;

namespace Tessel.R9.Framework.Tests.entry;

/// <summary>The game logic's command interface as a recording stand-in: every call is kept, by name with its arguments, in order.</summary>
public class CommandRecorder : DispatchProxy
{
    public List<(string Name, object?[] Args)> Calls { get; } = new();

    /// <summary>A recorder implementing <paramref name="commands"/> (the game's own interface, from its load context).</summary>
    public static CommandRecorder For(Type commands) => (CommandRecorder)Create(commands, typeof(CommandRecorder));

    public IEnumerable<string> Names => Calls.Select(c => c.Name);

    public (string Name, object?[] Args) Last => Calls[^1];

    public Vector2 LastMove => (Vector2)Calls.Last(c => c.Name == "Move").Args[0]!;

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        Calls.Add((targetMethod!.Name, args ?? []));
        return null;
    }
}
