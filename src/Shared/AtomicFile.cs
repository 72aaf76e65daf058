using System.Runtime.InteropServices;
using System.Text;

namespace Brakmar.Storage;

/// <summary>
/// Files that must be found whole at the next start: written beside the target, synced, renamed over it and the
/// directory synced, so a process killed at any moment leaves the old file or the new one, never a part of it (at
/// most a stray ".tmp", which the next write replaces). One source, compiled into each project that writes such
/// files, so the client, the server and the payment service cannot drift apart.
/// </summary>
internal static class AtomicFile
{
    public const string TempSuffix = ".tmp";

    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Writes <paramref name="text"/> (UTF-8, no byte-order mark); a secret is readable by its owner only.</summary>
    public static void Write(string path, string text, bool secret = false) => Write(path, Utf8.GetBytes(text), secret);

    /// <summary>Writes <paramref name="content"/> to <paramref name="path"/>, creating its directory.</summary>
    public static void Write(string path, ReadOnlySpan<byte> content, bool secret = false)
    {
        var full = Path.GetFullPath(path);
        var directory = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(directory);
        var tmp = full + TempSuffix;
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (secret && !OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var stream = new FileStream(tmp, options))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            RemoveLeftover(full);
            throw;
        }
        SyncDirectory(directory);
    }

    /// <summary>Removes what a write killed before its rename left behind.</summary>
    public static void RemoveLeftover(string path)
    {
        try { File.Delete(path + TempSuffix); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // A rename is durable only once its directory is on disk; .NET cannot open a directory to sync it.
    public static void SyncDirectory(string directory)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        try
        {
            var fd = open(directory, 0 /* O_RDONLY */);
            if (fd < 0) return;
            fsync(fd);
            close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc", SetLastError = true)] static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    [DllImport("libc", SetLastError = true)] static extern int fsync(int fd);
    [DllImport("libc", SetLastError = true)] static extern int close(int fd);
}
