namespace Engine;

/// <summary>Writes a whole file so that a crash leaves either the old file or the new one, never a torn one.</summary>
public static class AtomicFile
{
    const UnixFileMode OwnerReadWrite = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <param name="ownerOnly">The file is readable and writable by its owner only. The temporary file is
    /// created so, before a byte is written, and the rename keeps it.</param>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> data, bool ownerOnly = false)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var tmp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (ownerOnly && !OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerReadWrite;
        try
        {
            using (var fs = new FileStream(tmp, options))
            {
                fs.Write(data);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>As <see cref="WriteAllBytes"/>, and the folder's entry is on the disk too when it returns, so the
    /// new file survives a power cut, not only a crash.</summary>
    public static void WriteDurable(string path, ReadOnlySpan<byte> data)
    {
        WriteAllBytes(path, data);
        SyncDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    /// <summary>Writes a folder's entries (a new, renamed or removed file) to the disk. Best effort: a system that
    /// cannot sync folders keeps the entries in its own time.</summary>
    public static void SyncDirectory(string dir)
    {
        if (OperatingSystem.IsWindows()) return;
        // A folder opens read-only like a file (O_DIRECTORY differs between processors, and is not needed).
        int fd = open(dir, O_RDONLY);
        if (fd < 0) return;
        try { fsync(fd); }
        finally { close(fd); }
    }

    const int O_RDONLY = 0;
    [System.Runtime.InteropServices.DllImport("libc.so.6", SetLastError = true)]
    static extern int open([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int flags);
    [System.Runtime.InteropServices.DllImport("libc.so.6", SetLastError = true)]
    static extern int fsync(int fd);
    [System.Runtime.InteropServices.DllImport("libc.so.6")]
    static extern int close(int fd);

    public static void WriteAllText(string path, string text, bool ownerOnly = false) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text), ownerOnly);

    /// <summary>Takes every permission but the owner's read and write from an existing file (not on Windows,
    /// whose per-user folders are private already).</summary>
    public static void RestrictToOwner(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        var mode = File.GetUnixFileMode(path);
        if ((mode & ~OwnerReadWrite) != 0) File.SetUnixFileMode(path, mode & OwnerReadWrite);
    }
}
