using System.Globalization;
using System.Text.RegularExpressions;
using Engine;

namespace Tessel.R9.Framework;

public partial class GText
{
    /// <summary>One tag read apart; one instance per label, reset for every tag.</summary>
    public sealed class MatchResult
    {
        private string _colorStr = string.Empty;
        private string _gradientColorStr = string.Empty;
        private Color _color;
        private Color _gradientColor;

        public MatchType Type { get; private set; }

        public string Prefix { get; private set; } = string.Empty;

        public int Width { get; private set; }

        public int Height { get; private set; }

        public string Url { get; private set; } = string.Empty;

        public string ResPath { get; private set; } = string.Empty;

        /// <summary>The tag's colour as written ("#" and six hex digits), empty without one.</summary>
        public string ColorString => _colorStr;

        public bool HasColor => _colorStr.Length > 0;

        public bool HasGradientColor => _gradientColorStr.Length > 0;

        public Color Color => _color;

        public Color GradientColor => _gradientColor;

        /// <summary>
        /// Reads a match of the tag grammar. Sizes are clamped to 1..<see cref="MaxTagSize"/> (a digit run too long
        /// for a number counts as the largest), so no text can make a quad of no height or one that fills the screen.
        /// </summary>
        public void Parse(Match? match, int fontSize)
        {
            Reset();
            if (match is null || !match.Success || match.Groups.Count != 8)
                return;
            Prefix = match.Groups[1].Value;
            int width = fontSize, height = fontSize;
            var sizes = match.Groups[2].ValueSpan;
            var n = 0;
            foreach (var range in sizes.Split('|'))
            {
                var digits = sizes[range];
                if (digits.IsEmpty)
                    continue;
                var value = Bounded(digits);
                if (n == 0)
                    width = height = value;
                else
                    height = value;
                n++;
            }

            Width = Math.Clamp(width, 1, MaxTagSize);
            Height = Math.Clamp(height, 1, MaxTagSize);
            var colour = match.Groups[4].Value;
            _colorStr = colour.Length > 0 ? colour[1..] : string.Empty;
            _gradientColorStr = match.Groups[5].Value;
            var url = match.Groups[6].Value;
            Url = url.Length > 0 ? url[1..] : string.Empty;
            var rest = match.Groups[7].Value;
            ResPath = rest.Length > 0 ? rest[1..] : string.Empty;
            Type = Prefix switch
            {
                "0x01" => Url.Length > 0 && ResPath.Length > 0 ? MatchType.HyperLink : MatchType.None,
                "0x02" => ResPath.Length > 0 ? MatchType.Texture : MatchType.None,
                _ => MatchType.Emoji,
            };
            if (HasColor && ColorUtility.TryParseHtmlString(_colorStr, out var c))
                _color = c;
            if (HasGradientColor && ColorUtility.TryParseHtmlString(_gradientColorStr, out var g))
                _gradientColor = g;
        }

        private static int Bounded(ReadOnlySpan<char> digits) =>
            int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : int.MaxValue;

        private void Reset()
        {
            Type = MatchType.None;
            Prefix = Url = ResPath = _colorStr = _gradientColorStr = string.Empty;
            Width = Height = 0;
            _color = _gradientColor = default;
        }
    }
}
