namespace RouteRunner.Engine.Platform;

/// <summary>Writes a small file so that a crash leaves the old one or the new one, never half of either.</summary>
public static class AtomicFile
{
    public static bool Write(string path, string text, string what)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            string tmp = path + ".tmp";
            using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = System.Text.Encoding.UTF8.GetBytes(text);
                f.Write(bytes);
                f.Flush(true);
            }
            File.Move(tmp, path, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{what} could not be saved to {path}: {e.Message}");
            return false;
        }
    }
}
