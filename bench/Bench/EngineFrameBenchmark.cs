namespace Bench;

using BenchmarkDotNet.Attributes;
using Engine.Hosting;

/// <summary>One headless frame of 1,000 objects with three components each; the goal is under 0.5 ms and no allocation.</summary>
[MemoryDiagnoser]
public class EngineFrameBenchmark
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new BenchGame(1000));
        // Past the starts and the first growth of every list, to the steady state.
        _host.RunFrames(120);
    }

    [Benchmark]
    public void Frame() => _host.RunFrame();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
