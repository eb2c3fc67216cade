namespace Bench;

using BenchmarkDotNet.Attributes;
using Engine.Hosting;

/// <summary>
/// Every GUI pass of a frame of the open free-text chat with 5,000 lines in its history: an idle frame and a frame
/// of dragging the history. The goal is under 0.5 ms; lines are broken once per message, not per frame.
/// </summary>
[MemoryDiagnoser]
public class ChatGuiBenchmark
{
    private HeadlessHost _host = null!;
    private float _y;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new ChatBenchGame(), width: 1280, height: 720);
        _host.RunFrames(2);
        // "CH", above the right-hand corner.
        _host.Click(1226, 486);
        // Past the breaking of the history's lines and the first growth of every list.
        _host.RunFrames(120);
        if (!Game.Chat.MyChat.Instance.InputActiv) throw new InvalidOperationException("the chat did not open");
        _host.MoveMouse(500, 300);
        _host.MouseDown();
        _host.RunFrame();
    }

    [Benchmark]
    public void IdleFrame() => _host.RunFrame();

    [Benchmark]
    public void DragFrame()
    {
        _y = _y > 0 ? -3 : 3;
        _host.MoveMouse(500, 300 + _y);
        _host.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
