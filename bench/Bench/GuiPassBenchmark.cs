namespace Bench;

using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Hosting;

/// <summary>A screen with 100 buttons and a 50-entry word-wrapped list; the goal is under 0.3 ms and no allocation.</summary>
[MemoryDiagnoser]
public class GuiPassBenchmark : GuiFrameBenchmark
{
    protected override Vector2 DragPoint => new(960, 300);

    protected override HeadlessHost Start()
    {
        var host = new HeadlessHost(new GuiBenchGame(), width: 1280, height: 720);
        host.RunFrames(120);
        return host;
    }
}
