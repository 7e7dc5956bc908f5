/*
 * Runs one set of expectations against each kind of store that TestStore offers: the catalogue,
 * plays, entries, screenshots and picture features. Seed opens a first context and writes an app
 * and marker m1 with its games; store.Instance() then opens another context on the same data.
 * Tests write through one context and read or compete through the other, so an answer that relied
 * on one context's memory alone would show up as a difference.
 */
using Relief.Vision;
using Relief.Server.Store;

namespace Relief.Server.Tests;

/// <summary>The same behaviour from both stores; two contexts on one store stand for two server processes.</summary>
public sealed class StoreBehaviourTests
{
    private const string App = "boutique";

    /// <summary>
    /// Writes the app, then marker m1 at order 2 with the given games, and returns the context
    /// used. Tests open further contexts on the store after this, so they find the data in place.
    /// </summary>
    private static ServerContext Seed(TestStore store, params GameConfig[] games)
    {
        var server = store.Instance();
        server.Catalogue.UpsertApp(new AppRecord(App, "Boutique", "Une description", "a@example.org", "0102", "media:apps/b/logo.png", "#112233"));
        server.Catalogue.UpsertMarker(Marker("m1", 2), games);
        return server;
    }

    private static MarkerRecord Marker(string id, int order, string title = "Page") =>
        new(id, App, title, "meta", $"media:markers/{id}/p.png", 0.21, 0.297, """{"data":{}}""", order);

    /// <summary>
    /// With the default chance of 1 each play wins while stock remains, which makes the outcomes
    /// below exact rather than random.
    /// </summary>
    private static GameConfig Chance(int? stock, double chance = 1) => new("m1", 0, GameMode.Chance, chance, stock, 0, "");

