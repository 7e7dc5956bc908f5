namespace Relief.App.Tests.Widgets;

internal static class HostWaits
{
    /// <summary>Steps frames until <paramref name="condition"/> holds, giving loopback downloads real time to land.</summary>
    public static bool Settle(this EngineHost host, Func<bool> condition, int timeoutMs = 15000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (Environment.TickCount64 < deadline)
        {
            host.Step();
            if (condition()) return true;
            Thread.Sleep(2);
        }
        return false;
    }
}
