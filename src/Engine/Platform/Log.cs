using System.Text;
using RouteRunner.Engine.Files;

namespace RouteRunner.Engine.Platform;

public enum LogLevel { Info, Error }

/// <summary>
/// The diagnostic log: info and error lines to the log file, to standard error when verbose,
/// and to a buffer that the automation console reads.
/// </summary>
public static class Log
{
    private static readonly object gate = new();
    private static readonly List<(LogLevel, string)> recent = new();
    private static FileStream file;
    private static string filePath;
    private static bool fileFailing;
    private const int MaxRecent = 10000;

    public static bool Verbose { get; set; }
    /// <summary>Lines written since start, for soak checks.</summary>
    public static long LinesWritten { get; private set; }
    public static event Action<LogLevel, string> Written;

    /// <summary>The log file's path, or null when lines go nowhere but memory and standard error.</summary>
    public static string FilePath { get { lock (gate) return file != null ? filePath : null; } }

    /// <summary>
    /// Opens (appends to) the log file through the file layer; one past its cap starts afresh, and a
    /// FIFO, device or folder in its place is set aside. Failures leave the log in memory and on stderr.
    /// </summary>
    public static void OpenFile(string path)
    {
        string setAside = null;
        lock (gate)
        {
            file?.Dispose();
            file = null;
            filePath = path;
            fileFailing = false;
            try
            {
                try { file = SafeFile.OpenWrite(path, FileKind.Log, append: true); }
                catch (SaveException) when (SafeFile.Exists(path))
                {
                    // Ours, and not taking lines: out of the way, and a fresh one.
                    setAside = SafeFile.SetAside(path, out _);
                    file = SafeFile.OpenWrite(path, FileKind.Log, append: true);
                }
                if (file.Length > FileKind.Log.MaxBytes) file.SetLength(0);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                file = null;
                Console.Error.WriteLine($"route-runner: cannot open log file {path}: {SafeFile.ReasonOf(e)}");
            }
        }
        if (setAside != null) Error($"Log {path} could not take lines; set aside as {Path.GetFileName(setAside)}");
    }

    public static void CloseFile()
    {
        lock (gate) { file?.Dispose(); file = null; }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        message ??= "";
        lock (gate)
        {
            LinesWritten++;
            if (recent.Count >= MaxRecent) recent.RemoveRange(0, MaxRecent / 2);
            recent.Add((level, message));
            string tag = level == LogLevel.Error ? "error" : "info";
            bool written = file == null || WriteToFile($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {tag} {message}\n");
            // A line the file did not take still reaches a person.
            if (Verbose || !written) Console.Error.WriteLine($"[{tag}] {message}");
        }
        Written?.Invoke(level, message);
    }

    private static bool WriteToFile(string line)
    {
        try
        {
            if (file.Length > FileKind.Log.MaxBytes) file.SetLength(0);
            file.Write(Encoding.UTF8.GetBytes(line));
            if (fileFailing) { fileFailing = false; Console.Error.WriteLine($"route-runner: the log {filePath} takes lines again"); }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
        {
            if (!fileFailing) Console.Error.WriteLine($"route-runner: the log {filePath} cannot be written ({SafeFile.ReasonOf(e)}); its lines go here until it can");
            fileFailing = true;
            return false;
        }
    }

    /// <summary>The lines written since the last drain.</summary>
    public static List<(LogLevel level, string text)> Drain()
    {
        lock (gate)
        {
            var copy = new List<(LogLevel, string)>(recent);
            recent.Clear();
            return copy;
        }
    }

    /// <summary>Lines since the last drain, without consuming them (tests).</summary>
    public static List<(LogLevel level, string text)> Peek()
    {
        lock (gate) return new List<(LogLevel, string)>(recent);
    }
}
