/*
 * Loads one scene headless, calls Run(30) and writes the host log to a file; it asserts nothing,
 * so only an exception fails it.
 */
using Relief.Scenes;

namespace Relief.App.Tests.Ar;

[Collection(StaticEvents.Name)]
public sealed class ArSceneSmokeProbe
{
    [Fact]
    public void Probe()
    {
        using var host = EngineHost.CreateHeadless(1280, 720);
        SceneCatalog.RegisterAll();
        Relief.Ar.ContentServer.BaseAddress = "http://127.0.0.1:9/";
        host.LoadScene("MODE_RA_DEMO");
        host.Run(30);
        File.WriteAllLines("/tmp/probe.log", host.Log.Lines);
    }
}
