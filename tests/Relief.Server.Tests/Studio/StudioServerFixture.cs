using Microsoft.Extensions.DependencyInjection;
using Microsoft.Playwright;
using Relief.Server.Store;

namespace Relief.Server.Tests.Studio;

/// <summary>A content server without the demo catalogue, one app and one operator, shared by a collection's tests.</summary>
public sealed class StudioServerFixture : IAsyncLifetime
{
    private readonly Relief.Isolation.ModelImportLimits modelImport;

    public StudioServerFixture() : this(Relief.Isolation.ModelImportLimits.Default) { }

    /// <summary>A server of its own, started and stopped by the test, whose studio imports models under these limits.</summary>
    internal StudioServerFixture(Relief.Isolation.ModelImportLimits modelImport) => this.modelImport = modelImport;

    public const string Operator = "marie";
    public const string Password = "une-phrase-de-passe";
    public const string AppName = "magazine";

    public string DataDirectory { get; } = TempFolder.Create("studio");
    public EmbeddedServerHandle Server { get; private set; } = null!;
    internal ServerContext Context => Server.Services.GetRequiredService<ServerContext>();

    public async Task InitializeAsync()
    {
        Server = await EmbeddedServer.StartAsync(new ContentServerOptions
        {
            DataDirectory = DataDirectory,
            Urls = ["http://127.0.0.1:0"],
            SeedDemoCatalogue = false,
            StopsOnProcessSignals = false,
            RateLimitBurst = 0,
            // Short, so that a test can see a lock run out.
            SignIn = new Relief.Server.Studio.SignInPolicy(3, TimeSpan.FromSeconds(2)),
            LogSink = _ => { },
            ModelImport = modelImport,
        });
        Context.Catalogue.UpsertApp(new AppRecord(AppName, "Le magazine", "", "", "", "", "#224466"));
        Context.Accounts.Create(Operator, Password);
    }

    internal StudioClient Client() => new(Server.BaseAddress);

    /// <summary>A fresh browser profile signed in as the fixture's operator, on the pages grid.</summary>
    public Task<IPage> SignedIn(Chromium chromium) => chromium.SignedIn(Server.BaseAddress, Operator, Password);

    public async Task DisposeAsync()
    {
        await Server.StopAsync();
        TempFolder.Delete(DataDirectory);
    }
}

[CollectionDefinition(Name)]
public sealed class StudioServerCollection : ICollectionFixture<StudioServerFixture>
{
    public const string Name = "studio server";
}
