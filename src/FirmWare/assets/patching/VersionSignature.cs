using System.Security.Cryptography;

namespace Tessel.R9.FirmWare;

/// <summary>
/// The signature of a published version record. The content builder signs the exact bytes of each record file
/// with its private key (ECDSA over P-256 with SHA-256) and publishes the signature beside it, under the record's
/// name followed by ".sig" ("Versions/12.bson.sig"): one line of base64 text holding the 64-byte signature (the
/// two 32-byte numbers r and s, big-endian). The package carries the public key
/// (<see cref="PackageSetting.VersionRecordKey"/>: base64 of the key's DER SubjectPublicKeyInfo), and a record from
/// the server is taken only when its signature verifies with it.
/// </summary>
public static class VersionSignature
{
    /// <summary>Ending added to a record's name for its signature file.</summary>
    public const string FileEnding = ".sig";

    /// <summary>Bytes of a signature.</summary>
    public const int SignatureBytes = 64;

    /// <summary>Longest signature text read: the base64 of a signature with room for line ends.</summary>
    public const int MaxTextLength = 128;

    /// <summary>
    /// The public key of a package setting's text, or none with <paramref name="error"/> when the text is not a
    /// P-256 public key. An empty text gives none and no error (the package checks no signatures).
    /// </summary>
    public static ECDsa? ImportPublicKey(string? base64, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(base64))
            return null;
        var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(base64.Trim()), out _);
            if (key.KeySize != 256 || key.ExportParameters(false).Curve.Oid.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
                throw new CryptographicException("the key is not on the P-256 curve");
            return key;
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            key.Dispose();
            error = e.Message;
            return null;
        }
    }

    /// <summary>The text form of a signature of <paramref name="record"/> made with <paramref name="privateKey"/>.</summary>
    public static string Sign(ReadOnlySpan<byte> record, ECDsa privateKey)
    {
        ArgumentNullException.ThrowIfNull(privateKey);
        return Convert.ToBase64String(privateKey.SignData(record, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)) + "\n";
    }

    /// <summary>
    /// True when <paramref name="signatureText"/> is a signature of exactly <paramref name="record"/> by the owner of
    /// <paramref name="publicKey"/>; <paramref name="why"/> says what failed otherwise.
    /// </summary>
    public static bool Verify(ReadOnlySpan<byte> record, string? signatureText, ECDsa publicKey, out string? why)
    {
        ArgumentNullException.ThrowIfNull(publicKey);
        why = null;
        var text = signatureText?.Trim();
        if (string.IsNullOrEmpty(text) || text.Length > MaxTextLength)
        {
            why = "the signature file is empty or too long";
            return false;
        }

        Span<byte> signature = stackalloc byte[SignatureBytes + 3];
        if (!Convert.TryFromBase64String(text, signature, out var length) || length != SignatureBytes)
        {
            why = "the signature file does not hold a signature";
            return false;
        }

        if (!publicKey.VerifyData(record, signature[..SignatureBytes], HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
        {
            why = "the signature does not match the record and the package's key";
            return false;
        }

        return true;
    }
}
