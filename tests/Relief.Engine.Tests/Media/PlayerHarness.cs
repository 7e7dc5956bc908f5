using Relief.Engine.Media;

namespace Relief.Engine.Tests.Media;

/// <summary>A headless host with one video player, stepped so that decoders always have caught up: frame timing
/// is then a function of the steps alone.</summary>
public sealed class PlayerHarness : IDisposable
{
    private static readonly TimeSpan DecoderWait = TimeSpan.FromSeconds(10);

    public PlayerHarness()
    {
        Host = EngineHost.CreateHeadless(320, 240);
        Player = new GameObject("video").AddComponent<VideoPlayer>();
        Player.playOnAwake = false;
        Player.source = VideoSource.Url;
        Player.errorReceived += (_, m) => Errors.Add(m);
        Player.prepareCompleted += _ => Prepared++;
        Player.loopPointReached += _ => LoopPoints++;
    }

    public EngineHost Host { get; }
    public VideoPlayer Player { get; }
    public List<string> Errors { get; } = new();
    public int Prepared { get; private set; }
    public int LoopPoints { get; private set; }

    public void Step(float seconds)
    {
        Player.WaitForDecoders(DecoderWait);
        Host.Step(seconds);
    }

    public void Steps(int count, float seconds)
    {
        for (var i = 0; i < count; i++) Step(seconds);
    }

    /// <summary>Steps (letting real time pass for probing) until <paramref name="condition"/> holds.</summary>
    public bool StepUntil(Func<bool> condition, float seconds = 1f / 60, double timeoutSeconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Step(seconds);
            Thread.Sleep(1);
        }
        return true;
    }

    public void PrepareOk(string url)
    {
        Player.url = url;
        Player.Prepare();
        Assert.True(StepUntil(() => Player.isPrepared || Errors.Count > 0), "preparing timed out");
        Assert.True(Player.isPrepared, string.Join("; ", Errors));
    }

    /// <summary>The frame number the texture shows, read from its red channel.</summary>
    public int ShownFrame()
    {
        var data = Player.texture!.GetRawTextureData();
        // Low in the dark half, away from the colour bleed at the middle.
        var offset = (20 * MediaFixture.Width + MediaFixture.Width / 2) * 4;
        return (int)Math.Round(data[offset] / 5.0, MidpointRounding.AwayFromZero);
    }

    public void Dispose() => Host.Dispose();
}
