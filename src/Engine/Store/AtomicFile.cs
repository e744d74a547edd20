using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace RouteRunner.Engine.Store;

/// <summary>
/// Small files that must survive a kill or a power cut: replaced whole through a flushed temporary
/// copy and a rename, with the folder synced so the rename itself is on the disk; read only when they
/// are regular files of a sane size, so a FIFO, a device or a runaway file never hangs or floods a start.
/// </summary>
public static class AtomicFile
{
    /// <summary>Far above anything the game writes; a bigger file is not one of ours.</summary>
    public const int DefaultMaxBytes = 4 * 1024 * 1024;

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="content"/>: writes and flushes
    /// <c>path.tmp</c>, moves the current file to <paramref name="backup"/> when one is named, renames
    /// the temporary copy into place and syncs the folder. Throws IOException-family errors.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> content, string backup = null)
    {
        string tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
        {
            fs.Write(content);
            fs.Flush(true);
        }
        if (backup != null && File.Exists(path)) File.Move(path, backup, true);
        File.Move(tmp, path, true);
        SyncDirectory(Path.GetDirectoryName(Path.GetFullPath(path)));
    }

    /// <summary>Renames <paramref name="from"/> over <paramref name="to"/> and syncs the folder.</summary>
    public static void Rename(string from, string to)
    {
        File.Move(from, to, true);
        SyncDirectory(Path.GetDirectoryName(Path.GetFullPath(to)));
    }

    /// <summary>Makes the renames in a folder durable (fsync of the folder); a no-op where that is not offered.</summary>
    public static void SyncDirectory(string directory)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(directory)) return;
        int fd = Native.open(directory, Native.O_RDONLY | Native.O_DIRECTORY | Native.O_CLOEXEC);
        if (fd < 0) return; // a folder we cannot open for reading still took the rename
        try { Native.fsync(fd); }
        finally { Native.close(fd); }
    }

    /// <summary>
    /// Reads a whole regular file of at most <paramref name="maxBytes"/>. A FIFO, device, socket or
    /// folder is refused without waiting on it, and so is a bigger file: InvalidDataException with the
    /// reason. FileNotFoundException when there is nothing at the path.
    /// </summary>
    public static byte[] ReadRegular(string path, int maxBytes = DefaultMaxBytes)
    {
        if (!OperatingSystem.IsLinux()) return ReadPortable(path, maxBytes);
        // Non-blocking open: opening a FIFO for reading would otherwise wait for a writer forever.
        int fd = Native.open(path, Native.O_RDONLY | Native.O_NONBLOCK | Native.O_CLOEXEC);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == Native.ENOENT) throw new FileNotFoundException("no such file", path);
            throw new IOException(errno == Native.EACCES ? "permission denied" : $"cannot open (error {errno})");
        }
        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        var (mode, size) = Native.Stat(fd);
        if ((mode & Native.S_IFMT) != Native.S_IFREG) throw new InvalidDataException($"not a regular file ({Native.Kind(mode)})");
        if (size > maxBytes) throw new InvalidDataException($"{size} bytes, more than the {maxBytes / (1024 * 1024)} MB a file of ours can hold");
        return ReadAll(handle, (int)size, maxBytes);
    }

    private static byte[] ReadAll(SafeFileHandle handle, int size, int maxBytes)
    {
        // The size may change under us; read what is there, one buffer, up to the limit.
        var buffer = new byte[size];
        int read = 0;
        while (true)
        {
            if (read == buffer.Length)
            {
                if (RandomAccess.Read(handle, new byte[1], read) == 0) return buffer;
                throw new InvalidDataException($"grew past {maxBytes / (1024 * 1024)} MB while being read");
            }
            int n = RandomAccess.Read(handle, buffer.AsSpan(read), read);
            if (n == 0) return buffer[..read];
            read += n;
        }
    }

    private static byte[] ReadPortable(string path, int maxBytes)
    {
        var info = new FileInfo(path);
        if (!info.Exists) throw new FileNotFoundException("no such file", path);
        if (info.Length > maxBytes) throw new InvalidDataException($"{info.Length} bytes, more than a file of ours can hold");
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return ReadAll(handle, (int)info.Length, maxBytes);
    }

    /// <summary>
    /// Moves a file that could not be used out of the way under a name no other set-aside copy has
    /// (<c>path.damaged-yyyyMMddHHmmss</c>, then <c>-2</c>, <c>-3</c>...). Returns the new name, or null
    /// with the reason when it could not be moved.
    /// </summary>
    public static string SetAside(string path, out string why)
    {
        why = null;
        string stem = $"{path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
        for (int i = 1; i <= 1000; i++)
        {
            string aside = i == 1 ? stem : $"{stem}-{i}";
            if (File.Exists(aside) || Directory.Exists(aside) || IsLink(aside)) continue;
            try
            {
                File.Move(path, aside, false);
                SyncDirectory(Path.GetDirectoryName(Path.GetFullPath(path)));
                return aside;
            }
            catch (IOException) when (File.Exists(aside)) { } // taken meanwhile: next name
            catch (Exception e) { why = e.Message; return null; }
        }
        why = "no free name";
        return null;
    }

    private static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget != null; } catch (IOException) { return false; }
    }

    private static class Native
    {
        public const int O_RDONLY = 0, O_NONBLOCK = 0x800, O_DIRECTORY = 0x10000, O_CLOEXEC = 0x80000;
        public const int ENOENT = 2, EACCES = 13;
        public const uint S_IFMT = 0xF000, S_IFREG = 0x8000;

        [DllImport("libc", SetLastError = true)] public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
        [DllImport("libc", SetLastError = true)] public static extern int fsync(int fd);
        [DllImport("libc", SetLastError = true)] public static extern int close(int fd);
        [DllImport("libc", SetLastError = true)] private static extern int fstat(int fd, byte[] buf);

        /// <summary>File type bits and size of an open file (the kernel's struct stat, by architecture).</summary>
        public static (uint mode, long size) Stat(int fd)
        {
            var buf = new byte[256];
            if (fstat(fd, buf) != 0) throw new IOException($"cannot inspect (error {Marshal.GetLastPInvokeError()})");
            // x86-64 puts st_mode after a 64-bit st_nlink; the generic layout (arm64) before a 32-bit one.
            int modeAt = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 24 : 16;
            return (BitConverter.ToUInt32(buf, modeAt), BitConverter.ToInt64(buf, 48));
        }

        public static string Kind(uint mode) => (mode & S_IFMT) switch
        {
            0x1000 => "a FIFO",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0x4000 => "a folder",
            0xC000 => "a socket",
            _ => "not a plain file",
        };
    }
}
