/*
 * Checks how request addresses are put together from a settable base address and the identifiers
 * passed in. The base address is static, so each test that builds an address sets it first.
 */
using Relief.Ar;

namespace Relief.App.Tests.Ar;

public sealed class ContentServerTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless(100, 100);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Every_request_is_the_base_address_followed_by_its_path_part()
    {
        ContentServer.BaseAddress = "https://cms.example.org/api";
        // The setter completes a missing final slash, so path parts can simply be appended.
        Assert.Equal("https://cms.example.org/api/", ContentServer.BaseAddress);
        Assert.Equal("https://cms.example.org/api/index.php?/WSC/get_content/m1/relief-demo/u-1/",
            ContentServer.ContentDocument("m1", "relief-demo", "u-1"));
        Assert.Equal("https://cms.example.org/api/index.php?WSC/get_app_info/relief-demo/",
            ContentServer.AppInformation("relief-demo"));
        // The last argument keeps its slash and so spans two path segments, unlike a marker
        // identifier, whose slashes are escaped.
        Assert.Equal("https://cms.example.org/api/index.php?WSC/send_content/m1/a/u/game_add_mail/tok/x",
            ContentServer.GameEntry("m1", "a", "u", "tok/x"));
        Assert.Equal("https://cms.example.org/api/index.php?WSCV/send_content/u/ui/add_marker",
            ContentServer.ScreenshotUpload("u", "ui"));
    }

    /// <summary>
    /// Identifiers are percent-encoded as one segment: slash, question mark, equals and hash are
    /// replaced, while dots, letters and digits pass through unchanged.
    /// </summary>
    [Theory]
    [InlineData("../../admin", "..%2F..%2Fadmin")]
    [InlineData("a?b=c#d", "a%3Fb%3Dc%23d")]
    [InlineData("050a32383bc07b0495a5d3f9d1bac8e2", "050a32383bc07b0495a5d3f9d1bac8e2")]
    public void Outside_identifiers_cannot_change_the_resource_named(string marker, string expected)
    {
        ContentServer.BaseAddress = "http://127.0.0.1:5000/";
        Assert.Equal($"http://127.0.0.1:5000/index.php?/WSC/get_content/{expected}/app/user/",
            ContentServer.ContentDocument(marker, "app", "user"));
    }

    [Theory]
    [InlineData("ftp://host/")]
    [InlineData("not an address")]
    [InlineData("")]
    public void A_base_address_that_is_not_http_is_refused(string address) =>
        Assert.Throws<ArgumentException>(() => ContentServer.BaseAddress = address);
}
