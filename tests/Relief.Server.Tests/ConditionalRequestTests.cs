using System.Net.Http.Headers;
using Relief.Server.Demo;

namespace Relief.Server.Tests;

/// <summary>Media and content documents name their version, and a viewer holding that version gets a 304 without a body.</summary>
[Collection(DemoServerCollection.Name)]
public sealed class ConditionalRequestTests(DemoServerFixture fixture)
{
    private static string Document => $"index.php?/WSC/get_content/{DemoCatalogue.ImagesMarkerId}/{DemoCatalogue.AppName}/user-etag/";
    private static string Picture => $"media/markers/{DemoCatalogue.ImagesMarkerId}/page-thumb.png";

    private async Task<HttpResponseMessage> Get(string path, Action<HttpRequestHeaders>? conditions = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, path);
        conditions?.Invoke(request.Headers);
        return await fixture.Client.SendAsync(request);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_held_version_revalidates_for_a_bodyless_304_and_another_gets_the_whole_answer(bool document)
    {
        var path = document ? Document : Picture;
        using var first = await Get(path);
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        var tag = first.Headers.ETag!;
        var body = await first.Content.ReadAsByteArrayAsync();

        using var same = await Get(path, h => h.IfNoneMatch.Add(tag));
        Assert.Equal(HttpStatusCode.NotModified, same.StatusCode);
        Assert.Empty(await same.Content.ReadAsByteArrayAsync());

        using var other = await Get(path, h => h.IfNoneMatch.Add(new EntityTagHeaderValue("\"someone-else\"")));
        Assert.Equal(HttpStatusCode.OK, other.StatusCode);
        Assert.Equal(body, await other.Content.ReadAsByteArrayAsync());
        Assert.Equal(tag, other.Headers.ETag);

        if (document)
        {
            using var any = await Get(path, h => h.IfNoneMatch.Add(EntityTagHeaderValue.Any));
            Assert.Equal(HttpStatusCode.NotModified, any.StatusCode);
            using var held = await Get(path, h => h.IfMatch.Add(tag));
            Assert.Equal(body, await held.Content.ReadAsByteArrayAsync());
            using var changed = await Get(path, h => h.IfMatch.Add(new EntityTagHeaderValue("\"someone-else\"")));
            Assert.Equal(HttpStatusCode.PreconditionFailed, changed.StatusCode);
            return;
        }
        using var byDate = await Get(path, h => h.IfModifiedSince = first.Content.Headers.LastModified);
        Assert.Equal(HttpStatusCode.NotModified, byDate.StatusCode);
    }
}
