/*
 * Exercises the recognition endpoint of the shared demo server with rendered camera frames and
 * with bodies it must refuse. DemoPage fetches a page's picture from the catalogue, TestClip
 * renders it into frames, Jpeg shrinks and encodes each frame, and Post sends the bytes and
 * returns the status with the parsed JSON. A recognised page gives one result, an unrelated scene
 * gives a successful but empty list, and a bad frame gives a status and an error code.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using OpenCvSharp;
using Relief.Server.Demo;
using Relief.TestClips;

namespace Relief.Server.Tests;

[Collection(DemoServerCollection.Name)]
public sealed class RecognitionTests(DemoServerFixture fixture)
{
    /// <summary>
    /// Width and height in units of the page height: 1240 / 1754 is about 0.707 wide for 1 high.
    /// </summary>
    private static readonly System.Numerics.Vector2 PageSize = new(1240f / 1754f, 1f);

    /// <summary>
    /// Finds the marker's picture address in the catalogue, then downloads and decodes it in
    /// colour. An id missing from the catalogue makes First throw. The caller owns the returned Mat
    /// and must dispose it.
    /// </summary>
    private async Task<Mat> DemoPage(string markerId)
    {
        var catalogue = JsonNode.Parse(await fixture.Client.GetStringAsync("catalogue"))!.AsArray();
        var picture = catalogue.First(m => m!["id"]!.ToString() == markerId)!["picture"]!.ToString();
        return Cv2.ImDecode(await fixture.Client.GetByteArrayAsync(picture), ImreadModes.Color);
    }

    /// <summary>
    /// The body is parsed whatever the status, so a refusal must be a JSON object too. Unless told
    /// otherwise it declares image/jpeg, even for the PNG bodies among the bad frames.
    /// </summary>
    private async Task<(HttpStatusCode status, JsonObject body)> Post(byte[] body, string type = "image/jpeg")
    {
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue(type);
        using var response = await fixture.Client.PostAsync("recognition", content);
        return (response.StatusCode, JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject());
    }

    private static byte[] Jpeg(Mat frame, int side = 480)
    {
        using var small = new Mat();
        // Width becomes side and height follows in proportion: a 1280 by 720 frame becomes 480 by
        // 270. Multiplying before the integer division keeps the ratio from being cut to a whole
        // number.
        Cv2.Resize(frame, small, new Size(side, side * frame.Height / frame.Width), 0, 0, InterpolationFlags.Area);
        return small.ImEncode(".jpg", new ImageEncodingParam(ImwriteFlags.JpegQuality, 80));
    }

    [Theory]
    [InlineData(0, ClipMotion.Moving)]
    [InlineData(3, ClipMotion.HeldStill)]
    [InlineData(5, ClipMotion.Moving)]
    public async Task A_frame_showing_a_demo_page_names_that_page(int page, ClipMotion motion)
    {
        var markerId = DemoCatalogue.MarkerIds[page];
        using var picture = await DemoPage(markerId);
        // A fixed seed per case, page + 3, gives 3, 6 and 8 for the three rows.
        using var clip = new TestClip(new ClipSettings(picture, PageSize) { motion = motion, frameCount = 12, seed = page + 3 });
        // First, middle and last of the 12 frames, indexed from 0.
        foreach (var i in new[] { 0, 5, 11 })
        {
            using var frame = clip.Render(i);
            var (status, body) = await Post(Jpeg(frame));

            Assert.Equal(HttpStatusCode.OK, status);
            var result = Assert.Single(body["results"]!.AsArray())!;
            Assert.Equal(markerId, result["id"]!.ToString());
            Assert.Equal("demo:" , result["metadata"]!.ToString()[..5]);
            Assert.Equal(4, result["corners"]!.AsArray().Count);
        }
    }

    [Fact]
    public async Task A_desk_of_other_pictures_is_recognised_as_nothing()
    {
        using var picture = await DemoPage(DemoCatalogue.MarkerIds[0]);
        using var clip = new TestClip(new ClipSettings(picture, PageSize) { motion = ClipMotion.Away, frameCount = 20, seed = 9 });
        // Steps of four over 20 frames send frames 0, 4, 8, 12 and 16.
        for (var i = 0; i < clip.frameCount; i += 4)
        {
            using var frame = clip.Render(i);
            var (status, body) = await Post(Jpeg(frame));
            // Finding nothing is a normal answer, not an error: 200 with an empty list.
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Empty(body["results"]!.AsArray());
        }
    }

    /// <summary>
    /// Rows give the expected status, the error code and the body. The 3 MiB of zeros expects
    /// frame_too_large rather than not_a_picture, so size must be judged before content. In the
    /// too-small rows, one short side is enough, whether width or height.
    /// </summary>
    public static TheoryData<HttpStatusCode, string, byte[]> BadFrames()
    {
        // Mat takes rows first: 3000 high, 40 wide. A flat grey compresses to a small PNG, so this
        // frame is refused for its dimensions and not for its byte count.
        using var grey = new Mat(3000, 40, MatType.CV_8UC1, Scalar.All(90));
        return new()
        {
            { HttpStatusCode.BadRequest, "empty_frame", [] },
            { HttpStatusCode.BadRequest, "not_a_picture", "this is not a picture at all"u8.ToArray() },
            { HttpStatusCode.BadRequest, "not_a_picture", [0xFF, 0xD8, 0xFF, 0xE0, 0, 16, 0x4A, 0x46, 0x49, 0x46, 0, 1, 1, 0] },
            { HttpStatusCode.RequestEntityTooLarge, "frame_too_large", new byte[3 * 1024 * 1024] },
            { HttpStatusCode.RequestEntityTooLarge, "frame_too_large", grey.ImEncode(".png") },
            // Only the header speaks for these: their pixels are never decoded, so a few bytes cannot claim gigabytes.
            { HttpStatusCode.RequestEntityTooLarge, "frame_too_large", HostilePictures.PngClaiming(6400, 6400) },
            { HttpStatusCode.RequestEntityTooLarge, "frame_too_large", HostilePictures.PngClaiming(9000, 9000) },
            { HttpStatusCode.BadRequest, "frame_too_small", HostilePictures.Png(1, 1) },
            { HttpStatusCode.BadRequest, "frame_too_small", HostilePictures.Png(2, 2048) },
            { HttpStatusCode.BadRequest, "frame_too_small", HostilePictures.Png(4, 2048) },
            { HttpStatusCode.BadRequest, "frame_too_small", HostilePictures.Png(2048, 2) },
            { HttpStatusCode.BadRequest, "frame_too_small", HostilePictures.Png(24, 24) },
        };
    }

    [Theory]
    [MemberData(nameof(BadFrames))]
    public async Task A_frame_that_cannot_be_read_is_refused_with_its_reason(HttpStatusCode expected, string code, byte[] body)
    {
        var (status, answer) = await Post(body);

        Assert.Equal(expected, status);
        // Several refusals share the 400 status, so the code is what tells them apart.
        Assert.Equal(code, answer["error"]!["code"]!.ToString());
    }
}
