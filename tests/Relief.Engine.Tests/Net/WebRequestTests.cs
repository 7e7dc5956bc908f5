/*
 * Runs web requests end to end against a loopback HTTP server and a headless engine host. The
 * server answers on the thread pool, but a request finishes only as the host is driven, so a
 * typical test sends, pumps the host in a loop with a 15 second deadline, and then checks result,
 * error and download handler. Send holds that loop; tests that watch progress or wait through a
 * coroutine or an await write their own. xUnit builds a new instance of the class for each test,
 * so host and routes are not shared between tests.
 */
using System.Diagnostics;
using System.Text;
using Relief.Engine.Media;
using Relief.Engine.Net;
using Relief.Engine.Rendering;

namespace Relief.Engine.Tests.Net;

public class WebRequestTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless(320, 240);
    private readonly TestHttpServer _server = new();

    public void Dispose()
    {
        _host.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Starts the request and steps the host on the calling thread until the operation is done. A
    /// failed request also counts as done, so callers must check the result themselves.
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
        // Tells a request that ran into the deadline from one that finished with an error.
        Assert.True(op.isDone, "the request did not finish");
        return request;
    }

    /// <summary>
    /// Draws a picture whose red rises from left to right while the other channels stay constant,
    /// and encodes it. Any format other than "png" gives a JPEG. The width must be at least 2,
    /// because the ramp divides by w - 1.
    /// </summary>
    private static byte[] Picture(string format, int w, int h)
    {
        var rgba = new byte[w * h * 4];
        for (var i = 0; i < w * h; i++)
        {
            // The operators run from left to right, so with w = 64 column 0 gives 0, column 32
            // gives 32 * 255 / 63 = 129 and column 63 gives 255.
            rgba[i * 4] = (byte)(i % w * 255 / (w - 1));
            rgba[i * 4 + 1] = 40;
            rgba[i * 4 + 2] = 200;
            rgba[i * 4 + 3] = 255;
        }
        return format == "png" ? TestPictures.Png(rgba, w, h) : TestPictures.Jpeg(rgba, w, h, 4, 95);
    }

    [Fact]
    public void A_text_body_arrives_on_the_main_thread_with_progress_at_one()
    {
        // Each é takes two bytes in UTF-8, so decoding the body with a single-byte encoding would
        // fail the text comparison.
        _server.Answer("/doc", 200, Encoding.UTF8.GetBytes("{\"titre\":\"Réalité\"}"), "application/json");
        var mainThread = Environment.CurrentManagedThreadId;
        var request = WebRequest.Get(_server.Url("/doc"));
        // No managed thread has the id -1, so the comparison below also fails if the callback
        // never runs.
        var completedOn = -1;
        request.SendWebRequest().completed += _ => completedOn = Environment.CurrentManagedThreadId;
        Assert.False(request.isDone);
        // This calls SendWebRequest on a request already under way, so the test also needs the
        // second call to give an operation that finishes, with the handler added to the first one
        // still being run.
        Send(request);
        Assert.Equal(mainThread, completedOn);
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Null(request.error);
        Assert.Equal(200, request.responseCode);
        Assert.Equal("{\"titre\":\"Réalité\"}", request.downloadHandler.text);
        Assert.Equal(1f, request.downloadProgress);
    }

    [Fact]
    public void A_binary_body_arrives_whole_and_progress_rises_to_one()
    {
        var body = new byte[3_000_000];
        // The fixed seed gives the same bytes on each run, and random content shows up a lost,
        // repeated or swapped block.
        new Random(7).NextBytes(body);
        _server.Route("/big", c =>
        {
            // The length has to be set before the first write, since the headers go out with it;
            // it gives the client the total to measure progress against.
            c.Response.ContentLength64 = body.Length;
            for (var at = 0; at < body.Length; at += 100_000)
            {
                // Thirty blocks with a pause after each spread the body over at least 60 ms, so
                // the loop below can catch the download half way.
                c.Response.OutputStream.Write(body, at, Math.Min(100_000, body.Length - at));
                Thread.Sleep(2);
            }
        });
        var request = WebRequest.Get(_server.Url("/big"));
        var op = request.SendWebRequest();
        var seen = new List<float>();
        var clock = Stopwatch.StartNew();
        while (!op.isDone && clock.Elapsed < TimeSpan.FromSeconds(15))
        {
            // Sampled before the step, so the list need not contain the final 1, which is checked
            // separately.
            seen.Add(request.downloadProgress);
            _host.Step();
            Thread.Sleep(1);
        }
        Assert.Equal(body, request.downloadHandler.data);
        Assert.Equal(1f, request.downloadProgress);
        Assert.Contains(seen, p => p is > 0f and < 1f);
        // A list that never falls equals its sorted copy. Repeated values are allowed: 0, 0.3,
        // 0.3, 0.9 passes, while 0.3, 0.2 fails.
        Assert.True(seen.SequenceEqual(seen.Order()), "progress went backwards");
    }

    [Theory]
    [InlineData("png")]
    [InlineData("jpg")]
    public void A_picture_is_decoded_into_a_texture(string format)
    {
        _server.Answer("/pic", 200, Picture(format, 64, 32), "image/" + format);
        var request = Send(WebRequest.GetTexture(_server.Url("/pic")));
        Assert.Equal(WebRequestResult.Success, request.result);
        var tex = DownloadHandlerTexture.GetContent(request);
        Assert.Equal((64, 32), (tex.width, tex.height));
        // Red is 255 in the last column and 0 in the first. The ranges leave room for JPEG loss,
        // and the row does not matter because the ramp is the same in each one.
        var right = tex.GetPixel(63, 0);
        Assert.InRange(right.r, 0.9f, 1f);
        Assert.InRange(tex.GetPixel(0, 0).r, 0f, 0.1f);
        // GetContent must hand out the handler's own texture, not a second one made from the same
        // bytes.
        Assert.Same(tex, request.downloadHandler.texture);
    }

    [Fact]
    public void A_corrupt_picture_fails_cleanly()
    {
        var png = Picture("png", 16, 16);
        // The signature and IHDR fill bytes 0 to 32 and stay intact, so the size can still be
        // read. The damage starts at byte 40, and the body sent stops after 60 bytes.
        png.AsSpan(40, 30).Fill(0x5A);
        _server.Answer("/broken.png", 200, png.AsSpan(0, 60).ToArray(), "image/png");
        var request = Send(WebRequest.GetTexture(_server.Url("/broken.png")));
        Assert.Equal(WebRequestResult.DataProcessingError, request.result);
        Assert.NotNull(request.error);
        Assert.Null(request.downloadHandler.texture);
        // After a failure the property gives null, whereas GetContent throws.
        Assert.Throws<InvalidOperationException>(() => DownloadHandlerTexture.GetContent(request));
    }

    /// <summary>
    /// Only the names of the cases; the test builds the bytes, and treats any name but "cut jpeg"
    /// as the PNG case.
    /// </summary>
    public static TheoryData<string> DamagedPictures => new() { "cut jpeg", "png end overwritten" };

    [Theory]
    [MemberData(nameof(DamagedPictures))]
    public void A_damaged_picture_ends_in_a_data_processing_error(string damage)
    {
        // The range [..^12] drops exactly the IEND chunk: four bytes of length, four of type, no
        // data and four of checksum.
        byte[] body = damage == "cut jpeg"
            ? [0xff, 0xd8, 0xff, 0xe0, 0x00, 0x10, 0x4a, 0x46]
            // IEND replaced by an ancillary chunk whose length is negative as a signed number.
            : [.. Picture("png", 120, 90)[..^12], 0xF0, 0, 0, 0, (byte)'t', (byte)'E', (byte)'X', (byte)'t', 0, 0, 0, 0];
        _server.Answer("/damaged", 200, body, "image/png");
        var request = WebRequest.GetTexture(_server.Url("/damaged"));
        request.timeout = 5;
        Send(request);
        Assert.Equal(WebRequestResult.DataProcessingError, request.result);
        Assert.Null(request.downloadHandler.texture);
        // The flag is for the size limit alone. The damaged PNG still has a good header of 120 by
        // 90, so damage must not be reported as size.
        Assert.False(request.downloadHandler.pictureTooLarge);
    }

    [Fact]
    public void A_picture_over_the_side_limit_is_known_from_its_header_and_neither_read_whole_nor_decoded()
    {
        var header = Picture("png", 5000, 1)[..41]; // signature, IHDR (5000 x 1) and the head of IDAT
        // 4 << 20 is 4,194,304 bytes, which makes 256 whole blocks of 16,384, so the write loop
        // needs no shorter last block. All bytes after the 41 of the header are zero.
        var body = new byte[4 << 20];
        header.CopyTo(body, 0);
        _server.Route("/huge.png", c =>
        {
            c.Response.ContentType = "image/png";
            c.Response.ContentLength64 = body.Length;
            try
            {
                for (var at = 0; at < body.Length; at += 16384)
                {
                    c.Response.OutputStream.Write(body, at, 16384);
                    c.Response.OutputStream.Flush();
                }
            }
            catch (Exception e) when (e is System.Net.HttpListenerException or IOException)
            {
                // The client hung up once it had the header.
            }
        });
        var request = WebRequest.GetTexture(_server.Url("/huge.png"));
        request.maxPictureSide = 4096;
        Send(request);
        Assert.True(request.downloadHandler.pictureTooLarge);
        Assert.Equal(WebRequestResult.DataProcessingError, request.result);
        // The size in the message can only come from the header, as no valid pixel data follows
        // it.
        Assert.Contains("5000x1", request.error);
        Assert.Null(request.downloadHandler.texture);
        // At least the 41 header bytes must have arrived, and at most half the body, 2,097,152
        // bytes, which shows that the download was broken off.
        Assert.InRange((long)request.downloadedBytes, 41, body.Length / 2);

        _server.Answer("/edge.png", 200, Picture("png", 4096, 2), "image/png");
        var edge = WebRequest.GetTexture(_server.Url("/edge.png"));
        // The limit is inclusive: a side of exactly 4096 still loads.
        edge.maxPictureSide = 4096;
        Send(edge);
        Assert.Equal(WebRequestResult.Success, edge.result);
        Assert.False(edge.downloadHandler.pictureTooLarge);
        Assert.Equal(4096, edge.downloadHandler.texture!.width);
    }

    [Fact]
    public void A_picture_over_the_pixel_budget_fails_before_decoding()
    {
        _server.Answer("/wide.png", 200, Picture("png", 300, 200), "image/png");
        var request = WebRequest.GetTexture(_server.Url("/wide.png"));
        // 300 * 200 is 60,000 pixels, over the budget although neither side is long.
        request.maxPixels = 50_000;
        Send(request);
        Assert.Equal(WebRequestResult.DataProcessingError, request.result);
        Assert.Contains("budget", request.error);
    }

    [Fact]
    public void A_body_over_the_byte_budget_fails_cleanly()
    {
        _server.Answer("/blob", 200, new byte[200_000], "application/octet-stream");
        var request = WebRequest.Get(_server.Url("/blob"));
        // The body is twice the budget. The server answers 200, so the failure is reported as a
        // data processing error and not as a protocol error.
        request.maxResponseBytes = 100_000;
        Send(request);
        Assert.Equal(WebRequestResult.DataProcessingError, request.result);
        Assert.Contains("budget", request.error);
    }

    [Fact]
    public void Not_found_sets_a_protocol_error_and_keeps_the_body()
    {
        _server.Answer("/missing", 404, "absent"u8.ToArray(), "text/plain");
        var request = Send(WebRequest.Get(_server.Url("/missing")));
        // The server did answer, so this is a protocol error and not a connection error, and the
        // body of the error page stays readable.
        Assert.Equal(WebRequestResult.ProtocolError, request.result);
        Assert.Equal(404, request.responseCode);
        Assert.Contains("404", request.error);
        Assert.Equal("absent", request.downloadHandler.text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_refused_connection_sets_a_connection_error(bool texture)
    {
        // The test starts no server on this port, so the connection is refused.
        var url = $"http://127.0.0.1:{LoopbackListener.FreePort()}/nothing";
        var request = Send(texture ? WebRequest.GetTexture(url) : WebRequest.Get(url));
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal("Cannot connect to destination host", request.error);
        // Without a response the code stays 0 and the text is empty rather than null, for the
        // texture handler as well.
        Assert.Equal(0, request.responseCode);
        Assert.Equal("", request.downloadHandler.text);
    }

    [Fact]
    public void A_malformed_address_fails_inside_the_send()
    {
        var request = WebRequest.Get("not a url");
        // The operation is already done when the call returns, without a step of the host, and the
        // bad address becomes a result instead of an exception.
        Assert.True(request.SendWebRequest().isDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
    }

    [Fact]
    public void A_multipart_post_reaches_the_server_with_its_parts_in_order()
    {
        _server.Route("/upload", c => c.Response.StatusCode = 200);
        var png = Picture("png", 8, 8);
        var form = new WebForm();
        form.AddField("frameCount", "42");
        form.AddBinaryData("file", png, "screenShot.png", "image/png");
        var request = Send(WebRequest.Post(_server.Url("/upload"), form));
        Assert.Equal(WebRequestResult.Success, request.result);

        // Fails on a second upload as well as on none.
        var upload = Assert.Single(_server.Received);
        // The boundary between the parts is given in the content type header, so the parser needs
        // it along with the body.
        var parts = MultipartParser.Parse(upload.ContentType, upload.Body);
        Assert.Equal(2, parts.Count);
        // A plain field has no file name, which sets it apart from the binary part.
        Assert.Equal(("frameCount", null, "42"), (parts[0].Name, parts[0].FileName, Encoding.UTF8.GetString(parts[0].Body)));
        Assert.Equal(("file", "screenShot.png", "image/png"), (parts[1].Name, parts[1].FileName, parts[1].ContentType));
        Assert.Equal(png, parts[1].Body);
    }

    [Fact]
    public void An_mp3_decodes_to_its_length()
    {
        // The frequency here is the sample rate, so 1.5 seconds make 1.5 * 22050 = 33,075 samples,
        // the lower bound below.
        var mp3 = Mp3Fixture.Sine(seconds: 1.5f, frequency: 22050);
        _server.Answer("/song.mp3", 200, mp3, "audio/mpeg");
        var request = Send(WebRequest.GetAudioClip(_server.Url("/song.mp3"), AudioType.MPEG));
        Assert.Equal(WebRequestResult.Success, request.result);
        var clip = DownloadHandlerAudioClip.GetContent(request);
        Assert.Equal(22050, clip.frequency);
        Assert.Equal(1, clip.channels);
        // MP3 frames pad the start and the end by up to about two frames of 1152 samples.
        Assert.InRange(clip.samples, 33075, 33075 + 3 * 1152);
        Assert.Equal(AudioDataLoadState.Loaded, clip.loadState);
        // One float per sample is enough because the clip was just shown to have one channel.
        var data = new float[clip.samples];
        clip.GetData(data, 0);
        // An eighth is 0.125, so the range rules out both silence and samples left unscaled.
        Assert.InRange(data.Max(), 0.1f, 0.15f); // ffmpeg's sine has an amplitude of 1/8
    }

    [Fact]
    public void Bytes_that_are_not_mp3_fail_cleanly()
    {
        // An MPEG audio frame starts with a 0xFF byte, and this body has none.
        _server.Answer("/noise.mp3", 200, Encoding.ASCII.GetBytes(new string('x', 5000)), "audio/mpeg");
        var request = Send(WebRequest.GetAudioClip(_server.Url("/noise.mp3"), AudioType.MPEG));
        Assert.Equal(WebRequestResult.DataProcessingError, request.result);
        Assert.Null(request.downloadHandler.audioClip);
    }

    [Fact]
    public void A_task_can_wait_on_a_request_by_yielding_it()
    {
        _server.Answer("/doc", 200, "ok"u8.ToArray(), "text/plain");
        var waiter = new GameObject("w").AddComponent<Waiter>();
        waiter.Url = _server.Url("/doc");
        waiter.Begin();
        var clock = Stopwatch.StartNew();
        // Waits for Text and not for the operation, since Text is set only once the coroutine has
        // resumed.
        while (waiter.Text is null && clock.Elapsed < TimeSpan.FromSeconds(15))
        {
            _host.Step();
            Thread.Sleep(1);
        }
        Assert.Equal("ok", waiter.Text);
    }

    [Fact]
    public void Requests_in_a_row_finish_in_the_wait_between_two_frames()
    {
        _server.Answer("/doc", 200, "doc"u8.ToArray(), "text/plain");
        _server.Answer("/pic", 200, "pic"u8.ToArray(), "text/plain");
        var waiter = new GameObject("w").AddComponent<Waiter>();
        waiter.Url = _server.Url("/doc");
        waiter.Then = _server.Url("/pic");
        _host.Step();
        // Idle, used in the loop below, must serve both requests and resume the coroutine after
        // each without starting a frame, so this count has to stay the same.
        var frame = Time.frameCount;
        waiter.Begin();
        var clock = Stopwatch.StartNew();
        while (waiter.Text != "pic" && clock.Elapsed < TimeSpan.FromSeconds(15)) _host.Idle(TimeSpan.FromMilliseconds(5));

        Assert.Equal("pic", waiter.Text);
        Assert.Equal(frame, Time.frameCount);
    }

    [Fact]
    public void A_finished_request_does_not_resume_the_task_of_an_inactive_object()
    {
        _server.Answer("/doc", 200, "doc"u8.ToArray(), "text/plain");
        var waiter = new GameObject("w").AddComponent<Waiter>();
        waiter.Url = _server.Url("/doc");
        waiter.Begin();
        // Begin has already run the coroutine up to its first yield, so the request is on its way
        // and Sent is set before the object is switched off.
        waiter.gameObject.SetActive(false);
        var clock = Stopwatch.StartNew();
        while (!waiter.Sent!.isDone && clock.Elapsed < TimeSpan.FromSeconds(15)) _host.Idle(TimeSpan.FromMilliseconds(5));

        Assert.True(waiter.Sent.isDone);
        Assert.Null(waiter.Text);
    }

    [Fact]
    public async Task Async_code_can_await_a_request()
    {
        _server.Answer("/doc", 200, "awaited"u8.ToArray(), "text/plain");
        var request = WebRequest.Get(_server.Url("/doc"));
        // AwaitIt sends the request before it first waits. Awaiting the task here at once would
        // hang, since this loop is what steps the host.
        var pending = AwaitIt(request);
        var clock = Stopwatch.StartNew();
        while (!pending.IsCompleted && clock.Elapsed < TimeSpan.FromSeconds(15))
        {
            _host.Step();
            Thread.Sleep(1);
        }
        Assert.Equal("awaited", await pending);
    }

    /// <summary>
    /// Awaiting the operation gives back the request itself.
    /// </summary>
    private static async Task<string> AwaitIt(WebRequest r) => (await r.SendWebRequest()).downloadHandler.text;

    /// <summary>
    /// A coroutine that fetches Url and then, if set, Then. Text goes from null to the first body
    /// and on to the second, and the tests use it to see how far the coroutine has come.
    /// </summary>
    private sealed class Waiter : Behaviour
    {
        public string Url = "";
        public string? Then;
        public string? Text;
        public WebRequestAsyncOperation? Sent;
        public void Begin() => StartCoroutine(Run());

        private System.Collections.IEnumerator Run()
        {
            using var request = WebRequest.Get(Url);
            // The assignment is also the yielded value, so a test can watch the same operation the
            // coroutine waits on.
            yield return Sent = request.SendWebRequest();
            Text = request.downloadHandler.text;
            if (Then is null) yield break;
            using var next = WebRequest.Get(Then);
            yield return next.SendWebRequest();
            Text = next.downloadHandler.text;
        }
    }
}
