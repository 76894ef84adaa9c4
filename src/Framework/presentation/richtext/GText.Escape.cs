using System.Text;
using Engine.UI;

namespace Tessel.R9.Framework;

public partial class GText
{
    /// <summary>
    /// Text from another player made safe to show: every "[" and "&lt;" is followed by an invisible word joiner, so
    /// none of it opens a tag or the engine's markup, and it shows as typed. With <paramref name="keepEmoji"/> plain
    /// emoji tags ("[key]", "[key|w|h]": no colour, link or path) stay working.
    /// </summary>
    public static string Escape(string playerText, bool keepEmoji = false)
    {
        ArgumentNullException.ThrowIfNull(playerText);
        if (playerText.AsSpan().IndexOfAny('[', '<') < 0)
            return playerText;
        var sb = new StringBuilder(playerText.Length + 8);
        var kept = keepEmoji ? KeptEmoji(playerText) : null;
        for (var i = 0; i < playerText.Length; i++)
        {
            var c = playerText[i];
            sb.Append(c);
            if (c == '<' || (c == '[' && kept?.Contains(i) != true))
                sb.Append(TextGenerator.WordJoiner);
        }

        return sb.ToString();
    }

    // Where the plain emoji tags start.
    private static HashSet<int> KeptEmoji(string text)
    {
        var starts = new HashSet<int>();
        var read = 0;
        for (var m = TagRegex.Match(text); m.Success && read < MaxTags; m = m.NextMatch(), read++)
        {
            var prefix = m.Groups[1].Value;
            if (prefix is "0x01" or "0x02")
                continue;
            if (m.Groups[4].Length == 0 && m.Groups[5].Length == 0 && m.Groups[6].Length == 0 && m.Groups[7].Length == 0)
                starts.Add(m.Index);
        }

        return starts;
    }
}
