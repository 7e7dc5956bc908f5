using System.Collections.Concurrent;
using Relief.Server.Store;

namespace Relief.Server.Documents;

/// <summary>
/// What the viewer's requests read from the catalogue, kept in memory: markers with their game settings and
/// prepared documents, and apps. Every lookup first reads the catalogue's stamp (one prepared query), so a change
/// made by this process or any other (an import, another server instance on the same store) is seen by the next
/// request. Only copies of the store are kept here, never state another instance would need; plays are decided
/// in the store for every request. A kept game's stock is the one read at load: prizes are counted in the store.
/// </summary>
internal sealed class CatalogueCache(CatalogueStore catalogue, GameStore games)
{
    private Snapshot current = new(-1);


    /// <summary>The marker, and the plays' stamp read with the catalogue's (see <see cref="GameStore.DecidePlay"/>).</summary>
    public CachedMarker? Marker(string id, out long playsStamp)
    {
        var snapshot = Current(out playsStamp);
        if (snapshot.Markers.TryGetValue(id, out var kept))
            return kept;
        var record = catalogue.FindMarker(id);
        if (record is null)
            return null;
        var loaded = new CachedMarker(record, games.GamesOf(id));
        // Kept only when no change landed while loading, so what is kept always matches its stamp.
        if (catalogue.Version() == snapshot.Version)
            snapshot.Markers.TryAdd(id, loaded);
        return loaded;
    }

    public AppRecord? App(string name)
    {
        var snapshot = Current(out _);
        if (snapshot.Apps.TryGetValue(name, out var kept))
            return kept;
        var loaded = catalogue.FindApp(name);
        if (loaded is not null && catalogue.Version() == snapshot.Version)
            snapshot.Apps.TryAdd(name, loaded);
        return loaded;
    }

    private Snapshot Current(out long playsStamp)
    {
        (var version, playsStamp) = catalogue.Stamps();
        var snapshot = Volatile.Read(ref current);
        if (snapshot.Version == version)
            return snapshot;
        var fresh = new Snapshot(version);
        Interlocked.CompareExchange(ref current, fresh, snapshot);
        return fresh;
    }

    /// <summary>Everything kept for one stamp of the catalogue; only markers and apps that exist are kept.</summary>
    private sealed class Snapshot(long version)
    {
        public long Version { get; } = version;
        public ConcurrentDictionary<string, CachedMarker> Markers { get; } = new(StringComparer.Ordinal);
        public ConcurrentDictionary<string, AppRecord> Apps { get; } = new(StringComparer.Ordinal);
    }
}

/// <summary>A marker as the content request needs it: its record, its games in layer order, its prepared documents.</summary>
internal sealed class CachedMarker(MarkerRecord record, IReadOnlyList<GameConfig> games)
{
    /// <summary>Base addresses come from the request's host: a few are kept, so odd hosts cannot grow the cache.</summary>
    private const int MaxAddresses = 8;
    private readonly ConcurrentDictionary<string, DocumentTemplate> templates = new(StringComparer.Ordinal);

    public MarkerRecord Record { get; } = record;
    public IReadOnlyList<GameConfig> Games { get; } = games;

    /// <summary>The games as they play on <paramref name="today"/> (see <see cref="GameConfig.On"/>) and the document prepared for them.</summary>
    public (IReadOnlyList<GameConfig> Games, DocumentTemplate Template) On(DateOnly today, string baseAddress)
    {
        if (!AnyClosed(today))
            return (Games, Template(baseAddress, Games, baseAddress));
        var games = Games.Select(g => g.On(today)).ToList();
        // Before its start and after its end a game says different things: each is a document of its own.
        var key = baseAddress + "\n" + string.Concat(Games.Select(g => today < g.StartsOn ? 'b' : today > g.EndsOn ? 'a' : 'o'));
        return (games, Template(baseAddress, games, key));
    }

    // A loop rather than a query: this runs on every content request.
    private bool AnyClosed(DateOnly today)
    {
        for (var i = 0; i < Games.Count; i++)
        {
            if (Games[i].Mode != GameMode.Error && Games[i].IsClosedOn(today))
                return true;
        }
        return false;
    }

    private DocumentTemplate Template(string baseAddress, IReadOnlyList<GameConfig> games, string key)
    {
        if (templates.TryGetValue(key, out var kept))
            return kept;
        var built = DocumentTemplate.Build(Record.Document, baseAddress, games);
        if (templates.Count >= MaxAddresses)
            templates.Clear();
        templates[key] = built;
        return built;
    }
}
