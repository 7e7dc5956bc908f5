using Relief;
using Relief.Engine.Hosting;
using Relief.Scenes;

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

var engineOptions = new EngineOptions
{
    AppName = "Relief",
    WindowTitle = "Relief",
    EchoLog = true,
    MaxFrames = options.Frames,
    ScreenshotPath = options.Screenshot,
};
try
{
    return EngineHost.RunWindow(options.Width, options.Height, engineOptions, host =>
    {
        SceneCatalog.RegisterAll();
        var first = options.Scene ?? SceneCatalog.FirstScene;
        if (!SceneCatalog.Exists(first))
            throw new ArgumentException($"no scene named '{first}' (scenes: {string.Join(", ", SceneCatalog.Names)})");
        host.LoadScene(first);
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
