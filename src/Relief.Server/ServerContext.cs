using Relief.Server.Documents;
using Relief.Server.Game;
using Relief.Server.Store;

namespace Relief.Server;

/// <summary>Everything one server instance works with, shared by its endpoints and its operator commands.</summary>
internal sealed class ServerContext : IDisposable
{
    public ServerContext(string dataDirectory)
    {
        Paths = new DataPaths(dataDirectory);
        Database = new Database(Paths.Database);
        Catalogue = new CatalogueStore(Database);
        Games = new GameStore(Database);
        Screenshots = new ScreenshotStore(Database);
        Entries = new GameEntryService(Catalogue, Games);
        Targets = new Recognition.TargetIndex(new FeatureStore(Database), Catalogue);
        Cache = new CatalogueCache(Catalogue, Games);
    }

    public DataPaths Paths { get; }
    public Database Database { get; }
    public CatalogueStore Catalogue { get; }
    public GameStore Games { get; }
    public ScreenshotStore Screenshots { get; }
    public GameEntryService Entries { get; }
    public Recognition.TargetIndex Targets { get; }
    public CatalogueCache Cache { get; }

    /// <summary>Closes the database sessions kept for requests.</summary>
    public void Dispose() => Database.Dispose();
}
