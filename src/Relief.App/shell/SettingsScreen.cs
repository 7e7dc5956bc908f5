using System.Globalization;
using Relief.Ar;
using Relief.Engine.Core;
using Relief.Engine.Net;
using Relief.Engine.Platform;
using Relief.Engine.Recognition;
using Relief.Engine.UI;
using Relief.History;

namespace Relief.Shell;

/// <summary>
/// « Paramètres »: the camera « Réalité augmentée » films with, its field of view and pose smoothing, the controls
/// help, the language when the app has several, and the offline cache's size with « Vider le cache ». Every change
/// is stored at once with the other settings; a bad stored value shows (and keeps) the default.
/// </summary>
public sealed class SettingsScreen : Behaviour
{
    public const string LanguageKey = "language";
    public static readonly int[] CacheSizes = [100, 250, 500, 1000, 2000];

    /// <summary>The scene « ‹ Retour » goes back to (the one the screen was opened from).</summary>
    public static string? returnTo;

    public Text? fieldOfViewValue;
    public Text? cacheValue;
    public Text? cacheUsed;
    public InputField? videoPath;
    public Text? videoProblem;
    public Toast? notice;

    /// <summary>The camera sources offered, in order: the first webcam, each webcam listed, a video file, the simulated desk.</summary>
    public static IReadOnlyList<(string spec, string label)> CameraSources(IReadOnlyList<Webcam> webcams)
    {
        var list = new List<(string, string)> { (CameraChoice.FirstWebcam, "Première webcam disponible") };
        foreach (var w in webcams) list.Add(("webcam:" + w.index.ToString(CultureInfo.InvariantCulture), $"Webcam {w.index} : {w.name}"));
        list.Add(("file:", "Une vidéo enregistrée :"));
        list.Add((CameraChoice.Simulated, "Le bureau simulé de la démo"));
        return list;
    }

    public static void Store(Action write)
    {
        write();
        PlayerPrefs.Save();
    }

    public void ChooseSource(string spec)
    {
        if (spec != "file:")
        {
            Store(() => CameraChoice.StoredSource = spec);
            return;
        }
        ApplyVideo();
    }

    /// <summary>Takes the typed video path as the camera, when the file is there.</summary>
    public void ApplyVideo()
    {
        var typed = videoPath?.text.Trim() ?? "";
        if (typed.StartsWith('~')) typed = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) + typed[1..];
        var problem = typed.Length == 0 ? "Indiquez le chemin de la vidéo." : !File.Exists(typed) ? $"« {typed} » est introuvable." : null;
        if (videoProblem is not null) videoProblem.text = problem ?? "";
        if (problem is null) Store(() => CameraChoice.StoredSource = "file:" + Path.GetFullPath(typed));
    }

    public void SetFieldOfView(float degrees)
    {
        Store(() => CameraChoice.StoredFieldOfView = degrees);
        if (fieldOfViewValue is not null) fieldOfViewValue.text = $"{degrees:0}°";
    }

    public static int StoredCacheSize
    {
        get
        {
            var mb = PlayerPrefs.GetInt(OfflineCache.CapacitySetting, OfflineCache.DefaultMegabytes);
            return mb > 0 ? mb : OfflineCache.DefaultMegabytes;
        }
    }

    public void SetCacheSize(int megabytes)
    {
        Store(() => PlayerPrefs.SetInt(OfflineCache.CapacitySetting, megabytes));
        if (WebRequestService.Current.cache is { } cache) cache.capacityBytes = megabytes * 1024L * 1024;
        ShowCache();
    }

    public void ClearCache()
    {
        var freed = WebRequestService.Current.cache?.Clear() ?? 0;
        ShowCache();
        notice?.Show($"Cache vidé : {Megabytes(freed)} libérés.");
    }

    private static string Megabytes(long bytes) => bytes < 1024 * 1024 && bytes > 0
        ? "moins de 1 Mo"
        : (bytes / (1024.0 * 1024)).ToString("0", CultureInfo.GetCultureInfo("fr-FR")) + " Mo";

    public void ShowCache()
    {
        if (cacheValue is not null) cacheValue.text = StoredCacheSize.ToString(CultureInfo.InvariantCulture) + " Mo";
        if (cacheUsed is not null) cacheUsed.text = "Occupé : " + Megabytes(WebRequestService.Current.cache?.totalBytes ?? 0);
    }

    public void ChooseLanguage(int index)
    {
        Store(() => PlayerPrefs.SetInt(LanguageKey, index));
        TranslationManager.choosenLang = index;
    }

    protected override void Start() => ShowCache();

    public void Back() => SceneManager.LoadScene(returnTo is { Length: > 0 } r && r != SceneNames.Settings ? r : SceneNames.MainSelection);
}
