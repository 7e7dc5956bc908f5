using Relief.Engine.Core;
using Relief.Engine.Platform;

namespace Relief.Engine.Hosting;

public sealed record EngineOptions
{
    public string AppName { get; init; } = "Relief";

    /// <summary>Folders for settings, cache, data and log; by default the user's (window) or a fresh temporary root (headless).</summary>
    public EnginePaths? Paths { get; init; }

    /// <summary>Log lines of this level and above are echoed to the console (all of them go to the log file).</summary>
    public LogLevel EchoFrom { get; init; } = LogLevel.Off;

    public string WindowTitle { get; init; } = "Relief";
    public int TargetFps { get; init; } = 60;

    /// <summary>Quit after this many frames (0: run until closed).</summary>
    public int MaxFrames { get; init; }

    /// <summary>Save the last frame as a PNG here before quitting.</summary>
    public string? ScreenshotPath { get; init; }
}
