using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Tessel.R9.FirmWare;

/// <summary>
/// The file operations of patching, ordered so that a process killed at any moment leaves a state the next start
/// can finish: a record is written to a temporary file and renamed into place, so a reader sees the old record or
/// the new one and never a torn one; a file is moved into the patch folder by one rename that replaces the old
/// copy, so a path holds either its old or its new content; and nothing is moved before it has been checked.
/// </summary>
internal static partial class PatchFiles
{
    /// <summary>Ending of the temporary file beside a record while it is being written.</summary>
    internal const string TempEnding = ".tmp";

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// Told the name of each durable step right after it is done (a record written, a file renamed, a folder
    /// removed). The crash-safety test stops a process at these points; nothing else sets it.
    /// </summary>
    internal static Action<string>? StepProbe { get; set; }

    /// <summary>Told the full path of each file and folder right after it was flushed to the disk (tests of the write order).</summary>
    internal static Action<string>? FlushProbe { get; set; }

    /// <summary>
    /// Writes <paramref name="text"/> as the whole content of <paramref name="path"/>: into a temporary file beside
    /// it first, flushed to the disk, then renamed over the old file in one step.
    /// </summary>
    internal static void WriteWhole(string path, string text)
    {
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        var temp = path + TempEnding;
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            var bytes = Utf8.GetBytes(text);
            stream.Write(bytes, 0, bytes.Length);
            stream.Flush(flushToDisk: true);
        }

        FlushProbe?.Invoke(Path.GetFullPath(temp));
        File.Move(temp, path, overwrite: true);
        FlushFolder(folder);
        StepProbe?.Invoke("write " + Path.GetFileName(path));
    }

    /// <summary>
    /// Makes a file's bytes durable: after a power loss the file holds what was written, not a hole or nothing.
    /// Done for every file a record is about to claim.
    /// </summary>
    internal static void FlushFile(string path)
    {
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite))
            stream.Flush(flushToDisk: true);
        FlushProbe?.Invoke(Path.GetFullPath(path));
    }

    /// <summary>
    /// Makes a folder's entries durable (the names created, renamed or removed in it), so that a rename done after
    /// this one cannot reach the disk before it. Without the call a record renamed into place after a power loss
    /// could name files whose own renames were lost. Only where the system offers it (not on Windows, whose
    /// renames are written through).
    /// </summary>
    internal static void FlushFolder(string? folder)
    {
        if (string.IsNullOrEmpty(folder) || OperatingSystem.IsWindows())
            return;
        var fd = Native.open(folder, Native.O_RDONLY);
        if (fd < 0)
            throw new IOException($"the folder {folder} cannot be opened to flush it (error {Marshal.GetLastPInvokeError()})");
        try
        {
            if (Native.fsync(fd) != 0)
                throw new IOException($"the folder {folder} cannot be flushed (error {Marshal.GetLastPInvokeError()})");
        }
        finally
        {
            _ = Native.close(fd);
        }

        FlushProbe?.Invoke(Path.GetFullPath(folder).TrimEnd('/') + "/");
    }

    /// <summary>Flushes every file under <paramref name="folder"/> and every folder on the way, the folder itself included.</summary>
    internal static void FlushTree(string folder)
    {
        if (!Directory.Exists(folder))
            return;
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            FlushFile(file);
        foreach (var sub in Directory.EnumerateDirectories(folder, "*", SearchOption.AllDirectories))
            FlushFolder(sub);
        FlushFolder(folder);
        FlushFolder(Path.GetDirectoryName(Path.GetFullPath(folder)));
    }

    /// <summary>
    /// Replaces <paramref name="target"/> with <paramref name="source"/> by one rename (the source is gone
    /// afterwards). There is no moment at which the target is missing.
    /// </summary>
    internal static void Replace(string source, string target)
    {
        var folder = Path.GetDirectoryName(target);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        File.Move(source, target, overwrite: true);
        FlushFolder(folder);
        StepProbe?.Invoke("move " + Path.GetFileName(target));
    }

    /// <summary>Lower-case hexadecimal SHA-256 of a file's bytes.</summary>
    internal static string Sha256Of(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, FileOptions.SequentialScan);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }

    /// <summary>
    /// Checks a file against the size and hash of its record entry. Without a hash only the size is compared, unless
    /// <paramref name="hashRequired"/>. Returns none when the file matches, else why it does not.
    /// </summary>
    internal static string? Mismatch(string path, long size, string? sha256, bool hashRequired)
    {
        var info = new FileInfo(path);
        if (!info.Exists)
            return "missing";
        if (info.Length != size)
            return $"size {info.Length}, recorded {size}";
        if (string.IsNullOrEmpty(sha256))
            return hashRequired ? "no hash recorded" : null;
        var actual = Sha256Of(path);
        return string.Equals(actual, sha256, StringComparison.OrdinalIgnoreCase) ? null : $"SHA-256 {actual}, recorded {sha256}";
    }

    /// <summary>
    /// The path of every file under <paramref name="folder"/> relative to it, with forward slashes; empty when the
    /// folder does not exist. Temporary files of interrupted writes are left out.
    /// </summary>
    internal static List<string> RelativeFiles(string folder)
    {
        var result = new List<string>();
        if (!Directory.Exists(folder))
            return result;
        var root = Path.GetFullPath(folder);
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            if (file.EndsWith(TempEnding, StringComparison.Ordinal))
                continue;
            result.Add(Path.GetRelativePath(root, file).Replace('\\', '/'));
        }

        result.Sort(StringComparer.Ordinal);
        return result;
    }

    /// <summary>Deletes a folder with everything in it, when it exists.</summary>
    internal static void DeleteFolder(string folder)
    {
        if (!Directory.Exists(folder))
            return;
        Directory.Delete(folder, recursive: true);
        StepProbe?.Invoke("delete " + Path.GetFileName(folder));
    }

    internal static void DeleteFile(string path)
    {
        if (File.Exists(path))
            File.Delete(path);
    }
}
