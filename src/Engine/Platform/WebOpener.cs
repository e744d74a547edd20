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
        && Uri.TryCreate(url, UriKind.Absolute, out var u)
        && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(u.Host)
        && url.IndexOfAny(new[] { '\n', '\r', '\0' }) < 0;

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
            using var p = Process.Start(psi);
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
