namespace Engine.Tests.Gui;

using Engine.Core;
using Engine.Gui;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Engine.Tests.Support;

public sealed class GuiPassTests : IDisposable
{
    private readonly List<GuiEventType> _passes = new();
    private readonly List<bool> _clicks = new();
    private readonly HeadlessHost _host;

    public GuiPassTests()
    {
        _host = TestHost.Start(() =>
        {
            new SceneObject("gui").Add<Probe>(p => p.WhenGui = _ =>
            {
                _passes.Add(EngineRuntime.Current.Gui.Current.Type);
                _clicks.Add(Engine.Gui.Gui.Button(new Rect(100, 100, 200, 50), "OK"));
            });
            // Were a disabled component given passes, they would show up as extra ones.
            new SceneObject("off").Add<Probe>(p =>
            {
                p.Enabled = false;
                p.WhenGui = _ => _passes.Add(GuiEventType.Repaint);
            });
        });
        _host.MoveMouse(150, 120);
        _host.RunFrame();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>Frames separated by ';', each a list of actions; the passes of the last frame are returned.</summary>
    private List<GuiEventType> Play(string script)
    {
        foreach (var frame in script.Split(';'))
        {
            foreach (var action in frame.Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                switch (action)
                {
                    case "down": _host.MouseDown(); break;
                    case "up": _host.MouseUp(); break;
                    case "move": _host.MoveMouse(170, 130); break;
                    case "out": _host.MoveMouse(600, 600); break;
                    case "in": _host.MoveMouse(150, 120); break;
                    case "wheel": _host.Scroll(1); break;
                    case "type": _host.Type("ab"); break;
                    case "backspace": _host.TapKey(Key.Backspace); break;
                    case "letter": _host.TapKey(Key.Q); break;
                    default: throw new ArgumentException(action);
                }
            }
            _passes.Clear();
            _host.RunFrame();
        }
        return _passes;
    }

    [Theory]
    [InlineData("", "Repaint")]
    [InlineData("letter", "Repaint")]
    [InlineData("down", "PointerDown,Repaint")]
    [InlineData("down;move", "Drag,Repaint")]
    [InlineData("down;;up", "PointerUp,Repaint")]
    [InlineData("move", "Repaint")]
    [InlineData("backspace", "KeyDown,Repaint")]
    [InlineData("down,wheel,type", "PointerDown,Scroll,KeyDown,KeyDown,Repaint")]
    public void GuiPasses_EventsOfAFrame_OnePassEachThenRepaintLast(string script, string expected)
    {
        Assert.Equal(expected.Split(',').Select(Enum.Parse<GuiEventType>), Play(script));
        Assert.Equal(_passes.Count, _host.Runtime.Gui.PassesThisFrame);
    }

    [Theory]
    [InlineData("down;up", 1)]
    [InlineData("down;move;up", 1)]
    [InlineData("down;;;up", 1)]
    [InlineData("down;out,up", 0)]
    [InlineData("out,down;in,up", 0)]
    public void Button_PressAndRelease_ClicksOnlyWhenBothAreInside(string script, int clicks)
    {
        _clicks.Clear();

        Play(script);

        Assert.Equal(clicks, _clicks.Count(c => c));
    }
}
