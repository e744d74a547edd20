using Microsoft.Win32.SafeHandles;
using RouteRunner.Engine.Platform;

namespace RouteRunner.Engine.Files;

public enum ReadStatus { Read, Missing, Refused }

/// <summary>
/// The one way the game reads and writes its files. Reads take only regular files within the size
/// cap of their <see cref="FileKind"/>, opened without blocking, so a FIFO, a device, a folder, a link
/// to nothing or a runaway file never hangs or floods a start; what cannot be used is set aside under a
/// name no earlier copy has, with one log line, before anything replaces it. Writes replace the file
/// whole through a flushed <c>.tmp</c> and a rename, with the folder synced; a write that did not reach
/// the disk throws <see cref="SaveException"/> with a short reason, never returns as if done.
/// <code>
/// byte[] bytes = SafeFile.Load(path, FileKind.Replay, "playing without it");  // null: none, or refused and set aside
/// if (bytes != null &amp;&amp; !Parse(bytes, out var why)) SafeFile.Reject(path, FileKind.Replay, $"is damaged ({why})", "playing without it");
/// SafeFile.Write(path, content, FileKind.Replay);                              // throws SaveException
/// </code>
/// </summary>
public static class SafeFile
{
    /// <summary>True when anything stands at the path: a file, a folder, a FIFO, a link (even to nothing).</summary>
    public static bool Exists(string path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        if (!OperatingSystem.IsLinux()) return File.Exists(path) || Directory.Exists(path);
        return Posix.LStat(path, out _, out _);
    }

    /// <summary>
    /// Reads a whole regular file of at most the kind's cap. Missing: nothing at the path. Refused: a
    /// FIFO, device, socket, folder, link to nothing, oversized or unreadable file; <paramref name="why"/>
    /// then says what it is ("is a FIFO, not a regular file").
    /// </summary>
    public static ReadStatus TryRead(string path, FileKind kind, out byte[] bytes, out string why)
    {
        bytes = null;
        why = null;
        if (!OperatingSystem.IsLinux()) return ReadPortable(path, kind, out bytes, out why);
        // Non-blocking: opening a FIFO for reading would otherwise wait for a writer forever.
        int fd = Posix.open(path, Posix.O_RDONLY | Posix.O_NONBLOCK | Posix.O_CLOEXEC, 0);
        if (fd < 0)
        {
            int errno = Posix.Errno;
            if (errno == Posix.ENOENT)
            {
                if (!Posix.LStat(path, out _, out _)) return ReadStatus.Missing;
                why = "is a link to nothing";
                return ReadStatus.Refused;
            }
            why = $"cannot be read ({Posix.Reason(errno)})";
            return ReadStatus.Refused;
        }
        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (!Posix.Stat(fd, out uint mode, out long size)) { why = $"cannot be read ({Posix.Reason(Posix.Errno)})"; return ReadStatus.Refused; }
        if ((mode & Posix.S_IFMT) != Posix.S_IFREG) { why = $"is {Posix.Kind(mode)}, not a regular file"; return ReadStatus.Refused; }
        if (size > kind.MaxBytes) { why = $"is {Size(size)}, more than the {Size(kind.MaxBytes)} it may hold"; return ReadStatus.Refused; }
        try { bytes = ReadAll(handle, (int)size, kind.MaxBytes); }
        catch (InvalidDataException e) { why = e.Message; return ReadStatus.Refused; }
        catch (IOException e) { why = $"cannot be read ({e.Message})"; return ReadStatus.Refused; }
        return ReadStatus.Read;
    }

    /// <summary>
    /// A file the game only reads and never moves (its own content, a file named on the command line):
    /// the text, or FileNotFoundException, or IOException saying why it was refused.
    /// </summary>
    public static string ReadAllText(string path, FileKind kind) => System.Text.Encoding.UTF8.GetString(ReadAllBytes(path, kind));

    public static byte[] ReadAllBytes(string path, FileKind kind) => TryRead(path, kind, out var bytes, out var why) switch
    {
        ReadStatus.Read => bytes,
        ReadStatus.Missing => throw new FileNotFoundException("no such file", path),
        _ => throw new IOException(why),
    };

