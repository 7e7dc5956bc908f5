/*
 * Measures one EngineHost step over a flat scene of 100 or 1000 objects under one root, each
 * rotating its transform in Update and keeping one endless coroutine that yields every frame.
 * Setup builds the scene on a headless host, and the same host is stepped until Cleanup disposes
 * it.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Relief.Engine.Core;
using Relief.Engine.Hosting;

namespace Relief.Bench.Engine;

/// <summary>Cost of one headless frame with a scene of behaviours and running tasks.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private EngineHost _host = null!;

    [Params(100, 1000)]
    public int Behaviours;

    private sealed class Spinner : Behaviour
    {
        protected override void Start() => StartCoroutine(Spin());

        protected override void Update() => transform.Rotate(new System.Numerics.Vector3(0, 1, 0));

        private IEnumerator Spin()
        {
            while (true) yield return null;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateHeadless(1280, 720);
        var root = new GameObject("root").transform;
        for (var i = 0; i < Behaviours; i++)
        {
            var go = new GameObject("s" + i);
            go.transform.SetParent(root, false);
            go.AddComponent<Spinner>();
        }
        // Takes the first frame's work out of the measured ones.
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Step(1f / 60);
}
