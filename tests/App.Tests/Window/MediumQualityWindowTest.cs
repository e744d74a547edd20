using RouteRunner.Engine.Rendering;

namespace RouteRunner.App.Tests.Window;

/// <summary>A real window at the medium quality level (shadows on, no edge smoothing), put back afterwards.</summary>
public abstract class MediumQualityWindowTest : IDisposable
{
    protected readonly WindowTestHost host;
    private readonly int quality;

    protected MediumQualityWindowTest(WindowTestHost host)
    {
        this.host = host;
        host.Open();
        quality = QualitySettings.GetQualityLevel();
        QualitySettings.SetQualityLevel(1);
    }

    public virtual void Dispose()
    {
        QualitySettings.SetQualityLevel(quality);
        host.Release();
    }
}
