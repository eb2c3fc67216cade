namespace Bench;

using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Game.Chat;

/// <summary>
/// The open free-text chat with 5,000 lines in its history, the history dragged. The goal is under 0.5 ms; lines
/// are broken once per message, not per frame.
/// </summary>
[MemoryDiagnoser]
public class ChatGuiBenchmark : GuiFrameBenchmark
{
    protected override Vector2 DragPoint => new(500, 300);

    protected override HeadlessHost Start()
    {
        var host = new HeadlessHost(new ChatBenchGame(), width: 1280, height: 720);
        host.RunFrames(2);
        // "CH", above the right-hand corner.
        host.Click(1226, 486);
        // Past the breaking of the history's lines and the first growth of every list.
        host.RunFrames(120);
        if (!MyChat.Instance.InputActiv) throw new InvalidOperationException("the chat did not open");
        return host;
    }
}