    /// <summary>
    /// The file's content, or null when there is none or it was refused: then one log line names it,
    /// says why and what the game does instead (<paramref name="fallback"/>), and it is set aside.
    /// </summary>
    public static byte[] Load(string path, FileKind kind, string fallback = null)
    {
        switch (TryRead(path, kind, out var bytes, out var why))
        {
            case ReadStatus.Read: return bytes;
            case ReadStatus.Missing: return null;
            default: Reject(path, kind, why, fallback); return null;
        }
    }

    /// <summary>
    /// A file the game will not use (refused, or its content damaged): sets it aside and logs one line,
    /// "{kind} {path} {why}; set aside as {name}; {fallback}". Returns the set-aside name, or null.
    /// </summary>
    public static string Reject(string path, FileKind kind, string why, string fallback = null)
    {
        string aside = SetAside(path, out var whyNot);
        Log.Error($"{kind.Label} {path} {why}; "
            + (aside != null ? $"set aside as {Path.GetFileName(aside)}" : $"it cannot be set aside ({whyNot})")
            + (fallback != null ? "; " + fallback : ""));
        return aside;
    }

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="content"/>: writes and flushes
    /// <c>path.tmp</c>, moves the current file to <paramref name="backup"/> when one is named, renames the
    /// temporary copy into place and syncs the folder. Whatever is not a regular file where the
    /// temporary copy, the backup or the file goes is set aside first (one log line each), never written
    /// through or renamed into place. A path the user named (<paramref name="named"/>: a screenshot or
    /// icons asked for on the command line) is never moved: anything but a regular file there is refused.
    /// Throws <see cref="SaveException"/>.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> content, FileKind kind, string backup = null, bool named = false)
    {
        if (content.Length > kind.MaxBytes) throw new SaveException($"it would be {Size(content.Length)}, more than the {Size(kind.MaxBytes)} a file of its kind may hold");
        string full = Path.GetFullPath(path), dir = Path.GetDirectoryName(full);
        if (!OperatingSystem.IsLinux()) { WritePortable(full, content, backup); return; }
        string tmp = full + ".tmp";
        if (named && (Inspect(full, out _) ?? Inspect(tmp, out _)) is { } what) throw new SaveException(what);
        EnsureFolder(dir);
        ClearForFile(tmp, kind, removeRegular: true);
        int fd = Posix.open(tmp, Posix.O_WRONLY | Posix.O_CREAT | Posix.O_EXCL | Posix.O_NOFOLLOW | Posix.O_NONBLOCK | Posix.O_CLOEXEC, 0b110_110_110);
        if (fd < 0) throw Failed(Posix.Errno);
        bool written = false;
        try
        {
            WriteAll(fd, content);
            if (Posix.fsync(fd) != 0) throw Failed(Posix.Errno);
            int c = Posix.close(fd);
            fd = -1;
            if (c != 0) throw Failed(Posix.Errno);
            written = true;
            if (backup != null && Inspect(full, out bool present) == null && present)
            {
                ClearForFile(backup, kind, removeRegular: false);
                if (Posix.rename(full, backup) != 0) throw Failed(Posix.Errno);
            }
            ClearForFile(full, kind, removeRegular: false);
            if (Posix.rename(tmp, full) != 0) throw Failed(Posix.Errno);
            SyncDirectory(dir);
        }
        finally
        {
            if (fd >= 0) Posix.close(fd);
            // A half-written copy is nobody's; a whole one is the newest state once the backup moved.
            if (!written) Posix.unlink(tmp);
        }
    }

