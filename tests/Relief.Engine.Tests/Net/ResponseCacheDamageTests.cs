/*
 * Damages the offline cache on disk in several ways and checks that it recovers without handing
 * out wrong data. The first test goes through web requests against a loopback server, with Get
 * stepping the host until the answer is there and _bodiesSent telling full answers from 304s. The
 * others use ResponseCache directly: they fill it, close it, spoil the index or block its folder,
 * and open it again. Everything lives under one temporary root, with the cache two levels down so
 * that there is room for files outside it.
 */
using System.Diagnostics;
using System.Text;
using Microsoft.Data.Sqlite;
using Relief.Engine.Net;
using Relief.Engine.Platform;

namespace Relief.Engine.Tests.Net;

/// <summary>What the offline cache finds on disk is not trusted: damaged bodies, links, odd files and a damaged index.</summary>
public sealed class ResponseCacheDamageTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless(320, 240);
    private readonly TestHttpServer _server = new();
    private readonly string _root = Directory.CreateTempSubdirectory("relief-cache-damage-").FullName;
    /// <summary>
    /// Counts answers sent with a body. It is raised with Interlocked because the server may run
    /// its handler off the test's thread.
    /// </summary>
    private int _bodiesSent;

    public void Dispose()
    {
        _host.Dispose();
        _server.Dispose();
        Directory.Delete(_root, true);
    }

    private string Folder => Path.Combine(_root, "data", "offline");

    /// <summary>A body under an ETag; a matching If-None-Match gets a 304 without one.</summary>
    private void Serve(string path, byte[] body) =>
        _server.Route(path, c =>
        {
            // Set before the branch so that the 304 carries the ETag as well.
            c.Response.Headers["ETag"] = "\"v1\"";
            if (c.Request.Headers["If-None-Match"] == "\"v1\"")
            {
                c.Response.StatusCode = 304;
                return;
            }
            Interlocked.Increment(ref _bodiesSent);
            c.Response.ContentLength64 = body.Length;
            c.Response.OutputStream.Write(body);
        });

    private byte[]? Get(string path)
    {
        // The bytes are taken before the using disposes the request on return.
        using var request = WebRequest.Get(_server.Url(path));
        var op = request.SendWebRequest();
        var clock = Stopwatch.StartNew();
        while (!op.isDone && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            _host.Step();
            Thread.Sleep(1);
        }
        Assert.True(op.isDone, "the request did not finish");
        return request.downloadHandler.data;
    }

    /// <summary>
    /// These texts are also the cases of the switch in the test; the named pipe is the one that
    /// falls to its default branch, so a new entry needs a case of its own.
    /// </summary>
    public static TheoryData<string> Damages => ["other bytes of the same length", "a link to an outside file", "a named pipe"];

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_body_is_dropped_and_fetched_again_even_when_the_server_says_unchanged(string damage)
    {
        var body = Encoding.UTF8.GetBytes("{\"page\": \"the real document, kept in the offline cache\"}");
        Serve("/doc", body);
        WebRequestService.Current.cache = new ResponseCache(Folder);
        Assert.Equal(body, Get("/doc"));
        var file = Assert.Single(Directory.GetFiles(Folder, "*.bin"));

        // The name has to be free before a link or a pipe can be created in its place.
        File.Delete(file);
        // The same length as the real body, so comparing sizes is not enough to notice the change.
        var other = new byte[body.Length];
        new Random(4).NextBytes(other);
        switch (damage)
        {
            case "other bytes of the same length":
                File.WriteAllBytes(file, other);
                break;
            case "a link to an outside file":
                var outside = Path.Combine(_root, "outside.txt");
                File.WriteAllBytes(outside, other);
                File.CreateSymbolicLink(file, outside);
                break;
            default:
                // Opening a pipe for reading normally blocks until someone writes to it, so a
                // cache that simply opened this one would hang the request until Get gives up.
                Process.Start("mkfifo", [file]).WaitForExit();
                break;
        }

        // The server still holds version "v1" and would answer a matching condition with an empty
        // 304. The real body can only come back if the cache drops the damaged copy and the
        // document is fetched in full.
        Assert.Equal(body, Get("/doc"));
        // One body for the first fetch and one for the repair.
        Assert.Equal(2, _bodiesSent);
        Assert.Equal(body, File.ReadAllBytes(Assert.Single(Directory.GetFiles(Folder, "*.bin"))));
    }

    [Fact]
    public void A_row_of_the_index_with_a_value_of_the_wrong_type_costs_only_that_row()
    {
        // The cache is closed at the end of this block, before its index is edited through a
        // separate connection.
        using (var cache = new ResponseCache(Folder))
        {
            cache.Store("a", [1, 2, 3], null, null);
            cache.Store("b", [4, 5], "\"b\"", null);
        }
        // Without pooling, disposing the connection really closes the file, so the cache that
        // opens it next does not meet a leftover handle.
        using (var db = new SqliteConnection($"Data Source={Path.Combine(Folder, "index.db")};Pooling=False"))
        {
            db.Open();
            using var tables = db.CreateCommand();
            // The table's name is read from the schema, so the test does not depend on it.
            tables.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table'";
            var table = (string)tables.ExecuteScalar()!;
            using var spoil = db.CreateCommand();
            // SQLite stores text that is no number as text even in a numeric column, so the update
            // succeeds and the wrong type only shows when the row is read.
            spoil.CommandText = $"UPDATE {table} SET last_used = 'hier', size = 'trois' WHERE url = 'a'";
            spoil.ExecuteNonQuery();
        }

        using var reopened = new ResponseCache(Folder);
        Assert.Null(reopened.Find("a"));
        Assert.Equal([4, 5], reopened.Read(reopened.Find("b")!));
        // Only b's body is left: the body file of the unreadable row has to go too.
        Assert.Single(Directory.GetFiles(Folder, "*.bin"));
    }

    [Theory]
    [InlineData("data")]
    [InlineData("data/offline")]
    public void A_file_where_a_cache_folder_belongs_is_moved_aside_and_told(string fileAt)
    {
        // The file stands either where the cache folder itself belongs or where its parent does;
        // only the folders above it are created.
        var blocker = Path.Combine(_root, fileAt);
        Directory.CreateDirectory(Path.GetDirectoryName(blocker)!);
        File.WriteAllText(blocker, "in the way");

        using var cache = new ResponseCache(Folder);
        cache.Store("a", [7], null, null);

        Assert.Equal([7], cache.Read(cache.Find("a")!));
        // The file in the way is renamed and not deleted, so its content must still be readable
        // under the new name beside the old one.
        Assert.Equal("in the way", File.ReadAllText(Assert.Single(Directory.GetFiles(Path.GetDirectoryName(blocker)!, Path.GetFileName(blocker) + ".unreadable-*"))));
        // The reset is reported once: Take hands out the notice and empties the list, so the
        // second call finds nothing.
        Assert.Equal([ResponseCache.What], DataResets.Current.Take());
        Assert.Empty(DataResets.Current.Take());
    }
}
