/*
 * Checks that the camera picture is sent to the content server as a multipart form, and that the
 * notice on screen follows the upload from sending to sent or failed. The constructor builds by
 * hand the small scene the capture needs: a main camera, a child plane carrying the picture, and
 * the notice. Each case calls sendCapture and runs the host until a log line or the notice shows
 * the outcome, then inspects what the local test server received.
 */
using System.Text;
using Relief.Ar;
using Relief.App.Tests.Widgets;
using Relief.Engine.Rendering;
using StbImageSharp;

namespace Relief.App.Tests.Ar;

public sealed class CaptureAndSendScreenTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless(640, 480);
    private readonly TestHttpServer _server = new();
    private readonly CaptureAndSendScreen _capture;

    public CaptureAndSendScreenTests()
    {
        ContentServer.BaseAddress = _server.Url("/");
        var camera = new GameObject("ARCamera") { tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        // The capture depends on this child of the camera, whose main texture is the picture that
        // gets sent.
        var plane = new GameObject("BackgroundPlane");
        plane.transform.SetParent(camera.transform, false);
        // Width and height differ so that swapping them would show, and the plain red gives a
        // known value to look for in the decoded PNG.
        var picture = new Texture2D(32, 16);
        picture.Fill(Color.red);
        plane.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Unlit/Texture")!) { mainTexture = picture };
        _capture = camera.AddComponent<CaptureAndSendScreen>();
        // The space is deliberate: it must reach the server escaped, as u%201.
        _capture.UDID_User = "u 1";
        _capture.INTERFACE = "relief-desktop";
        var canvas = Relief.Engine.UI.UIFactory.CreateCanvas("canvas", new Vector2(1080, 1920));
        _capture.notice = Relief.Scenes.UploadNoticePanel.Build(canvas.transform);
        _host.Step();
    }

    public void Dispose()
    {
        _host.Dispose();
        _server.Dispose();
    }

    /// <summary>The parts of a multipart body, in order: their headers and their bytes.</summary>
    private static List<(string Headers, byte[] Body)> Parts(ReceivedRequest r)
    {
        var boundary = "--" + r.ContentType.Split("boundary=")[1].Trim('"');
        // Latin-1 maps each byte to the one character of the same value, so the binary PNG
        // survives the trip through a string unchanged.
        var text = Encoding.Latin1.GetString(r.Body);
        // The piece before the first boundary and the closing "--" fail the filter, which leaves
        // only real parts.
        return [.. text.Split(boundary)
            .Where(p => p.StartsWith("\r\n", StringComparison.Ordinal) && p.Contains("\r\n\r\n", StringComparison.Ordinal))
            .Select(p =>
            {
                var split = p.IndexOf("\r\n\r\n", StringComparison.Ordinal);
                var body = p[(split + 4)..];
                // The last two characters are the line break that belongs to the next boundary.
                // For "\r\nA: b\r\n\r\nhi\r\n" the blank line is found at 6, the body starts at 10
                // and "hi" remains.
                return (p[..split], Encoding.Latin1.GetBytes(body[..^2]));
            })];
    }

    [Fact]
    public void The_camera_picture_is_posted_as_a_png_form_to_the_marker_upload_address()
    {
        // The answer is registered for the path alone; the rest of the upload address is in the
        // query.
        _server.Answer("/index.php", 200, "ok"u8.ToArray());
        _capture.sendCapture();
        // The user sees the picture that is going out while it goes, then that it arrived.
        Assert.Equal(UploadNotice.SendingText, _capture.notice!.shown);
        var shown = Assert.IsType<Texture2D>(_capture.notice.preview!.texture);
        Assert.Equal((32, 16), (shown.width, shown.height));
        Assert.Equal(Color.red, shown.GetPixel(3, 3));
        Assert.True(_host.Settle(() => _host.Log.Lines.Contains("Finished Uploading Screenshot")));
        _host.Step();
        Assert.Equal(UploadNotice.SentText, _capture.notice.shown);
        // Seconds are turned into frames at 60 per second, with five more as a margin, after which
        // the notice must be gone.
        _host.Run((int)(UploadNotice.SecondsAfterLanding * 60) + 5);
        Assert.Null(_capture.notice.shown);

        Assert.Equal(["sendCapture  \n", "IMPL_sendCapture  \n", "tex.width=32", "tex.height=16"],
            _host.Log.Lines.Where(l => l.Contains("sendCapture") || l.StartsWith("tex.")).ToArray());
        var r = Assert.Single(_server.Received);
        Assert.Equal("POST", r.Method);
        Assert.Equal("/index.php?WSCV/send_content/u%201/relief-desktop/add_marker", r.PathAndQuery);
        // The capture exposes the full address, already escaped, exactly as the server saw it.
        Assert.Equal(_server.Url("/") + "index.php?WSCV/send_content/u%201/relief-desktop/add_marker", _capture.screenShotURL);
        Assert.StartsWith("multipart/form-data", r.ContentType);

        var parts = Parts(r);
        Assert.Equal(2, parts.Count);
        Assert.Contains("name=\"frameCount\"", parts[0].Headers);
        Assert.True(int.Parse(Encoding.ASCII.GetString(parts[0].Body)) > 0);
        Assert.Contains("name=\"file\"", parts[1].Headers);
        Assert.Contains("filename=\"screenShot.png\"", parts[1].Headers);
        Assert.Contains("Content-Type: image/png", parts[1].Headers);
        var png = ImageResult.FromMemory(parts[1].Body, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((32, 16), (png.Width, png.Height));
        // The first byte is the red channel of the first pixel, because the picture was decoded as
        // RGBA.
        Assert.Equal(255, png.Data[0]);
        Assert.Contains(parts[1].Body.Length.ToString(), _host.Log.Lines);
    }

    [Theory]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error")]
    [InlineData(404, "HTTP/1.1 404 Not Found")]
    public void An_http_error_is_logged_with_its_text_and_said_on_screen(int status, string error)
    {
        _server.Answer("/index.php", status, []);
        _capture.sendCapture();
        // The status line itself is the log entry to wait for; the notice is read one frame later.
        Assert.True(_host.Settle(() => _host.Log.Lines.Contains(error)));
        Assert.DoesNotContain("Finished Uploading Screenshot", _host.Log.Lines);
        _host.Step();
        Assert.Equal($"La vue n'a pas pu être envoyée : le serveur l'a refusée (erreur {status}).", _capture.notice!.shown);
    }

    [Fact]
    public void A_server_out_of_reach_is_said_on_screen()
    {
        // The capture keeps the address of the stopped server, so the connection fails. Dispose
        // runs on the server again afterwards and must tolerate that.
        _server.Dispose();
        _capture.sendCapture();
        // This wait only works because sendCapture sets the sending text at once; an empty notice
        // would satisfy it too early.
        Assert.True(_host.Settle(() => _capture.notice!.shown != UploadNotice.SendingText));
        Assert.Equal("La vue n'a pas pu être envoyée : le serveur n'a pas pu être joint.", _capture.notice!.shown);
    }

    [Fact]
    public void Without_a_camera_picture_nothing_is_sent()
    {
        _capture.transform.Find("BackgroundPlane")!.GetComponent<MeshRenderer>()!.material.mainTexture = null;
        _capture.sendCapture();
        // Ten frames give a wrongly started upload time to reach the server before the list is
        // checked.
        _host.Run(10);
        Assert.Empty(_server.Received);
        Assert.DoesNotContain("Finished Uploading Screenshot", _host.Log.Lines);
    }
}
