using RouteRunner.Engine.Rendering;

namespace RouteRunner.App.Tests.Window;

/// <summary>
/// A real window at one quality level, put back afterwards: by default the medium level (shadows on,
/// no edge smoothing).
/// </summary>
public abstract class QualityWindowTest : IDisposable
{
    protected readonly WindowTestHost host;
    private readonly int quality;

    protected QualityWindowTest(WindowTestHost host, int level = 1)
    {
        this.host = host;
        host.Open();
        quality = QualitySettings.GetQualityLevel();
        QualitySettings.SetQualityLevel(level);
    }

    public virtual void Dispose()
    {
        QualitySettings.SetQualityLevel(quality);
        host.Release();
    }
}
