/*
 * Plays two games of one page against each kind of store that TestStore.Kinds lists, then checks
 * that Summaries and ListEntries keep their figures apart. The local Play helper decides a play
 * and, on request, submits an entry with that play's token.
 */
using Relief.Server.Store;

namespace Relief.Server.Tests.Studio;

public sealed class GameSummaryTests
{
    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public void Each_game_counts_its_own_plays_wins_stock_and_entries(string kind)
    {
        using var store = new TestStore(kind);
        var server = store.Instance();
        server.Catalogue.UpsertApp(new AppRecord("app", "App", "", "", "", "", "#000000"));
        // One prize at probability 1.0: player a takes it, so player b's play counts without a
        // win.
        var chance = new GameConfig("p1", 0, GameMode.Chance, 1.0, 1, 1, "");
        var win = new GameConfig("p1", 2, GameMode.AlwaysWin, 0, null, 1, "");
        server.Catalogue.UpsertMarker(new MarkerRecord("p1", "app", "Page", "", "relief-media:x.png", 1, 1, "{}", 1), [chance, win]);
        void Play(GameConfig game, string user, bool enter)
        {
            var play = server.Games.DecidePlay(game, "app", user);
            if (enter)
                Assert.Equal(EntryAcceptance.Accepted, server.Games.AcceptEntry(new EntryRecord(
                    play.Token, "p1", "app", user, "", user + "@example.org", user, "", "", "", "", "", "", true, SqlExtensions.Now())));
        }
        Play(chance, "a", enter: true);
        Play(chance, "b", enter: false);
        Play(win, "c", enter: true);
        Play(win, "d", enter: true);

        // The chance game ends with stock 0, 2 plays, 1 win and 1 entry; a null stock stays null
        // after two wins.
        Assert.Equal(
            [new GameSummary("p1", 0, GameMode.Chance, 0, "Page", 2, 1, 1), new GameSummary("p1", 2, GameMode.AlwaysWin, null, "Page", 2, 2, 2)],
            server.Games.Summaries());
        Assert.Equal(["c", "d"], server.Games.ListEntries("p1", 2).Select(e => e.Nom));
        Assert.Equal(["a", "c", "d"], server.Games.ListEntries().Select(e => e.Nom));
    }
}
