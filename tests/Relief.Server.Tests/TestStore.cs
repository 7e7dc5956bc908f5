namespace Relief.Server.Tests;

/// <summary>
/// One store of either kind for a test: a data folder (media, and the SQLite file) and, for PostgreSQL, a fresh
/// database on the shared cluster. Each <see cref="Instance"/> stands for a server process of its own.
/// </summary>
internal sealed class TestStore : IDisposable
{
    private readonly List<ServerContext> instances = [];

    public TestStore(string kind)
    {
        Kind = kind;
        DataDirectory = TempFolder.Create("store-" + kind);
        Store = kind switch
        {
            Sqlite => null,
            Postgres => PostgresCluster.Shared.CreateDatabase(),
            _ => throw new ArgumentException(kind),
        };
    }

    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    public static TheoryData<string> Kinds => new() { Sqlite, Postgres };

    public string Kind { get; }
    public string DataDirectory { get; }
    public string? Store { get; }

    public ServerContext Instance()
    {
        var instance = new ServerContext(DataDirectory, Store);
        lock (instances)
            instances.Add(instance);
        return instance;
    }

    public void Dispose()
    {
        foreach (var instance in instances)
            instance.Dispose();
        TempFolder.Delete(DataDirectory);
    }
}
