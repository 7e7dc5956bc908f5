/*
 * Tests the response cache in ordinary use: revalidation by ETag, offline answers, what is never
 * kept, eviction by size and recovery from damage. The constructor puts a cache into the current
 * web request service, Versioned sets up a route that answers like a server with ETags, and Send
 * steps the host until a request is finished. Two counters and a list record what reached the
 * server, so a test can tell a revalidated answer from a fresh one or from one that never touched
 * the network. The eviction and damage tests build caches of their own in subfolders and need no
 * requests.
 */
using System.Diagnostics;
using System.Text;
using Relief.Engine.Net;

namespace Relief.Engine.Tests.Net;

/// <summary>The persistent answer cache under web requests, against a real loopback server that honours ETags.</summary>
public class ResponseCacheTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless(320, 240);
    private readonly TestHttpServer _server = new();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "relief-cache-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Counts every call to a Versioned route, while _bodiesSent counts only those answered in
    /// full; the difference is the number of 304s.
    /// </summary>
    private int _requests;
    private int _bodiesSent;
    /// <summary>
    /// The If-None-Match value of each request in order of arrival, null where none was sent.
    /// </summary>
    private readonly List<string?> _conditions = [];

    /// <summary>
    /// Field initializers have run by now, so the host exists before the cache is given to the
    /// service.
    /// </summary>
    public ResponseCacheTests()
    {
        WebRequestService.Current.cache = new ResponseCache(_folder);
    }

    /// <summary>
    /// The host and the server stop before the folder is deleted, which also removes the subfolders
    /// of the separate caches.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _server.Dispose();
        Directory.Delete(_folder, true);
    }

    /// <summary>Serves <paramref name="body"/> under a fixed ETag, and a 304 without a body to a matching If-None-Match.</summary>
    private void Versioned(string path, byte[] body, string etag = "\"v1\"") =>
        _server.Route(path, c =>
        {
            Interlocked.Increment(ref _requests);
            var condition = c.Request.Headers["If-None-Match"];
            // Locked because handlers may run off the test's thread, and a List does not bear
            // concurrent additions.
            lock (_conditions) _conditions.Add(condition);
            c.Response.Headers["ETag"] = etag;
            if (condition == etag)
            {
                c.Response.StatusCode = 304;
                return;
            }
            Interlocked.Increment(ref _bodiesSent);
            c.Response.ContentLength64 = body.Length;
            c.Response.OutputStream.Write(body);
        });

    /// <summary>
    /// Returns the request it was given, so calls can be nested, and leaves disposing to the
    /// caller. A request that ends in an error also counts as done; only one that is still open
    /// after 15 seconds fails here.
    /// </summary>
    private WebRequest Send(WebRequest request)
    {
        var op = request.SendWebRequest();
        var clock = Stopwatch.StartNew();
        while (!op.isDone && clock.Elapsed < TimeSpan.FromSeconds(15))
        {
            _host.Step();
            Thread.Sleep(1);
        }
        Assert.True(op.isDone, "the request did not finish");
        return request;
    }

    private static byte[] Png(int w, int h) => TestPictures.Png(TestPictures.Plain(w, h, 200), w, h);

    [Fact]
    public void A_kept_answer_is_revalidated_and_an_unchanged_one_comes_back_without_its_body()
    {
        var picture = Png(8, 4);
        Versioned("/p.png", picture);
        using (var first = Send(WebRequest.GetTexture(_server.Url("/p.png"))))
        {
            Assert.False(first.fromCache);
            Assert.NotNull(first.downloadHandler.texture);
        }
        using var again = Send(WebRequest.GetTexture(_server.Url("/p.png")));
        Assert.Equal(WebRequestResult.Success, again.result);
        // An answer confirmed by a 304 comes from the cache but is not an offline one, since the
        // server was asked. The two flags are separate for that reason.
        Assert.True(again.fromCache);
        Assert.False(again.servedOffline);
        Assert.Equal(8, again.downloadHandler.texture!.width);
        // Two requests but one body: the first carried no condition, and the second sent "v1" and
        // got a 304.
        Assert.Equal(2, _requests);
        Assert.Equal(1, _bodiesSent);
        Assert.Equal([null, "\"v1\""], _conditions);
    }

    [Fact]
    public void A_changed_answer_replaces_the_kept_one()
    {
        Versioned("/doc", "{\"v\":1}"u8.ToArray());
        Send(WebRequest.Get(_server.Url("/doc"))).Dispose();
        // Registers the same path again with a new body and ETag. The client still sends "v1",
        // which no longer matches, so it gets the full new answer.
        Versioned("/doc", "{\"v\":2}"u8.ToArray(), "\"v2\"");
        using var changed = Send(WebRequest.Get(_server.Url("/doc")));
        Assert.False(changed.fromCache);
        Assert.Equal("{\"v\":2}", changed.downloadHandler.text);
        // With the network out of the way, the answer can only be the stored one, which shows that
        // the second version replaced the first on disk and was not just passed through.
        WebRequestService.Current.offline = true;
        using var kept = Send(WebRequest.Get(_server.Url("/doc")));
        Assert.Equal("{\"v\":2}", kept.downloadHandler.text);
    }

    [Fact]
    public void Offline_kept_answers_are_served_and_nothing_reaches_the_network()
    {
        Versioned("/doc", "kept"u8.ToArray());
        Send(WebRequest.Get(_server.Url("/doc"))).Dispose();
        // Taken after the cache is filled, so that any later request would show as a difference.
        var before = _requests;
        WebRequestService.Current.offline = true;

        using var kept = Send(WebRequest.Get(_server.Url("/doc")));
        Assert.Equal(WebRequestResult.Success, kept.result);
        Assert.True(kept.servedOffline);
        Assert.Equal("kept", kept.downloadHandler.text);

        // The route does exist, so the error comes from offline mode and not from an unknown
        // address.
        Versioned("/other", "x"u8.ToArray());
        using var missing = Send(WebRequest.Get(_server.Url("/other")));
        Assert.Equal(WebRequestResult.ConnectionError, missing.result);
        Assert.Equal(before, _requests);
    }

    [Fact]
    public void A_server_that_stopped_leaves_the_kept_answer_and_a_clean_failure_for_the_rest()
    {
        Versioned("/doc", "kept"u8.ToArray());
        Send(WebRequest.Get(_server.Url("/doc"))).Dispose();
        // Stops the server in the middle of the test. Dispose of the test class calls this again,
        // so the server must bear a second call.
        _server.Dispose();

        using var kept = Send(WebRequest.Get(_server.Url("/doc")));
        Assert.Equal(WebRequestResult.Success, kept.result);
        // The service was not set offline here; the kept answer steps in because the connection
        // failed, and is marked as offline just the same.
        Assert.True(kept.servedOffline);
        Assert.Equal("kept", kept.downloadHandler.text);

        using var missing = Send(WebRequest.Get(_server.Url("/never")));
        Assert.Equal(WebRequestResult.ConnectionError, missing.result);
        Assert.False(missing.fromCache);
    }

    [Fact]
    public void Requests_that_opt_out_and_posts_are_never_kept()
    {
        // The route sends an ETag like the others, so only useCache = false can be what keeps this
        // answer out.
        Versioned("/play", "won"u8.ToArray());
        var play = WebRequest.Get(_server.Url("/play"));
        play.useCache = false;
        Send(play).Dispose();
        _server.Route("/form", c => c.Response.StatusCode = 200);
        var form = new WebForm();
        form.AddField("a", "b");
        Send(WebRequest.Post(_server.Url("/form"), form)).Dispose();

        Assert.Null(WebRequestService.Current.cache!.Find(_server.Url("/play")));
        Assert.Null(WebRequestService.Current.cache!.Find(_server.Url("/form")));
    }

    [Fact]
    public void The_least_recently_used_answers_leave_first_when_the_capacity_is_passed()
    {
        // Room for two bodies of 100 bytes but not for three.
        using var cache = new ResponseCache(Path.Combine(_folder, "lru"), capacityBytes: 250);
        var body = new byte[100];
        cache.Store("a", body, null, null);
        cache.Store("b", body, null, null);
        // Reading a makes it more recent than b, although it was stored first. Without this line a
        // would be the one to leave.
        Assert.NotNull(cache.Read(cache.Find("a")!));
        // The third body brings the total to 300, over the limit of 250, so b goes and 200 bytes
        // remain.
        cache.Store("c", body, null, null);

        Assert.NotNull(cache.Find("a"));
        Assert.Null(cache.Find("b"));
        Assert.NotNull(cache.Find("c"));
        Assert.Equal(200, cache.totalBytes);
        // Larger than the whole capacity, so it is not kept, and it must not push out the two
        // answers already there.
        cache.Store("huge", new byte[300], null, null);
        Assert.Null(cache.Find("huge"));
        Assert.Equal(2, Directory.GetFiles(Path.Combine(_folder, "lru"), "*.bin").Length);
    }

    [Fact]
    public void Answers_served_in_one_session_count_as_recently_used_in_the_next()
    {
        var folder = Path.Combine(_folder, "uses");
        var body = new byte[100];
        using (var cache = new ResponseCache(folder, capacityBytes: 250))
        {
            cache.Store("a", body, null, null);
            cache.Store("b", body, null, null);
            // The last use before closing. It has to be saved with the index, or the next session
            // would know only the order of storing and evict a instead of b.
            Assert.NotNull(cache.Read(cache.Find("a")!));
        }
        using (var cache = new ResponseCache(folder, capacityBytes: 250))
        {
            // Again 300 bytes against 250, but now decided by the order of use carried over from
            // the earlier session.
            cache.Store("c", body, null, null);
            Assert.NotNull(cache.Find("a"));
            Assert.Null(cache.Find("b"));
        }
    }

    [Fact]
    public void A_damaged_index_is_moved_aside_and_a_damaged_body_is_forgotten()
    {
        var folder = Path.Combine(_folder, "damaged");
        Directory.CreateDirectory(folder);
        // Plain text where an SQLite file belongs. The cache must start with an empty index and
        // work normally, as the Store and Find below show.
        File.WriteAllText(Path.Combine(folder, "index.db"), "not a database at all, just some words to fill a page");
        using (var cache = new ResponseCache(folder))
        {
            cache.Store("a", Encoding.UTF8.GetBytes("hello"), "\"e\"", null);
            Assert.Equal("\"e\"", cache.Find("a")!.ETag);
            // Three bytes in place of the five of "hello", while the index still describes the
            // full body.
            foreach (var f in Directory.GetFiles(folder, "*.bin")) File.WriteAllText(f, "cut");
            // Find still knows the entry, because the damage shows only when the body is read.
            // Read then returns null and forgets the entry, so the next Find gives null too.
            Assert.Null(cache.Read(cache.Find("a")!));
            Assert.Null(cache.Find("a"));
        }
        Assert.Single(Directory.GetFiles(folder, "index.db.unreadable-*"));
    }
}
