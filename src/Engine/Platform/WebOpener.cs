using System.Diagnostics;

namespace RouteRunner.Engine.Platform;

/// <summary>
/// Opens web pages. Only absolute http and https addresses pass; the desktop opener gets the
/// address as its single argument, never through a shell. Headless runs and tests record instead.
/// </summary>
public static class WebOpener
{
    private static readonly List<string> opened = new();
    public static bool RecordOnly { get; set; } = true;

    public static bool IsAllowed(string url) =>
        !string.IsNullOrWhiteSpace(url)
        && (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        && !url.Any(IsRefusedChar)
        && Uri.TryCreate(url, UriKind.Absolute, out var u)
        && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(u.Host);

    // Blanks, controls, quotes, backslashes and angle brackets never appear unescaped in a well-formed
    // address; an address that holds them was put together wrongly or is meant to break out of one.
    private static bool IsRefusedChar(char c) =>
        char.IsWhiteSpace(c) || char.IsControl(c) || c is '"' or '\'' or '`' or '\\' or '<' or '>' or '{' or '}' or '|' or '^';

    /// <summary>Opens the address; returns false (with a log line) when it is refused.</summary>
    public static bool Open(string url)
    {
        if (!IsAllowed(url))
        {
            Log.Error($"Refused to open address that is not absolute http or https: \"{url}\"");
            return false;
        }
        lock (opened) opened.Add(url);
        Log.Info($"Opening {url}");
        if (RecordOnly) return true;
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(url);
            psi.RedirectStandardOutput = psi.RedirectStandardError = true;
            var p = Process.Start(psi);
            // Drain and let go of the opener's output until it ends: a browser that inherits closed
            // pipes dies of the first warning it prints.
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            p.Exited += (_, _) => p.Dispose();
            p.EnableRaisingEvents = true;
        }
        catch (Exception e)
        {
            Log.Error($"Could not start the desktop opener for {url}: {e.Message}");
            return false;
        }
        return true;
    }

    /// <summary>The addresses opened since the last call.</summary>
    public static List<string> DrainOpened()
    {
        lock (opened)
        {
            var copy = new List<string>(opened);
            opened.Clear();
            return copy;
        }
    }
}
