using System.Runtime.InteropServices;

namespace RouteRunner.Engine.Files;

/// <summary>The few libc calls the file layer needs that .NET does not offer (non-blocking open, lstat, fsync of a folder, rename without replace).</summary>
internal static unsafe class Posix
{
    public const int O_RDONLY = 0, O_WRONLY = 1, O_RDWR = 2, O_CREAT = 0x40, O_EXCL = 0x80, O_TRUNC = 0x200, O_APPEND = 0x400,
        O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    private static readonly bool Arm = RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm;
    public static readonly int O_DIRECTORY = Arm ? 0x4000 : 0x10000, O_NOFOLLOW = Arm ? 0x8000 : 0x20000;

    public const int EPERM = 1, ENOENT = 2, EIO = 5, ENXIO = 6, EACCES = 13, EEXIST = 17, ENOTDIR = 20, EISDIR = 21, EINVAL = 22,
        ENOSPC = 28, EROFS = 30, ENAMETOOLONG = 36, ENOSYS = 38, ELOOP = 40, EDQUOT = 122;
    public const uint S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000, S_IFLNK = 0xA000;
    private const int AT_FDCWD = -100;
    private const uint RENAME_NOREPLACE = 1;

    [DllImport("libc", SetLastError = true)] public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);
    [DllImport("libc", SetLastError = true)] public static extern int fsync(int fd);
    [DllImport("libc", SetLastError = true)] public static extern int close(int fd);
    [DllImport("libc", SetLastError = true)] public static extern nint write(int fd, byte* buf, nint count);
    [DllImport("libc", SetLastError = true)] public static extern int mkdir([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);
    [DllImport("libc", SetLastError = true)] public static extern int unlink([MarshalAs(UnmanagedType.LPUTF8Str)] string path);
    [DllImport("libc", SetLastError = true)] public static extern int rename([MarshalAs(UnmanagedType.LPUTF8Str)] string from, [MarshalAs(UnmanagedType.LPUTF8Str)] string to);
    [DllImport("libc", SetLastError = true)] private static extern int renameat2(int olddirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string from, int newdirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string to, uint flags);
    [DllImport("libc", SetLastError = true)] private static extern int fstat(int fd, byte* buf);
    [DllImport("libc", SetLastError = true)] private static extern int lstat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte* buf);

    public static int Errno => Marshal.GetLastPInvokeError();

    /// <summary>Type bits and size of an open file (the kernel's struct stat, by architecture); false with errno set on failure.</summary>
    public static bool Stat(int fd, out uint mode, out long size)
    {
        byte* buf = stackalloc byte[256];
        int r = fstat(fd, buf);
        return Decode(r, buf, out mode, out size);
    }

    /// <summary>The same for a path, without following a final link.</summary>
    public static bool LStat(string path, out uint mode, out long size)
    {
        byte* buf = stackalloc byte[256];
        int r = lstat(path, buf);
        return Decode(r, buf, out mode, out size);
    }

    private static bool Decode(int r, byte* buf, out uint mode, out long size)
    {
        mode = 0; size = 0;
        if (r != 0) return false;
        // x86-64 puts st_mode after a 64-bit st_nlink; the generic layout (arm64) before a 32-bit one.
        mode = *(uint*)(buf + (Arm ? 16 : 24));
        size = *(long*)(buf + 48);
        return true;
    }

    /// <summary>Renames unless something already has the new name (EEXIST then); where the kernel or file system cannot promise that, checks first.</summary>
    public static int RenameNoReplace(string from, string to)
    {
        if (renameat2(AT_FDCWD, from, AT_FDCWD, to, RENAME_NOREPLACE) == 0) return 0;
        int e = Errno;
        if (e != EINVAL && e != ENOSYS) return e;
        if (LStat(to, out _, out _)) return EEXIST;
        return rename(from, to) == 0 ? 0 : Errno;
    }

    public static string Kind(uint mode) => (mode & S_IFMT) switch
    {
        0x1000 => "a FIFO",
        0x2000 => "a character device",
        0x6000 => "a block device",
        S_IFDIR => "a folder",
        0xC000 => "a socket",
        S_IFLNK => "a link",
        _ => "not a plain file",
    };

    /// <summary>A short reason a player can act on, for the errors a save meets in practice.</summary>
    public static string Reason(int errno) => errno switch
    {
        ENOSPC or EDQUOT => "the disk is full",
        EROFS => "the folder is read-only",
        EACCES or EPERM => "permission denied",
        EIO => "the disk reported an input/output error",
        ENOENT => "the folder does not exist",
        ENOTDIR => "a file stands where a folder should be",
        EISDIR => "a folder stands where the file should be",
        ELOOP => "too many links",
        ENAMETOOLONG => "the name is too long",
        ENXIO => "a device or FIFO with nothing on the other end",
        _ => Marshal.GetPInvokeErrorMessage(errno).ToLowerInvariant(),
    };
}
