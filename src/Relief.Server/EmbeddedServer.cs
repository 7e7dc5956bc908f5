using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Relief.Server;

/// <summary>Starts the content server inside the calling process, on 127.0.0.1 and a free port.</summary>
public static class EmbeddedServer
{
    /// <summary>
    /// Starts a server with the demo catalogue on a free loopback port. <paramref name="dataDirectory"/>
    /// null uses the user's local data folder ("relief/server"), where generated demo media stay cached.
    /// A database file there that cannot be opened is moved aside (to "relief.db.unreadable-TIME") and a new one
    /// made, since this server only serves the viewer beside it; <see cref="EmbeddedServerHandle.StoreMovedAside"/>
    /// then says where it went.
    /// </summary>
    public static async Task<EmbeddedServerHandle> StartAsync(string? dataDirectory, Action<string>? log = null, CancellationToken cancellationToken = default)
    {
        var options = new ContentServerOptions
        {
            DataDirectory = dataDirectory ?? DefaultDataDirectory(),
            Urls = ["http://127.0.0.1:0"],
            SeedDemoCatalogue = true,
            StopsOnProcessSignals = false,
            KeepsConnectionBuffers = true,
            LogSink = log,
        };
        try
        {
            return await StartAsync(options, cancellationToken);
        }
        catch (Microsoft.Data.Sqlite.SqliteException e)
        {
            var store = new DataPaths(options.DataDirectory).Database;
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            var aside = $"{store}.unreadable-{DateTime.UtcNow:yyyyMMddHHmmss}";
            foreach (var side in new[] { "", "-wal", "-shm", "-journal" })
                if (File.Exists(store + side)) File.Move(store + side, aside + side, overwrite: true);
            log?.Invoke($"[server] Warning: the store {store} could not be opened ({e.Message}); moved to {aside}, a new one started");
            var handle = await StartAsync(options, cancellationToken);
            handle.StoreMovedAside = aside;
            return handle;
        }
    }

    /// <summary>Starts a server with explicit options; its first address is the handle's base address.</summary>
    public static async Task<EmbeddedServerHandle> StartAsync(ContentServerOptions options, CancellationToken cancellationToken = default)
    {
        if (options.SeedDemoCatalogue && !Demo.DemoCatalogue.IsPrepared(options.DataDirectory))
            await Demo.DemoPreparation.RunAsync(options, cancellationToken);
        var app = ContentServer.Build(options);
        await app.StartAsync(cancellationToken);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new EmbeddedServerHandle(app, new Uri(address.TrimEnd('/') + "/"), Path.GetFullPath(options.DataDirectory));
    }

    public static string DefaultDataDirectory() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            "relief", "server");
}

/// <summary>A running embedded server: its address, its data folder, and the means to stop it.</summary>
public sealed class EmbeddedServerHandle : IAsyncDisposable, IDisposable
{
    private readonly WebApplication app;
    private int stopped;

    internal EmbeddedServerHandle(WebApplication app, Uri baseAddress, string dataDirectory)
    {
        this.app = app;
        BaseAddress = baseAddress;
        DataDirectory = dataDirectory;
    }

    /// <summary>The content server's base address, ending in "/", such as "http://127.0.0.1:41234/".</summary>
    public Uri BaseAddress { get; }

    /// <summary>Where the store that could not be opened was moved, when a new one had to be started; else null.</summary>
    public string? StoreMovedAside { get; internal set; }

    public string DataDirectory { get; }

    internal IServiceProvider Services => app.Services;

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref stopped, 1) == 1)
            return;
        await app.StopAsync();
        await app.DisposeAsync();
    }

    public ValueTask DisposeAsync() => new(StopAsync());

    public void Dispose() => StopAsync().GetAwaiter().GetResult();
}
