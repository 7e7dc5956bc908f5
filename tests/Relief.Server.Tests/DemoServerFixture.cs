using System.Collections.Concurrent;

namespace Relief.Server.Tests;

/// <summary>One server with the demo catalogue on a fresh data folder, shared by the tests of a collection.</summary>
public sealed class DemoServerFixture : IAsyncLifetime
{
    private readonly ConcurrentQueue<string> log = new();

    public string DataDirectory { get; } = TempFolder.Create("demo");
    public EmbeddedServerHandle Server { get; private set; } = null!;
    public HttpClient Client { get; private set; } = null!;
    public IReadOnlyCollection<string> LogLines => log;

    public async Task InitializeAsync()
    {
        Server = await EmbeddedServer.StartAsync(DataDirectory, log.Enqueue);
        Client = new HttpClient { BaseAddress = Server.BaseAddress };
    }

    public async Task DisposeAsync()
    {
        Client.Dispose();
        await Server.StopAsync();
        TempFolder.Delete(DataDirectory);
    }
}

[CollectionDefinition(Name)]
public sealed class DemoServerCollection : ICollectionFixture<DemoServerFixture>
{
    public const string Name = "demo server";
}
