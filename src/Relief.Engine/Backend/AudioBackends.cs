using Relief.Engine.Core;
using Relief.Engine.Media;

namespace Relief.Engine.Backend;

internal static class AudioBackends
{
    /// <summary>The audio device when the world draws to a real window and a device opens; otherwise the frame clock.</summary>
    public static IAudioBackend Open(EngineContext ctx)
    {
        if (!ctx.Graphics.HasDevice || Environment.GetEnvironmentVariable("RELIEF_AUDIO") == "off")
            return new NullAudioBackend();
        var device = Raylib.RaylibAudio.TryOpen();
        if (device is not null) return device;
        ctx.Log.Write("no audio device: sound follows the frame clock");
        return new NullAudioBackend();
    }
}