    /// <summary>
    /// Copies token, marker, app and user from the play, so the entry matches it. Tests provoke a
    /// refusal by changing one field with a with expression. CreatedAt is taken anew at each call.
    /// </summary>
    private static EntryRecord Entry(PlayRecord play) => new(play.Token, play.MarkerId, play.AppName, play.UserId, "",
        "lea@example.org", "Martin", "Léa", "", "0612345678", "04-07-1990", "ville", "Lyon", true, SqlExtensions.Now());

    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public void Catalogue_reads_back_what_was_written_and_its_stamp_moves_with_every_change_from_any_instance(string kind)
    {
        using var store = new TestStore(kind);
        var first = Seed(store, Chance(stock: 3, chance: 0.25));
        var second = store.Instance();
        // Written after m1 but with the lower order 1, so the list must still put it first. The
        // next free order is then 3, one past m1's 2.
        first.Catalogue.UpsertMarker(Marker("m0", 1, "Couverture"), []);

        Assert.Equal(new AppRecord(App, "Boutique", "Une description", "a@example.org", "0102", "media:apps/b/logo.png", "#112233"),
            second.Catalogue.FindApp(App));
        Assert.Equal(Marker("m1", 2), second.Catalogue.FindMarker("m1"));
        Assert.Null(second.Catalogue.FindMarker("absent"));
        Assert.Equal(["m0", "m1"], second.Catalogue.ListMarkers().Select(m => m.Id));
        Assert.Equal(3, second.Catalogue.NextDeskOrder());
        Assert.Equal([Chance(stock: 3, chance: 0.25)], second.Games.GamesOf("m1"));

        var stamp = first.Catalogue.Version();
        // The game passed in has the default chance of 1, not the stored 0.25, so this play surely
        // wins and takes stock from 3 to 2.
        second.Games.DecidePlay(Chance(stock: 3), App, "u1");
        // A play, even one that uses up stock, leaves the catalogue's stamp alone; the title
        // change below must move it, and the other instance must see that.
        Assert.Equal(stamp, first.Catalogue.Version());
        Assert.Equal(2, first.Games.GamesOf("m1")[0].Stock);
        second.Catalogue.UpsertMarker(Marker("m0", 1, "Couverture d'été"), []);
        Assert.NotEqual(stamp, first.Catalogue.Version());
    }

    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public void A_play_kept_in_memory_is_answered_until_it_is_spent_through_any_instance(string kind)
    {
        using var store = new TestStore(kind);
        var first = Seed(store, new GameConfig("m1", 0, GameMode.AlwaysWin, 0, null, 0, ""));
        var second = store.Instance();
        var game = first.Games.GamesOf("m1")[0];
        // The plays stamp is read afresh from the asking instance at each call, so a play spent
        // through the other instance can be noticed.
        PlayRecord Decide(ServerContext instance) => instance.Games.DecidePlay(game, App, "u1", instance.Catalogue.Stamps().Plays);

        var play = Decide(first);
        Assert.Equal(play, second.Games.FindPlay(play.Token));
        Assert.Equal(play, Decide(first));
        Assert.Equal(play, Decide(second));
        // Spent through the second instance while the first has already answered with this play:
        // the first must stop repeating it and decide a new one.
        Assert.Equal(EntryAcceptance.Accepted, second.Games.AcceptEntry(Entry(play)));

        var fresh = Decide(first);
        Assert.NotEqual(play.Token, fresh.Token);
        Assert.False(fresh.Used);
        Assert.Equal(fresh, Decide(second));
    }

    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public void Plays_entries_screenshots_and_features_survive_a_new_instance(string kind)
    {
        using var store = new TestStore(kind);
        var first = Seed(store, new GameConfig("m1", 0, GameMode.AlwaysWin, 0, null, 0, ""));
        var play = first.Games.DecidePlay(first.Games.GamesOf("m1")[0], App, "u1");
        Assert.Equal(EntryAcceptance.Accepted, first.Games.AcceptEntry(Entry(play)));
        first.Screenshots.Add("s1", "u1", "portrait", null, "uploads/s1.png", 1234);
        // Five billion exceeds the 32-bit limit of 2,147,483,647, so this size needs a 64-bit
        // column. The row above covers a null in the place where this one has 12.
        first.Screenshots.Add("s2", "u1", "portrait", 12, "uploads/s2.png", 5_000_000_000);
        var features = PictureFeatures.Synthetic("m1", 50, new Random(4));
        new FeatureStore(first.Database).Upsert(features);
        // Closing the first context before opening another means what follows is read from the
        // store, not from memory.
        first.Dispose();

        var again = store.Instance();
        Assert.Equal(play with { Used = true }, again.Games.FindPlay(play.Token));
        var entry = Assert.Single(again.Games.ListEntries());
        // Entry(play) takes a new time when called, so the stored time is copied in before
        // comparing. The outcome was not sent with the entry; the store has to supply it from the
        // play.
        Assert.Equal(Entry(play) with { Outcome = PlayOutcome.Win, CreatedAt = entry.CreatedAt }, entry);
        Assert.Equal(2, again.Screenshots.Count());
        var stored = Assert.Single(new FeatureStore(again.Database).All());
        Assert.Equal((features.Width, features.Height), (stored.Width, stored.Height));
        Assert.Equal(features.Points, stored.Points);
        Assert.Equal(features.Descriptors, stored.Descriptors);
        Assert.Equal((true, false), (again.Targets.IsDescribed("m1"), again.Targets.IsDescribed("absent")));
        Assert.Equal(EntryAcceptance.AlreadyUsed, again.Games.AcceptEntry(Entry(play)));
        Assert.Equal(EntryAcceptance.UnknownToken, again.Games.AcceptEntry(Entry(play) with { Token = new string('a', 32) }));
        // The earlier play is spent, so DecidePlay gives a fresh one. Its token is valid and
        // unused, which leaves the changed user as the sole cause of the mismatch.
        Assert.Equal(EntryAcceptance.Mismatch, again.Games.AcceptEntry(Entry(again.Games.DecidePlay(again.Games.GamesOf("m1")[0], App, "u1")) with { UserId = "u2" }));
    }

    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task One_token_sent_to_two_instances_at_once_is_accepted_exactly_once(string kind)
    {
        using var store = new TestStore(kind);
        var instances = new[] { Seed(store, new GameConfig("m1", 0, GameMode.AlwaysWin, 0, null, 0, "")), store.Instance() };
        var game = instances[0].Games.GamesOf("m1")[0];
        for (var trial = 0; trial < 25; trial++)
        {
            var play = instances[0].Games.DecidePlay(game, App, "user" + trial);
            // Both tasks wait at the barrier until the other arrives, so the two entries are sent
            // as close together as possible.
            using var start = new Barrier(2);
            var answers = await Task.WhenAll(instances.Select(instance => Task.Run(() =>
            {
                start.SignalAndWait();
                return instance.Games.AcceptEntry(Entry(play));
            })));
            // Either instance may win the race; sorting by enum value puts the answers in a fixed
            // order before they are compared.
            Assert.Equal([EntryAcceptance.Accepted, EntryAcceptance.AlreadyUsed], answers.Order());
        }
        // One entry for each of the 25 trials: the refused attempts left no row.
        Assert.Equal(25, instances[1].Games.ListEntries().Count);
    }

    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task Prizes_decided_by_two_instances_at_once_never_exceed_the_stock_and_a_player_gets_one_play(string kind)
    {
        using var store = new TestStore(kind);
        var instances = new[] { Seed(store, Chance(stock: 5)), store.Instance() };
        // Read once, with a stock of 5, and passed to all 80 calls. That number goes stale as
        // prizes are won, so the limit has to be kept by the store.
        var game = instances[0].Games.GamesOf("m1")[0];
        // 40 players, each asking both instances at once for their play.
        var plays = await Task.WhenAll(Enumerable.Range(0, 80).Select(i => Task.Run(() =>
            instances[i % 2].Games.DecidePlay(game, App, "player" + i / 2))));

        Assert.Equal(40, plays.Select(p => p.Token).Distinct().Count());
        Assert.All(plays.GroupBy(p => p.UserId), pair => Assert.Single(pair.Select(p => p.Token).Distinct()));
        // Each play was answered twice, so wins are counted once per token. With a chance of 1,
        // exactly the five in stock are won.
        Assert.Equal(5, plays.DistinctBy(p => p.Token).Count(p => p.Outcome == PlayOutcome.Win));
        Assert.Equal(0, instances[1].Games.GamesOf("m1")[0].Stock);
    }
}
