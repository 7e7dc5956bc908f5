using Npgsql;
using Relief.Server.Demo;
using Relief.Server.Store;

namespace Relief.Server.Tests;

/// <summary>Several instances on one PostgreSQL store, behind a proxy, with a public base address.</summary>
public sealed class DeploymentTests
{
    [Fact]
    public async Task Two_instances_on_one_postgres_store_share_plays_and_accept_a_token_sent_to_both_once()
    {
        using var store = new TestStore(TestStore.Postgres);
        ContentServerOptions Options(bool seed) => new()
        {
            DataDirectory = store.DataDirectory,
            Store = store.Store,
            Urls = ["http://127.0.0.1:0"],
            PublicBaseAddress = "https://cdn.example.org/relief/",
            SeedDemoCatalogue = seed,
            LogSink = _ => { },
        };
        await using var first = await EmbeddedServer.StartAsync(Options(seed: true));
        await using var second = await EmbeddedServer.StartAsync(Options(seed: false));
        using var a = new HttpClient { BaseAddress = first.BaseAddress };
        using var b = new HttpClient { BaseAddress = second.BaseAddress };
        var marker = DemoCatalogue.WinGameMarkerId;
        var user = Guid.NewGuid().ToString("D");

        var document = await b.GetStringAsync(Requests.Content(marker, user));
        Assert.Contains("https://cdn.example.org/relief/media/", document);
        Assert.DoesNotContain("127.0.0.1", document);
        var token = await a.Token(marker, user);
        Assert.Equal(token, await b.Token(marker, user));

        var entry = Requests.Entry(marker, user, token, jour: "04", mois: "07", annee: "1990", extraName: "ville", extra: "Lyon");
        var answers = await Task.WhenAll(a.Game(entry), b.Game(entry));
        Assert.Equal(["erreur", "ok"], answers.Select(g => (string)g["statut"]!).Order());
        Assert.Single(store.Instance().Games.ListEntries(), e => e.Token == token);
    }

    public static TheoryData<string[], bool> Proxies => new()
    {
        // Trusted proxy: each forwarded reader has a bucket of its own.
        { ["127.0.0.1"], true },
        { ["127.0.0.0/8"], true },
        // No proxy configured, or another one: the header is the client's own word and is ignored.
        { [], false },
        { ["10.1.2.3"], false },
    };

    [Theory]
    [MemberData(nameof(Proxies))]
    public async Task The_rate_limit_keys_on_the_forwarded_client_only_behind_a_trusted_proxy(string[] trusted, bool separate)
    {
        var data = TempFolder.Create("proxy");
        try
        {
            await using var server = await EmbeddedServer.StartAsync(new ContentServerOptions
            {
                DataDirectory = data,
                Urls = ["http://127.0.0.1:0"],
                SeedDemoCatalogue = false,
                TrustedProxies = trusted,
                RateLimitBurst = 3,
                RateLimitPerSecond = 1,
                LogSink = _ => { },
            });
            using var client = new HttpClient { BaseAddress = server.BaseAddress };
            async Task<HttpStatusCode> From(string reader)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, "/");
                request.Headers.Add("X-Forwarded-For", reader);
                using var response = await client.SendAsync(request);
                return response.StatusCode;
            }
            // Until the first reader is refused (the bucket holds 3 and gets 1 back a second), then the second at once.
            var sent = 1;
            while (await From("203.0.113.7") == HttpStatusCode.OK)
                Assert.True(++sent < 10, "the first reader is never refused");
            // A refill can land between the refusal and these two requests: at most one token, so in a shared bucket
            // one of them is still refused, while a bucket of its own (3) takes both.
            HttpStatusCode[] second = [await From("198.51.100.9"), await From("198.51.100.9")];
            if (separate) Assert.All(second, status => Assert.Equal(HttpStatusCode.OK, status));
            else Assert.Contains(HttpStatusCode.TooManyRequests, second);
        }
        finally
        {
            TempFolder.Delete(data);
        }
    }

    public static TheoryData<string, string> Addresses => new()
    {
        { "postgres://relief:s%40cret@db.example.org:6432/relief?sslmode=require",
            "Host=db.example.org;Port=6432;Database=relief;Username=relief;Password=s@cret;SSL Mode=Require" },
        { "postgresql://db.example.org/relief", "Host=db.example.org;Database=relief" },
        { "Host=db;Database=relief;Username=relief", "Host=db;Database=relief;Username=relief" },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void A_store_address_becomes_the_drivers_connection_string(string address, string expected) =>
        Assert.Equal(new NpgsqlConnectionStringBuilder(expected), new NpgsqlConnectionStringBuilder(PostgresAddress.ToConnectionString(address)),
            new ConnectionStringComparer());

    [Theory]
    [InlineData("relief.db")]
    [InlineData("postgres://db/relief?nosuchsetting=1")]
    public void A_store_setting_that_is_no_postgres_address_is_refused(string address) =>
        Assert.Throws<ArgumentException>(() => PostgresAddress.ToConnectionString(address));

    [Fact]
    public void A_postgres_store_newer_than_the_server_is_refused()
    {
        using var store = new TestStore(TestStore.Postgres);
        store.Instance().Dispose();
        using (var connection = new NpgsqlConnection(store.Store))
        {
            connection.Open();
            connection.Run("UPDATE schema_version SET version = 99;", null);
        }
        var error = Assert.Throws<InvalidOperationException>(store.Instance);
        Assert.Contains("newer than this server", error.Message);
    }

    private sealed class ConnectionStringComparer : IEqualityComparer<NpgsqlConnectionStringBuilder>
    {
        public bool Equals(NpgsqlConnectionStringBuilder? x, NpgsqlConnectionStringBuilder? y) => x!.EquivalentTo(y!);

        public int GetHashCode(NpgsqlConnectionStringBuilder obj) => 0;
    }
}
