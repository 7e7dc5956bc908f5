/*
 * Posts one still of the camera picture on request. Start looks up the plane that carries the
 * picture, sendCapture starts the coroutine, and the coroutine turns the plane's texture into a
 * PNG, puts it in a form and waits for the upload, whose outcome goes only to the log.
 */
using System.Collections;
using System.Globalization;
using Relief.Engine.Core;
using Relief.Engine.Net;
using Relief.Engine.Rendering;

namespace Relief.Ar;

/// <summary>Posts the picture shown on the camera's background plane to the content server as a marker candidate.</summary>
public sealed class CaptureAndSendScreen : Behaviour
{
    public string screenShotURL = "";
    public string UDID_User = "";
    public string INTERFACE = "";
    private GameObject? nodeTex;

    protected override void Start() => nodeTex = transform.Find("BackgroundPlane")?.gameObject;

    public void sendCapture()
    {
        Debug.Log("sendCapture  \n");
        StartCoroutine("IMPL_sendCapture");
    }

    public IEnumerator IMPL_sendCapture()
    {
        Debug.Log("IMPL_sendCapture  \n");
        // Rebuilt on each send, so UDID_User and INTERFACE must be set before the call; a value
        // put in screenShotURL by hand is overwritten.
        screenShotURL = ContentServer.ScreenshotUpload(UDID_User, INTERFACE);
        // A missing plane, renderer or texture all give null here and end in the same log line,
        // without a request.
        var tex = nodeTex?.GetComponent<Renderer>()?.material.mainTexture;
        if (tex is null)
        {
            Debug.Log("no camera picture to send");
            yield break;
        }
        Debug.Log("tex.width=" + tex.width.ToString(CultureInfo.InvariantCulture));
        Debug.Log("tex.height=" + tex.height.ToString(CultureInfo.InvariantCulture));
        var png = tex.EncodeToPNG();
        Debug.Log(png.Length.ToString(CultureInfo.InvariantCulture));

        var form = new WebForm();
        form.AddField("frameCount", Time.frameCount.ToString(CultureInfo.InvariantCulture));
        form.AddBinaryData("file", png, "screenShot.png", "image/png");
        using var request = WebRequest.Post(screenShotURL, form);
        yield return request.SendWebRequest();
        if (request.result != WebRequestResult.Success) Debug.Log(request.error);
        else Debug.Log("Finished Uploading Screenshot");
    }
}