    /// <summary><see cref="Write"/> that answers with the reason instead of throwing.</summary>
    public static bool TryWrite(string path, ReadOnlySpan<byte> content, FileKind kind, out string why, string backup = null, bool named = false)
    {
        try { Write(path, content, kind, backup, named); why = null; return true; }
        catch (SaveException e) { why = e.Reason; return false; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { why = e.Message; return false; }
    }

    /// <summary>
    /// Opens a regular file for writing as a stream (a capture, the log): created or emptied, or
    /// appended to. A FIFO, device, folder or link to nothing at the path is refused without being
    /// opened or moved (it may be the user's), as is an appended file already past the kind's cap.
    /// Throws <see cref="SaveException"/>.
    /// </summary>
    public static FileStream OpenWrite(string path, FileKind kind, bool append = false)
    {
        string full = Path.GetFullPath(path);
        if (!OperatingSystem.IsLinux())
            return new FileStream(full, append ? FileMode.Append : FileMode.Create, append ? FileAccess.Write : FileAccess.ReadWrite, FileShare.ReadWrite);
        string what = Inspect(full, out _);
        if (what != null) throw new SaveException(what);
        EnsureFolder(Path.GetDirectoryName(full));
        int flags = Posix.O_CREAT | Posix.O_NONBLOCK | Posix.O_CLOEXEC | (append ? Posix.O_WRONLY | Posix.O_APPEND : Posix.O_RDWR | Posix.O_TRUNC);
        int fd = Posix.open(full, flags, 0b110_110_110);
        if (fd < 0) throw Failed(Posix.Errno);
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (!Posix.Stat(fd, out uint mode, out _) || (mode & Posix.S_IFMT) != Posix.S_IFREG)
        {
            handle.Dispose();
            throw new SaveException($"it is {Posix.Kind(mode)}, not a regular file");
        }
        return new FileStream(handle, append ? FileAccess.Write : FileAccess.ReadWrite, bufferSize: 0);
    }

    /// <summary>Renames a regular file over another and syncs the folder; anything else at <paramref name="from"/> is refused.</summary>
    public static void Rename(string from, string to)
    {
        if (!OperatingSystem.IsLinux()) { File.Move(from, to, true); return; }
        if (!IsRegular(from)) throw new SaveException($"{from} is not a regular file");
        if (Posix.rename(from, to) != 0) throw Failed(Posix.Errno);
        SyncDirectory(Path.GetDirectoryName(Path.GetFullPath(to)));
    }

    /// <summary>Removes a regular file or a link (never a folder); false with the reason when it stays.</summary>
    public static bool Delete(string path, out string why)
    {
        why = null;
        if (!OperatingSystem.IsLinux()) { try { File.Delete(path); return true; } catch (IOException e) { why = e.Message; return false; } }
        if (Posix.unlink(path) == 0 || Posix.Errno == Posix.ENOENT) return true;
        why = Posix.Reason(Posix.Errno);
        return false;
    }

    /// <summary>Makes the renames in a folder durable (fsync of the folder). A folder that cannot be synced for lack of support still took them; an I/O error did not.</summary>
    public static void SyncDirectory(string directory)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(directory)) return;
        int fd = Posix.open(directory, Posix.O_RDONLY | Posix.O_DIRECTORY | Posix.O_CLOEXEC, 0);
        if (fd < 0) return;
        try
        {
            if (Posix.fsync(fd) != 0 && Posix.Errno is Posix.EIO or Posix.ENOSPC) throw Failed(Posix.Errno);
        }
        finally { Posix.close(fd); }
    }

    /// <summary>
    /// Moves what is at <paramref name="path"/> (any kind of entry, a link itself and not its target)
    /// out of the way under a name no other set-aside copy has (<c>path.damaged-yyyyMMddHHmmss</c>, then
    /// <c>-2</c>, <c>-3</c>...). Returns the new name, or null with the reason when it could not be moved.
    /// </summary>
    public static string SetAside(string path, out string why)
    {
        why = null;
        string stem = $"{path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
        for (int i = 1; i <= 1000; i++)
        {
            string aside = i == 1 ? stem : $"{stem}-{i}";
            if (!OperatingSystem.IsLinux())
            {
                if (File.Exists(aside) || Directory.Exists(aside)) continue;
                try { if (Directory.Exists(path)) Directory.Move(path, aside); else File.Move(path, aside, false); return aside; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { why = e.Message; return null; }
            }
            int e2 = Posix.RenameNoReplace(path, aside);
            if (e2 == Posix.EEXIST) continue;
            if (e2 != 0) { why = Posix.Reason(e2); return null; }
            try { SyncDirectory(Path.GetDirectoryName(Path.GetFullPath(path))); } catch (SaveException) { }
            return aside;
        }
        why = "no free name";
        return null;
    }

    /// <summary>A short reason for a failed file operation, for a log line or the player's notice.</summary>
    public static string ReasonOf(Exception e) => e switch
    {
        SaveException s => s.Reason,
        UnauthorizedAccessException => "permission denied",
        IOException io when io.HResult is > 0 and < 200 => Posix.Reason(io.HResult),
        _ => e.Message,
    };

    /// <summary>Creates the folder and its parents; throws <see cref="SaveException"/> with the reason when it cannot be had.</summary>
    public static void EnsureFolder(string dir)
    {
        if (string.IsNullOrEmpty(dir)) return;
        if (!OperatingSystem.IsLinux())
        {
            try { Directory.CreateDirectory(dir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new SaveException(ReasonOf(e), e); }
            return;
        }
        dir = Path.TrimEndingDirectorySeparator(dir);
        if (Posix.LStat(dir, out uint mode, out _))
        {
            if ((mode & Posix.S_IFMT) == Posix.S_IFDIR || Directory.Exists(dir)) return; // a folder, or a link to one
            throw new SaveException(Posix.Reason(Posix.ENOTDIR));
        }
        string parent = Path.GetDirectoryName(dir);
        if (!string.IsNullOrEmpty(parent) && parent != dir) EnsureFolder(parent);
        if (Posix.mkdir(dir, 0b111_111_111) != 0 && Posix.Errno is var e2 && !(e2 == Posix.EEXIST && Directory.Exists(dir)))
            throw new SaveException(Posix.Reason(e2));
    }

    /// <summary>
    /// Why <paramref name="dir"/> cannot hold the game's files, or null when it can: it is made when
    /// missing, and a file is created and removed in it to prove it takes writes. The root, the kernel's
    /// own trees and anything that is not a folder are refused.
    /// </summary>
    public static string WhyNotAFolderForData(string dir)
    {
        string full = Path.GetFullPath(dir).TrimEnd('/');
        if (full.Length == 0) return "is the root folder";
        foreach (var system in new[] { "/proc", "/sys", "/dev" })
            if (full == system || full.StartsWith(system + "/", StringComparison.Ordinal)) return $"is inside {system}, not a folder for files";
        if (File.Exists(full)) return "is a file, not a folder";
        if (Exists(full) && !Directory.Exists(full)) return "is not a folder";
        try { EnsureFolder(full); }
        catch (SaveException e) { return $"cannot be made ({e.Reason})"; }
        if (!OperatingSystem.IsLinux()) return null;
        string probe = Path.Combine(full, $".write-probe-{Environment.ProcessId}");
        int fd = Posix.open(probe, Posix.O_WRONLY | Posix.O_CREAT | Posix.O_EXCL | Posix.O_NOFOLLOW | Posix.O_CLOEXEC, 0b110_000_000);
        if (fd < 0) return $"cannot be written ({Posix.Reason(Posix.Errno)})";
        Posix.close(fd);
        Posix.unlink(probe);
        return null;
    }

    // ---- internals ----

    private static bool IsRegular(string path) => Posix.LStat(path, out uint mode, out _) && (mode & Posix.S_IFMT) == Posix.S_IFREG;

    /// <summary>
    /// Null when a regular file (or nothing) stands at the path, else what stands there. A link is
    /// judged by its target, and a link to nothing is refused: writing through it would create a file
    /// wherever it points.
    /// </summary>
    private static string Inspect(string path, out bool exists)
    {
        exists = Posix.LStat(path, out uint mode, out _);
        if (!exists) return null;
        if ((mode & Posix.S_IFMT) == Posix.S_IFLNK)
        {
            int fd = Posix.open(path, Posix.O_RDONLY | Posix.O_NONBLOCK | Posix.O_CLOEXEC, 0);
            if (fd < 0) return Posix.Errno == Posix.ENOENT ? "it is a link to nothing" : null;
            try { if (!Posix.Stat(fd, out mode, out _)) return null; }
            finally { Posix.close(fd); }
        }
        return (mode & Posix.S_IFMT) == Posix.S_IFREG ? null : $"it is {Posix.Kind(mode)}, not a regular file";
    }

    /// <summary>
    /// Makes room for a rename or a new file: a leftover regular temporary file (or any link there) is
    /// removed; a link to a regular file where the file goes stays for the rename to replace (a player
    /// may link their settings); anything else that is not a regular file is set aside with a log line.
    /// </summary>
    private static void ClearForFile(string path, FileKind kind, bool removeRegular)
    {
        if (!Posix.LStat(path, out uint mode, out _)) return;
        uint type = mode & Posix.S_IFMT;
        bool plain = type == Posix.S_IFREG || type == Posix.S_IFLNK && Inspect(path, out _) == null;
        if (plain)
        {
            if (removeRegular && Posix.unlink(path) != 0 && Posix.Errno != Posix.ENOENT) throw Failed(Posix.Errno);
            return;
        }
        string what = type == Posix.S_IFLNK ? Inspect(path, out _)?.Replace("it is ", "") ?? "a link" : Posix.Kind(mode);
        string aside = SetAside(path, out var why);
        if (aside == null) throw new SaveException($"{Path.GetFileName(path)} is {what} and cannot be moved ({why})");
        Log.Error($"{kind.Label} {path} is {what}; set aside as {Path.GetFileName(aside)}");
    }

    private static unsafe void WriteAll(int fd, ReadOnlySpan<byte> content)
    {
        fixed (byte* p = content)
        {
            nint done = 0;
            while (done < content.Length)
            {
                nint n = Posix.write(fd, p + done, content.Length - done);
                if (n < 0)
                {
                    int e = Posix.Errno;
                    if (e == 4) continue; // EINTR
                    throw Failed(e);
                }
                if (n == 0) throw new SaveException(Posix.Reason(Posix.ENOSPC));
                done += n;
            }
        }
    }

    private static SaveException Failed(int errno) => new(Posix.Reason(errno));

    private static string Size(long bytes) => bytes >= 1024 * 1024 ? $"{bytes / (1024.0 * 1024):0.#} MB" : bytes >= 1024 ? $"{bytes / 1024.0:0.#} KB" : $"{bytes} bytes";

    private static byte[] ReadAll(SafeFileHandle handle, int size, long maxBytes)
    {
        // The size may change under us; read what is there, one buffer, up to the limit.
        var buffer = new byte[size];
        int read = 0;
        while (true)
        {
            if (read == buffer.Length)
            {
                if (RandomAccess.Read(handle, new byte[1], read) == 0) return buffer;
                throw new InvalidDataException($"grew past {Size(maxBytes)} while being read");
            }
            int n = RandomAccess.Read(handle, buffer.AsSpan(read), read);
            if (n == 0) return buffer[..read];
            read += n;
        }
    }

    private static ReadStatus ReadPortable(string path, FileKind kind, out byte[] bytes, out string why)
    {
        bytes = null;
        why = null;
        var info = new FileInfo(path);
        if (!info.Exists) return Directory.Exists(path) ? Refuse("is a folder, not a regular file", out why) : ReadStatus.Missing;
        if (info.Length > kind.MaxBytes) return Refuse($"is {Size(info.Length)}, more than the {Size(kind.MaxBytes)} it may hold", out why);
        try
        {
            using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            bytes = ReadAll(handle, (int)info.Length, kind.MaxBytes);
            return ReadStatus.Read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return Refuse($"cannot be read ({e.Message})", out why);
        }
    }

    private static ReadStatus Refuse(string reason, out string why)
    {
        why = reason;
        return ReadStatus.Refused;
    }

    private static void WritePortable(string full, ReadOnlySpan<byte> content, string backup)
    {
        string tmp = full + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                fs.Write(content);
                fs.Flush(true);
            }
            if (backup != null && File.Exists(full)) File.Move(full, backup, true);
            File.Move(tmp, full, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new SaveException(ReasonOf(e), e); }
    }
}
