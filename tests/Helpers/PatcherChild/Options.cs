/*
 * Reads the arguments as pairs of name and value and builds the record from them, throwing
 * ArgumentException when one of the five required names is missing.
 */
namespace Tessel.R9.PatcherChild;

/// <summary>The command line: --package, --resources, --data, --cache, --server, and optionally --steps handshake, --limit S.</summary>
internal sealed record Options(string Package, string Resources, string Data, string Cache, string Server, bool StepHandshake, TimeSpan Limit)
{
    public static Options Parse(string[] args)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        // A last name without a value is left out, and a repeated name keeps its later value.
        for (var i = 0; i + 1 < args.Length; i += 2)
            values[args[i]] = args[i + 1];
        string Need(string key) => values.TryGetValue(key, out var v) ? v : throw new ArgumentException("missing " + key);
        // Without --limit the limit is 60 seconds.
        return new Options(
            Need("--package"),
            Need("--resources"),
            Need("--data"),
            Need("--cache"),
            Need("--server"),
            values.TryGetValue("--steps", out var steps) && steps == "handshake",
            TimeSpan.FromSeconds(values.TryGetValue("--limit", out var l) ? double.Parse(l, System.Globalization.CultureInfo.InvariantCulture) : 60));
    }
}
