using System.Text;
using BenchmarkDotNet.Attributes;
using Tessel.R9.Framework;

namespace Bench.data;

/// <summary>
/// Masking a 1,000-character chat text against a 2,000-word list. The baseline is the plain approach: a substring
/// search of the text for every word of the list, replacing each one found.
/// </summary>
[MemoryDiagnoser]
public class WordFilterBench
{
    private string[] _words = [];
    private string _text = "";

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(42);
        const string letters = "abcdefghijklmnopqrstuvwxyz";
        string Word(int length) => new([.. Enumerable.Range(0, length).Select(_ => letters[random.Next(letters.Length)])]);
        _words = [.. Enumerable.Range(0, 2000).Select(i => Word(3 + i % 6)).Distinct(StringComparer.Ordinal)];
        FilterExtensions.Reset();
        foreach (var word in _words)
            FilterExtensions.SetFilterDic(word);

        var text = new StringBuilder();
        while (text.Length < 1000)
        {
            // Mostly ordinary words, now and then one of the list and a long number.
            var roll = random.Next(20);
            text.Append(roll == 0 ? _words[random.Next(_words.Length)] : roll == 1 ? "13800138000" : Word(2 + random.Next(6))).Append(' ');
        }

        _text = text.ToString(0, 1000);
    }

    [Benchmark(Baseline = true)]
    public string SubstringScan()
    {
        var text = _text;
        foreach (var word in _words)
        {
            if (text.Contains(word, StringComparison.Ordinal))
                text = text.Replace(word, "*", StringComparison.Ordinal);
        }

        return FilterExtensions.numberRegex.Replace(text, "******");
    }

    [Benchmark]
    public string FilterHandle() => FilterExtensions.FilterHandle(_text, null)!;
}
