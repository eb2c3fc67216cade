namespace Bench;

using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Hosting;

/// <summary>
/// All GUI passes of one frame of a screen: an idle frame (the Repaint pass) and a frame of dragging at
/// <see cref="DragPoint"/> (a drag pass and the Repaint pass). The screens differ, the measurement does not.
/// </summary>
public abstract class GuiFrameBenchmark
{
    private HeadlessHost _host = null!;
    private float _y;

    /// <summary>Where the pointer goes down and drags.</summary>
    protected abstract Vector2 DragPoint { get; }

    /// <summary>A host with the screen in its steady state.</summary>
    protected abstract HeadlessHost Start();

    [GlobalSetup]
    public void Setup()
    {
        _host = Start();
        _host.MoveMouse(DragPoint.X, DragPoint.Y);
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
        _host.MoveMouse(DragPoint.X, DragPoint.Y + _y);
        _host.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
