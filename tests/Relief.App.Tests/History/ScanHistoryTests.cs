/*
 * Checks the scan history against real files in a temporary folder that is deleted after each
 * test. Most tests write through one instance or prepare a damaged file, then open the same path
 * again and look at the entries, the files set aside and the log. The rule behind them is that bad
 * data must not stop the history from working: one bad row is skipped, while an unusable file is
 * kept under another name and replaced.
 */
using Relief.Engine.Platform;
using Relief.History;

namespace Relief.App.Tests.History;

public sealed class ScanHistoryTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("relief-history-").FullName;
    private string File_ => Path.Combine(_folder, ScanHistory.FileName);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Sightings_count_up_per_page_newest_first_and_entries_can_be_removed_or_cleared()
    {
        var t0 = new DateTime(2026, 12, 24, 9, 0, 0, DateTimeKind.Utc);
        using (var history = new ScanHistory(File_))
        {
            history.Record("a", "Page A", "http://s/a.png", t0);
            history.Record("b", "Page B", "http://s/b.png", t0.AddMinutes(1));
            // The second sighting of "a" replaces its title, thumbnail and time and raises its
            // count to 2, which also puts it ahead of "b".
            history.Record("a", "Page A bis", "http://s/a2.png", t0.AddMinutes(2));
        }
        // The first instance was disposed at the end of its block, so what is read here came from
        // the file.
        using var reopened = new ScanHistory(File_);
        Assert.Equal(
            [new HistoryEntry("a", "Page A bis", "http://s/a2.png", t0.AddMinutes(2), 2),
             new HistoryEntry("b", "Page B", "http://s/b.png", t0.AddMinutes(1), 1)],
            reopened.Entries());
        reopened.Remove("a");
        Assert.Equal(["b"], reopened.Entries().Select(e => e.Marker));
        reopened.Clear();
        Assert.Empty(reopened.Entries());
    }

    [Theory]
    [InlineData("not a database, only words")]
    [InlineData("SQLite format 3\0 then garbage where the pages should be, long enough to pass a header check")]
    public void An_unreadable_file_is_moved_aside_and_a_new_history_started(string content)
    {
        File.WriteAllText(File_, content);
        // The host is created before the history, so that its log is there to receive the message
        // about the moved file.
        using var host = EngineHost.CreateHeadless(64, 64);
        using var history = new ScanHistory(File_);
        history.Record("a", "A", "", DateTime.UtcNow);
        Assert.Single(history.Entries());
        var aside = Assert.Single(Directory.GetFiles(_folder, ScanHistory.FileName + ".unreadable-*"));
        // The file set aside must hold the same content as before: it is moved, not emptied or
        // rewritten.
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(host.Log.Lines, l => l.Contains("history: the file") && l.Contains("moved to"));
    }

    [Fact]
    public void A_row_of_the_history_that_cannot_be_read_costs_only_that_row()
    {
        var t0 = new DateTime(2026, 12, 24, 9, 0, 0, DateTimeKind.Utc);
        using (var history = new ScanHistory(File_))
        {
            history.Record("a", "Page A", "", t0);
            history.Record("b", "Page B", "", t0.AddMinutes(1));
        }
        // Without pooling, disposing the connection really closes the file, so no handle lingers
        // when the history opens it or the folder is deleted.
        using (var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={File_};Pooling=False"))
        {
            db.Open();
            using var spoil = db.CreateCommand();
            // This is the largest 64-bit integer, far beyond what a DateTime can hold, so the row
            // is valid for SQLite but its date cannot be read.
            spoil.CommandText = "UPDATE pages SET last_seen = 9223372036854775807 WHERE marker = 'a'";
            spoil.ExecuteNonQuery();
        }

        using var reopened = new ScanHistory(File_);
        reopened.Record("c", "Page C", "", t0.AddMinutes(2));
        // "a" is dropped from the result, while "b" and the newly recorded "c" still come out
        // newest first.
        Assert.Equal(["c", "b"], reopened.Entries().Select(e => e.Marker));
    }

    [Fact]
    public void A_folder_in_the_place_of_the_history_is_moved_aside_and_the_reset_told()
    {
        // The subfolder makes the obstacle a non-empty directory and lets the test see that its
        // content moved along with it.
        Directory.CreateDirectory(Path.Combine(File_, "inside"));
        using var host = EngineHost.CreateHeadless(64, 64);
        using var history = new ScanHistory(File_);
        history.Record("a", "A", "", DateTime.UtcNow);

        Assert.Equal(["a"], history.Entries().Select(e => e.Marker));
        Assert.True(Directory.Exists(Path.Combine(Assert.Single(Directory.GetDirectories(_folder, ScanHistory.FileName + ".unreadable-*")), "inside")));
        // The reset is reported once through DataResets, besides the new history being usable.
        Assert.Equal([ScanHistory.What], DataResets.Current.Take());
    }

    /// <summary>
    /// The three layouts are valid SQLite but do not fit: one lacks columns such as last_seen, one
    /// has an additional column, and one shares only the table name.
    /// </summary>
    [Theory]
    [InlineData("CREATE TABLE pages (marker TEXT PRIMARY KEY, title TEXT NOT NULL)")]
    [InlineData("CREATE TABLE pages (marker TEXT PRIMARY KEY, title TEXT NOT NULL, thumbnail TEXT NOT NULL, last_seen INTEGER NOT NULL, seen_count INTEGER NOT NULL, rating REAL)")]
    [InlineData("CREATE TABLE pages (id INTEGER PRIMARY KEY, body BLOB); CREATE TABLE other (x)")]
    public void A_file_whose_tables_are_laid_out_otherwise_is_moved_aside_and_a_new_history_started(string foreign)
    {
        using (var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={File_};Pooling=False"))
        {
            db.Open();
            using var c = db.CreateCommand();
            c.CommandText = foreign;
            c.ExecuteNonQuery();
        }
        // The bytes are taken before the history opens the file, to show later that the foreign
        // database was moved aside untouched.
        var bytes = File.ReadAllBytes(File_);
        using var host = EngineHost.CreateHeadless(64, 64);
        using (var history = new ScanHistory(File_))
        {
            history.Record("a", "A", "", DateTime.UtcNow);
            Assert.Equal(["a"], history.Entries().Select(e => e.Marker));
        }
        var aside = Assert.Single(Directory.GetFiles(_folder, ScanHistory.FileName + ".unreadable-*"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.Contains(host.Log.Lines, l => l.Contains("history: the file") && l.Contains("moved to"));
        // Opening the replacement again must find its entry and set nothing more aside; otherwise
        // the history would be lost at every start.
        using var reopened = new ScanHistory(File_);
        Assert.Single(reopened.Entries());
        Assert.Single(Directory.GetFiles(_folder, ScanHistory.FileName + ".unreadable-*"));
    }
}
