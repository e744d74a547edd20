using RouteRunner.Engine.Audio;
using RouteRunner.Engine.Core;

namespace RouteRunner.App;

/// <summary>The <c>--audio-capture</c> backend: installed in place of the sound device, finished when the run ends.</summary>
public static class SoundCapture
{
    private static WaveCapture current;
    private static bool hooked;

    /// <summary>Makes a capture to <paramref name="path"/> the sound backend; silence when the file cannot be opened.</summary>
    public static AudioBackend Install(string path)
    {
        Finish();
        current = WaveCapture.Open(path);
        AudioBackend backend = current != null ? current : new SilentAudio();
        AudioBackend.Current = backend;
        if (current != null) Runtime.AddSystem(current);
        // Ctrl+C or a kill still closes the file with its final size.
        if (!hooked) { hooked = true; AppDomain.CurrentDomain.ProcessExit += (_, _) => Finish(); }
        return backend;
    }

    public static void Finish()
    {
        if (current == null) return;
        current.Close();
        Runtime.RemoveSystem(current);
        if (ReferenceEquals(AudioBackend.Current, current)) AudioBackend.Current = new SilentAudio();
        current = null;
    }
}
