using System.Globalization;
using System.Text;

namespace Tessel.R9.FirmWare;

/// <summary>
/// The address of a file of a version under the download root: "{root}/{version}/{path}", with every segment of the
/// path escaped, so that a name with "#", "?", "%" or a space asks for that file and not for a shorter path with a
/// fragment or a query.
/// </summary>
internal static class DownloadAddress
{
    public static string Of(string? root, uint version, string relPath) => Append(new StringBuilder(), root, version, relPath).ToString();

    /// <summary>Writes the address into <paramref name="builder"/> after clearing it, and returns it.</summary>
    public static StringBuilder Append(StringBuilder builder, string? root, uint version, string relPath)
    {
        ArgumentNullException.ThrowIfNull(builder);
        ArgumentNullException.ThrowIfNull(relPath);
        builder.Clear().Append(root).Append('/').Append(version.ToString(CultureInfo.InvariantCulture));
        foreach (var segment in relPath.Split('/'))
            builder.Append('/').Append(Uri.EscapeDataString(segment));
        return builder;
    }
}
