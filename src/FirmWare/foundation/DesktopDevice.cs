using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Tessel.R9.FirmWare;

/// <summary>Facts about the desktop machine the program runs on, for the platform bridge.</summary>
internal static class DesktopDevice
{
    // The identity is derived from the machine's id, never the id itself: the machine id is a secret of the
    // machine, and a derived value cannot be matched with what other programs report.
    private const string IdentityPurpose = "Tessel R9 device identity";
    private const string IdentityFile = "device-id";

    private static string? s_identity;

    /// <summary>
    /// A stable identity of this desktop: 32 lower-case hexadecimal digits derived from the machine id, or from an
    /// id made once and kept in the persistent data folder where the machine has none. None when neither works.
    /// </summary>
    internal static string? Identity => s_identity ??= MakeIdentity();

    internal static string CpuType
    {
        get
        {
            foreach (var line in ReadLines("/proc/cpuinfo"))
            {
                if (line.StartsWith("model name", StringComparison.Ordinal) && line.IndexOf(':') is var colon and > 0)
                    return line[(colon + 1)..].Trim();
            }

            return System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture.ToString();
        }
    }

    /// <summary>A figure of the kernel's memory table in MiB; none when it cannot be read.</summary>
    internal static ulong? MemoryInfo(string key)
    {
        foreach (var line in ReadLines("/proc/meminfo"))
        {
            if (!line.StartsWith(key + ":", StringComparison.Ordinal))
                continue;
            var parts = line[(key.Length + 1)..].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length > 0 && ulong.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var kib))
                return kib / 1024;
        }

        return null;
    }

    internal static void ResetIdentity() => s_identity = null;

    private static string? MakeIdentity()
    {
        var seed = ReadSeed("/etc/machine-id") ?? ReadSeed("/var/lib/dbus/machine-id") ?? KeptSeed();
        if (seed is null)
            return null;
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes(IdentityPurpose + "\n" + seed));
        return Convert.ToHexStringLower(digest.AsSpan(0, 16));
    }

    private static string? ReadSeed(string path)
    {
        try
        {
            var text = File.Exists(path) ? File.ReadAllText(path).Trim() : string.Empty;
            return text.Length > 0 ? text : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string? KeptSeed()
    {
        var path = Path.Combine(Application.PersistentDataPath, IdentityFile);
        if (ReadSeed(path) is { } kept)
            return kept;
        try
        {
            Directory.CreateDirectory(Application.PersistentDataPath);
            var made = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            File.WriteAllText(path, made);
            return made;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static IEnumerable<string> ReadLines(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllLines(path) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }
}
