using Relief.Engine.Rendering;

namespace Relief.App.Tests.Widgets;

/// <summary>A headless host, a loopback picture server and the shared fallback picture, for widget tests.</summary>
public abstract class WidgetTestBase : IDisposable
{
    protected readonly EngineHost Host;
    protected readonly TestHttpServer Server = new();
    protected readonly Texture2D NoImage;

    protected WidgetTestBase(int width, int height, int noImageSize = 2)
    {
        Host = EngineHost.CreateHeadless(width, height);
        NoImage = new Texture2D(noImageSize, noImageSize) { name = "noImage" };
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        Server.Dispose();
    }
}
