using System.Security.Cryptography;
using Tessel.R9.FirmWare;

namespace Tessel.Tools.ContentBuilder;

/// <summary>
/// The private key that signs the version records of a build (ECDSA over P-256). It is never part of the
/// content: a build reads it from a key file (PKCS#8 PEM) or from an environment variable holding the same text,
/// and only its public half goes into the package. Sample builds and tests make a throwaway key file.
/// </summary>
public static class RecordSigner
{
    /// <summary>The environment variable a build reads the key's PEM text from when no key file is given.</summary>
    public const string KeyVariable = "TESSEL_RECORD_KEY";

    /// <summary>A new key pair, held in memory only.</summary>
    public static ECDsa NewKey() => ECDsa.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>
    /// Writes a new private key to <paramref name="path"/> (readable by its owner only) unless a key file is already
    /// there; returns the key in the file.
    /// </summary>
    public static ECDsa CreateKeyFile(string path)
    {
        if (File.Exists(path))
            return ReadKeyFile(path);
        var key = NewKey();
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var temp = path + ".new";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
        using (var writer = new StreamWriter(stream))
            writer.Write(key.ExportPkcs8PrivateKeyPem());
        File.Move(temp, path, overwrite: false);
        return key;
    }

    /// <summary>The private key in a PEM key file.</summary>
    public static ECDsa ReadKeyFile(string path)
    {
        try
        {
            return FromPem(File.ReadAllText(path), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BuildException($"the signing key file {path} cannot be read: {e.Message}", e);
        }
    }

    /// <summary>The key of a build: the key file when one is named, else the environment variable's text, else none.</summary>
    public static ECDsa? Load(string? keyFile)
    {
        if (!string.IsNullOrEmpty(keyFile))
            return ReadKeyFile(keyFile);
        var text = Environment.GetEnvironmentVariable(KeyVariable);
        return string.IsNullOrWhiteSpace(text) ? null : FromPem(text, KeyVariable);
    }

    /// <summary>The public half as the package setting holds it: base64 of the DER SubjectPublicKeyInfo.</summary>
    public static string PublicKeyText(ECDsa key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    /// <summary>The signature file's text for a record's bytes.</summary>
    public static string Sign(ReadOnlySpan<byte> record, ECDsa key) => VersionSignature.Sign(record, key);

    /// <summary>Signs the record file at <paramref name="recordPath"/> as it lies on disk; returns the signature file's path.</summary>
    public static string SignFile(string recordPath, ECDsa key)
    {
        var signaturePath = recordPath + VersionSignature.FileEnding;
        File.WriteAllText(signaturePath, Sign(File.ReadAllBytes(recordPath), key));
        return signaturePath;
    }

    private static ECDsa FromPem(string pem, string where)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            if (key.KeySize != 256)
                throw new CryptographicException("the key is not a P-256 key");
            // A public key alone cannot sign: fail here rather than at the first record.
            key.ExportParameters(includePrivateParameters: true);
            return key;
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            // The message never repeats the key's text.
            throw new BuildException($"{where} does not hold a P-256 private key in PEM form", e);
        }
    }
}
