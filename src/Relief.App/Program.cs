/*
 * Runs the viewer from command line to exit code. The options are parsed first, then a content
 * server address is settled, either a given one or that of an embedded server started here, and
 * the window runs with a callback that hands address and options to the static services before
 * loading the first scene. A caught ArgumentException ends with 2 and an InvalidOperationException
 * from the window run with 1, the message going to stderr.
 */
using Relief;
using Relief.Ar;
using Relief.Engine.Hosting;
using Relief.Scenes;
using Relief.Server;

Relief.Engine.Platform.NativeHeap.LimitArenas();
AppOptions options;
try
{
    options = AppOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(AppOptions.Usage);
    return 0;
}

// The option wins over the environment variable, but only null falls through: an empty --server
// skips the variable and, being blank, selects the embedded server.
var server = options.Server ?? Environment.GetEnvironmentVariable(ContentServer.EnvironmentVariable);
string serverAddress;
// Stays null when another server is used, which is how the later steps know there is no store to
// report on and nothing to stop.
EmbeddedServerHandle? embedded = null;
try
{
    if (!string.IsNullOrWhiteSpace(server))
        serverAddress = ContentServer.Normalise(server);
    else
    {
        // The embedded server's routine lines (start, stop, the demo's first preparation in its child process, which
        // writes the console logger's "info: " form) would drown the viewer's own; its warnings show.
        static bool Routine(string line) =>
            line.Contains("Information:", StringComparison.Ordinal) || line.StartsWith("info: ", StringComparison.Ordinal) ||
            line.StartsWith("dbug: ", StringComparison.Ordinal) || line.StartsWith("trce: ", StringComparison.Ordinal);
        embedded = await EmbeddedServer.StartAsync(dataDirectory: null, log: line =>
        {
            if (options.Verbose || !Routine(line)) Console.Error.WriteLine("server: " + line);
        });
        serverAddress = embedded.BaseAddress.ToString();
    }
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

// Parse has already set Frames to 60 when --screenshot came without --frames.
var engineOptions = new EngineOptions
{
    AppName = "Relief",
    WindowTitle = "Relief",
    // The log file keeps every line; the terminal shows what a user should see unless asked for more.
    EchoFrom = options.Verbose ? Relief.Engine.Core.LogLevel.Info : Relief.Engine.Core.LogLevel.Warning,
    MaxFrames = options.Frames,
    ScreenshotPath = options.Screenshot,
};
try
{
    return EngineHost.RunWindow(options.Width, options.Height, engineOptions, host =>
    {
        ContentServer.BaseAddress = serverAddress;
        Relief.Engine.Platform.KeptFiles.EnsureFolder(Relief.Engine.Platform.Application.persistentDataPath, Relief.Shell.DataResetNotice.DataFolder);
        if (embedded?.StoreMovedAside is not null)
            Relief.Engine.Platform.DataResets.Current.Note(Relief.Shell.DataResetNotice.EmbeddedServer);
        var offline = options.Offline || Relief.Shell.ServerReachability.OfflineRequestedByEnvironment();
        Relief.Shell.ServerReachability.Install(host.Context, serverAddress, offline);
        Relief.History.OfflineCache.Install(offline);
        // Without --camera, this makes ForScene(arEntry: true) take the stored source instead of
        // the simulated one.
        CameraChoice.realCameraForArEntry = true;
        // A source named by --camera starts opening during this call; with null, the choice waits
        // for each scene.
        CameraChoice.Install(options.Camera, options.CameraFieldOfView, serverAddress, options.CameraSmoothing, options.CameraTrace);
        ArScene.StartAim = options.Aim;
        ArScene.LookAwayAfter = options.LookAwayAfter;
        // The pattern matches both true and false, so "off" overwrites the stored setting with 0;
        // only null leaves it alone.
        if (options.KeepPageUntilCancel is { } keep)
            Relief.Engine.Platform.PlayerPrefs.SetInt(ContentManager2.KeepPageUntilCancelSetting, keep ? 1 : 0);
        if (options.AcceptTerms) Relief.Engine.Platform.PlayerPrefs.SetInt(Relief.Shell.UIManager.FirstTimeKey, 1);
        SceneCatalog.RegisterAll();
        var first = options.Scene ?? SceneCatalog.FirstScene;
        if (!SceneCatalog.Exists(first))
            throw new ArgumentException($"aucune scène ne s'appelle « {first} » (scènes : {string.Join(", ", SceneCatalog.Names)})");
        host.LoadScene(first);
        DataResetNoticeBuilder.Build();
    });
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
finally
{
    // Runs before the exit code is returned, also after a caught exception.
    if (embedded is not null) await embedded.StopAsync();
}
