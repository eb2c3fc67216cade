namespace Bench;

using BenchmarkDotNet.Attributes;
using Engine.Hosting;

/// <summary>
/// All GUI passes of one frame of a screen with 100 buttons and a 50-entry word-wrapped list: an idle
/// frame (one Repaint pass) and a frame of dragging the list (a drag pass and the Repaint pass).
/// The goal is under 0.3 ms and no allocation.
/// </summary>
[MemoryDiagnoser]
public class GuiPassBenchmark
{
    private HeadlessHost _host = null!;
    private float _y;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new GuiBenchGame(), width: 1280, height: 720);
        _host.RunFrames(120);
        _host.MoveMouse(960, 300);
        _host.MouseDown();
        _host.RunFrame();
    }

    [Benchmark]
    public void IdleFrame() => _host.RunFrame();

    [Benchmark]
    public void DragFrame()
    {
        // Up and down, so the list stays within its range and every frame does the same work.
        _y = _y > 0 ? -3 : 3;
        _host.MoveMouse(960, 300 + _y);
        _host.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
