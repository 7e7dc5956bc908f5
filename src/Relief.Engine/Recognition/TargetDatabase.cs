/*
 * Keeps entries in the order given, one per id, for laying out the desk and for lookup by id.
 */
namespace Relief.Engine.Recognition;

/// <summary>The pictures the recognition service can recognise, in desk order.</summary>
public sealed class TargetDatabase
{
    public static readonly TargetDatabase Empty = new([]);

    public TargetDatabase(IEnumerable<TargetEntry> entries)
    {
        var list = new List<TargetEntry>();
        // The first entry with an id wins; later ones are dropped silently.
        foreach (var e in entries)
            if (list.All(x => x.id != e.id)) list.Add(e);
        this.entries = list;
    }

    public IReadOnlyList<TargetEntry> entries { get; }

    public TargetEntry? Find(string id) => entries.FirstOrDefault(e => e.id == id);
}
