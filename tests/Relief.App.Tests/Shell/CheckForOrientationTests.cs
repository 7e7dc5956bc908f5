/*
 * Checks the watcher that polls the screen size and raises the static OnResolutionChange event.
 * The constructor subscribes a recorder that stores each size with its time, and the tests resize
 * the host and run enough frames for a poll to happen. As the event is static, each subscription
 * is removed again, and the test collection keeps these classes from running in parallel.
 */
using Relief.Shell;

namespace Relief.App.Tests.Shell;

[Collection(StaticEvents.Name)]
public sealed class CheckForOrientationTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless(1280, 720);
    private readonly List<(Vector2 size, float at)> _events = new();

    public CheckForOrientationTests() => CheckForOrientation.OnResolutionChange += Record;

    public void Dispose()
    {
        CheckForOrientation.OnResolutionChange -= Record;
        _host.Dispose();
    }

    private void Record(Vector2 size) => _events.Add((size, Time.time));

    [Fact]
    public void A_size_change_is_reported_once_within_half_a_second()
    {
        new GameObject("watcher").AddComponent<CheckForOrientation>();
        _host.Run(60);
        Assert.Empty(_events);
        _host.SetScreenSize(720, 1280);
        var turnedAt = Time.time;
        // At 60 frames a second, 40 frames last about 0.67 s, longer than the half-second limit on
        // a report.
        _host.Run(40);
        var e = Assert.Single(_events);
        Assert.Equal(new Vector2(720, 1280), e.size);
        Assert.InRange(e.at - turnedAt, 0f, 0.5f + 1e-3f);
        Assert.Single(_host.Log.Lines, l => l == "Detect resolution change");
    }

    [Fact]
    public void A_watcher_created_after_another_was_destroyed_polls_in_its_turn()
    {
        var first = new GameObject("first").AddComponent<CheckForOrientation>();
        _host.Run(40);
        Object.Destroy(first.gameObject);
        _host.Step();
        _host.SetScreenSize(800, 800);
        _host.Run(40);
        Assert.Empty(_events);

        // The new watcher starts from the size it finds, 800 by 800, so the change made while
        // there was no watcher is not reported later.
        new GameObject("second").AddComponent<CheckForOrientation>();
        _host.Run(40);
        _host.SetScreenSize(600, 900);
        _host.Run(40);
        Assert.Equal(new Vector2(600, 900), Assert.Single(_events).size);
    }

    [Fact]
    public void A_failing_subscriber_neither_stops_the_polling_nor_the_other_subscribers()
    {
        // Kept in a variable so that the same delegate can be removed in the finally block; left
        // on the static event, it would throw in later tests.
        CheckForOrientation.ResolutionChange fail = _ => throw new InvalidOperationException("broken panel");
        CheckForOrientation.OnResolutionChange += fail;
        try
        {
            new GameObject("watcher").AddComponent<CheckForOrientation>();
            _host.Run(40);
            _host.SetScreenSize(720, 1280);
            _host.Run(40);
            // A second turn shows that polling survived the first exception; each turn logs one
            // failure.
            _host.SetScreenSize(1280, 720);
            _host.Run(40);
            Assert.Equal([new Vector2(720, 1280), new Vector2(1280, 720)], _events.Select(e => e.size));
            Assert.Equal(2, _host.Log.Lines.Count(l => l.Contains("broken panel")));
        }
        finally
        {
            CheckForOrientation.OnResolutionChange -= fail;
        }
    }
}
