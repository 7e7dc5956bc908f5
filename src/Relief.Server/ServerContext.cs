using Relief.Server.Documents;
using Relief.Server.Game;
using Relief.Server.Store;

namespace Relief.Server;

/// <summary>Everything one server instance works with, shared by its endpoints and its operator commands.</summary>
internal sealed class ServerContext : IDisposable
{
    /// <param name="dataDirectory">The media folder's parent (and the SQLite file's): instances sharing a PostgreSQL store share it too.</param>
    /// <param name="store">A PostgreSQL address or connection string; null or empty keeps the embedded SQLite file.</param>
    public ServerContext(string dataDirectory, string? store = null, Studio.SignInPolicy? signIn = null)
    {
        Paths = new DataPaths(dataDirectory);
        Database = Database.For(store, Paths.Database);
        Catalogue = new CatalogueStore(Database);
        Games = new GameStore(Database);
        Screenshots = new ScreenshotStore(Database);
        Entries = new GameEntryService(Catalogue, Games);
        Targets = new Recognition.TargetIndex(new FeatureStore(Database), Catalogue);
        Cache = new CatalogueCache(Catalogue, Games);
        Operators = new OperatorStore(Database);
        Scans = new ScanStore(Database, TimeProvider.System);
        Drafts = new DraftStore(Database);
        DraftPictures = new Studio.DraftIndex(new DraftFeatureStore(Database));
        Versions = new VersionStore(Database);
        Pages = new Pages.PageSaver(this);
        Accounts = new Studio.OperatorAccounts(Operators, signIn ?? Studio.SignInPolicy.Default, TimeProvider.System);
    }

    /// <summary>Turns for decoding and matching uploaded pictures.</summary>
    public Http.PictureWorkGate PictureWork { get; } = Http.PictureWorkGate.ForThisMachine();

    public DataPaths Paths { get; }
    public Database Database { get; }
    public CatalogueStore Catalogue { get; }
    public GameStore Games { get; }
    public ScreenshotStore Screenshots { get; }
    public GameEntryService Entries { get; }
    public Recognition.TargetIndex Targets { get; }
    public CatalogueCache Cache { get; }
    public OperatorStore Operators { get; }
    public ScanStore Scans { get; }
    public DraftStore Drafts { get; }
    public Studio.DraftIndex DraftPictures { get; }
    public VersionStore Versions { get; }
    public Pages.PageSaver Pages { get; }
    public Studio.OperatorAccounts Accounts { get; }

    /// <summary>Writes the scans counted so far and closes the database sessions kept for requests.</summary>
    public void Dispose()
    {
        Scans.Dispose();
        Database.Dispose();
    }
}
