using System.Runtime.InteropServices;

namespace Brakmar.Server.Hosting;

/// <summary>
/// Files the server writes once and must find whole at the next start: written beside the target, synced,
/// renamed over it and the directory synced, so a start killed at any moment leaves the old file or the new
/// one, never a part of it (at most a stray ".tmp", which the next write replaces).
/// </summary>
public static class AtomicFile
{
    public const string TempSuffix = ".tmp";

    /// <summary>Writes <paramref name="text"/> to <paramref name="path"/>; a secret is readable by its owner only.</summary>
    public static void Write(string path, string text, bool secret = false)
    {
        var tmp = path + TempSuffix;
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (secret && !OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(tmp, options))
        {
            stream.Write(System.Text.Encoding.UTF8.GetBytes(text));
            stream.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
        SyncDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    /// <summary>Removes what a write killed before its rename left behind.</summary>
    public static void RemoveLeftover(string path)
    {
        try { File.Delete(path + TempSuffix); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // A rename is durable only once its directory is on disk; .NET cannot open a directory to sync it.
    static void SyncDirectory(string directory)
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
