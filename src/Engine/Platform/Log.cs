using System.Text;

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
    private static StreamWriter file;
    private const int MaxRecent = 10000;

    public static bool Verbose { get; set; }
    /// <summary>Lines written since start, for soak checks.</summary>
    public static long LinesWritten { get; private set; }
    public static event Action<LogLevel, string> Written;

    /// <summary>Opens (appends to) the log file; failures leave the log in memory and on stderr only.</summary>
    public static void OpenFile(string path)
    {
        lock (gate)
        {
            try
            {
                file?.Dispose();
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                // Keep the file bounded across runs: start afresh once it passes 4 MB.
                var mode = File.Exists(path) && new FileInfo(path).Length > 4_000_000 ? FileMode.Create : FileMode.Append;
                file = new StreamWriter(new FileStream(path, mode, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                file = null;
                Console.Error.WriteLine($"route-runner: cannot open log file {path}: {e.Message}");
            }
        }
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
            try { file?.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {tag} {message}"); }
            catch { file = null; }
            if (Verbose) Console.Error.WriteLine($"[{tag}] {message}");
        }
        Written?.Invoke(level, message);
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
