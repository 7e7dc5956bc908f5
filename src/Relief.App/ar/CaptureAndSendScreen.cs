/*
 * Encodes the background plane's current texture as PNG and uploads it as a multipart form from a
 * coroutine. sendCapture starts IMPL_sendCapture, which builds the address, reads the texture,
 * posts it and resumes when the request ends. The plane is looked up once in Start, and an attempt
 * reports its progress through the optional notice.
 */
using System.Collections;
using System.Globalization;
using Relief.Engine.Core;
using Relief.Engine.Net;
using Relief.Engine.Rendering;

namespace Relief.Ar;

/// <summary>
/// Posts the picture shown on the camera's background plane to the content server as a marker candidate, showing
/// the user what is sent and how it went (<see cref="notice"/>).
/// </summary>
public sealed class CaptureAndSendScreen : Behaviour
{
    public string screenShotURL = "";
    public string UDID_User = "";
    public string INTERFACE = "";
    public UploadNotice? notice;
    private GameObject? nodeTex;

    protected override void Start() => nodeTex = transform.Find("BackgroundPlane")?.gameObject;

    public void sendCapture()
    {
        Debug.Log("sendCapture  \n");
        // Started by name, so the string must stay equal to the coroutine method's name.
        StartCoroutine("IMPL_sendCapture");
    }

    public IEnumerator IMPL_sendCapture()
    {
        Debug.Log("IMPL_sendCapture  \n");
        // Rebuilt on each send from UDID_User and INTERFACE, so both must be set beforehand and a
        // value put in screenShotURL is overwritten.
        screenShotURL = ContentServer.ScreenshotUpload(UDID_User, INTERFACE);
        var tex = nodeTex?.GetComponent<Renderer>()?.material.mainTexture;
        // A missing plane, renderer or texture ends here, before anything is encoded or posted.
        if (tex is null)
        {
            Debug.Log("no camera picture to send");
            notice?.Failed("aucune image de la caméra pour l'instant");
            yield break;
        }
        Debug.Log("tex.width=" + tex.width.ToString(CultureInfo.InvariantCulture));
        Debug.Log("tex.height=" + tex.height.ToString(CultureInfo.InvariantCulture));
        var png = tex.EncodeToPNG();
        Debug.Log(png.Length.ToString(CultureInfo.InvariantCulture));
        notice?.Sending(png);

        var form = new WebForm();
        form.AddField("frameCount", Time.frameCount.ToString(CultureInfo.InvariantCulture));
        form.AddBinaryData("file", png, "screenShot.png", "image/png");
        // Disposed when the iterator finishes, so result, error and responseCode stay readable
        // after the yield.
        using var request = WebRequest.Post(screenShotURL, form);
        yield return request.SendWebRequest();
        if (request.result != WebRequestResult.Success)
        {
            Debug.Log(request.error);
            // ProtocolError means the server answered with an error status, such as 404, which is
            // shown; other failures get the unreachable message.
            notice?.Failed(request.result == WebRequestResult.ProtocolError
                ? $"le serveur l'a refusée (erreur {request.responseCode.ToString(CultureInfo.InvariantCulture)})"
                : "le serveur n'a pas pu être joint");
        }
        else
        {
            Debug.Log("Finished Uploading Screenshot");
            notice?.Sent();
        }
    }
}
