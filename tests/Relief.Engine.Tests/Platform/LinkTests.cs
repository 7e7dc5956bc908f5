/*
 * Checks which links may be opened and how a failed opening is reported. The table of links goes
 * through Application.OpenURL on a headless host, which records opened links. The other tests
 * build a non-headless PlatformServices with a chosen opener command, while a host supplies the
 * frame loop and the log.
 */
using Relief.Engine.Platform;

namespace Relief.Engine.Tests.Platform;

public sealed class LinkTests
{
    public static TheoryData<string?, bool> Links => new()
    {
        { "https://fr.wikipedia.org/wiki/R%C3%A9alit%C3%A9_augment%C3%A9e", true },
        { "http://info.cern.ch/", true },
        { "  HTTPS://example.org/a b  ", true },
        { "mailto:contact@relief.example?subject=Relief", true },
        { "tel:+33123456789", true },
        { null, false },
        { "", false },
        { "   ", false },
        { "file:///etc/passwd", false },
        { "javascript:alert(1)", false },
        { "ftp://example.org/", false },
        { "smb://host/share", false },
        { "www.example.org", false },
        { "-a http://example.org/", false },
        { "--help", false },
        { "mailto:-x", false },
        { "tel:--version", false },
        { "mailto:", false },
        { "https:///no-host", false },
        { "https://example.org/\nhttps://evil.example/", false },
        { "https://example.org/\r", false },
        { "https://example.org/\u0000x", false },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void Only_well_formed_http_https_mailto_and_tel_links_are_opened(string? url, bool opened)
    {
        using var host = EngineHost.CreateHeadless(100, 100);
        Assert.Equal(opened, Application.OpenURL(url!));
        Assert.Equal(opened ? 1 : 0, host.Platform.OpenedUrls.Count);
        // A refused link may itself contain a line break, and the refusal must still be logged as
        // one line.
        if (!opened) Assert.Contains(host.Log.Lines, l => l.StartsWith("link refused: ") && !l.Contains('\n'));
    }

    [Theory]
    [InlineData("true", false)]
    [InlineData("false", true)]
    public void An_opener_that_finds_no_application_reports_it_on_the_main_thread(string opener, bool failed)
    {
        using var host = EngineHost.CreateHeadless(100, 100);
        var platform = new PlatformServices(headless: false) { Opener = opener };
        var mainThread = Environment.CurrentManagedThreadId;
        int? reportedOn = null;
        // The call returns true even for the opener that fails, because its exit is only known
        // later, through the callback.
        Assert.True(platform.OpenUrl("https://example.org/", () => reportedOn = Environment.CurrentManagedThreadId));
        // The report comes back through the frame loop, as a continuation on the main thread.
        var patience = System.Diagnostics.Stopwatch.StartNew();
        // The failing opener gets up to 10 seconds and the loop ends as soon as it reports. The
        // succeeding one is watched for a full second, to show that no report arrives.
        while (reportedOn is null && patience.Elapsed < TimeSpan.FromSeconds(failed ? 10 : 1))
        {
            host.Step();
            Thread.Sleep(5);
        }
        Assert.Equal(failed ? mainThread : null, reportedOn);
    }

    [Fact]
    public void An_opener_that_cannot_be_started_is_a_failure_at_once()
    {
        using var host = EngineHost.CreateHeadless(100, 100);
        // With no process to start, failure is known within the call, so it returns false and
        // needs no callback or frame.
        var platform = new PlatformServices(headless: false) { Opener = "/nonexistent/opener" };
        Assert.False(platform.OpenUrl("https://example.org/"));
        Assert.Contains(host.Log.Lines, l => l.StartsWith("link not opened: "));
    }
}
