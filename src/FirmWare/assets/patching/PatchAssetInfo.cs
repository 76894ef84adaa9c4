using System.Security.Cryptography;
using Newtonsoft.Json;

namespace Tessel.R9.FirmWare;

/// <summary>
/// One file of a version record: the version under which the server keeps its current copy, its size, and the
/// SHA-256 of its bytes (lower-case hexadecimal). Records published by the content builder always carry the hash;
/// older records may not, and their files are then checked by size alone. Two entries are the same when their
/// versions are: the size and the hash only describe the copy.
/// </summary>
public class PatchAssetInfo : IEquatable<PatchAssetInfo>
{
    public uint version;
    public uint size;

    [JsonProperty(NullValueHandling = NullValueHandling.Ignore)]
    public string? hash;

    public PatchAssetInfo()
    {
    }

    public PatchAssetInfo(uint version, uint size)
    {
        this.version = version;
        this.size = size;
    }

    public PatchAssetInfo(uint version, uint size, string? hash)
        : this(version, size) => this.hash = hash;

    public PatchAssetInfo(PatchAssetInfo other)
    {
        ArgumentNullException.ThrowIfNull(other);
        version = other.version;
        size = other.size;
        hash = other.hash;
    }

    /// <summary>
    /// Whether <paramref name="bytes"/> are this entry's file: the size must match, and the hash too when the entry
    /// has one. A file that must not be taken on its size alone (<paramref name="requireHash"/>, code files) fails
    /// without a hash. <paramref name="why"/> says what differed.
    /// </summary>
    public bool Matches(ReadOnlySpan<byte> bytes, bool requireHash, out string? why)
    {
        if ((ulong)bytes.Length != size)
        {
            why = $"the file has {bytes.Length} bytes, its record {size}";
            return false;
        }

        if (string.IsNullOrEmpty(hash))
        {
            why = requireHash ? "its record has no hash, and this file is taken only with one" : null;
            return !requireHash;
        }

        Span<byte> digest = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(bytes, digest);
        if (!string.Equals(Convert.ToHexStringLower(digest), hash, StringComparison.OrdinalIgnoreCase))
        {
            why = "the file's SHA-256 differs from its record's";
            return false;
        }

        why = null;
        return true;
    }

    public bool Equals(PatchAssetInfo? other) => other is not null && other.version == version;

    public override bool Equals(object? obj) => obj is PatchAssetInfo other && Equals(other);

    public override int GetHashCode() => version.GetHashCode();

    public static bool operator ==(PatchAssetInfo? left, PatchAssetInfo? right) => left is null ? right is null : left.Equals(right);

    public static bool operator !=(PatchAssetInfo? left, PatchAssetInfo? right) => !(left == right);
}
