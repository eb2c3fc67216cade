namespace Engine.Tests.Gui;

using Engine.Core;
using Engine.Diagnostics;
using Engine.Gui;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Engine.Tests.Support;

/// <summary>
/// A headless game whose scene runs each given body in every GUI pass, one component per body,
/// in the order given. The mouse starts off screen so nothing is hovered by accident.
/// </summary>
public sealed class GuiRig : IDisposable
{
    public GuiRig(params Action[] bodies)
    {
        Host = TestHost.Start(() =>
        {
            for (var i = 0; i < bodies.Length; i++)
            {
                var body = bodies[i];
                new SceneObject($"gui{i}").Add<Body>(b => b.Pass = body);
            }
        });
        Host.MoveMouse(-50, -50);
        Host.RunFrame();
    }

    public HeadlessHost Host { get; }
    public GuiSystem System => Host.Runtime.Gui;
    public List<OverlayItem> Overlay => Host.Drawn.Overlay;

    public OverlayItem[] Drawn(string source) => Overlay.Where(o => o.Source == source).ToArray();

    /// <summary>The picture a control drew (not its text).</summary>
    public OverlayItem Background(string source) => Overlay.Single(o => o.Source == source && o.Kind == OverlayKind.Texture);

    public string[] Errors => Host.Log.Recent.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToArray();

    public void Frame() => Host.RunFrame();

    public void MoveTo(float x, float y)
    {
        Host.MoveMouse(x, y);
        Frame();
    }

    public void Press(float x, float y)
    {
        Host.MoveMouse(x, y);
        Host.MouseDown();
        Frame();
    }

    public void Release()
    {
        Host.MouseUp();
        Frame();
    }

    public void Click(float x, float y) => Host.Click(x, y);

    /// <summary>
    /// One frame per step, steps split by '|': "=text" types text, "Ctrl+V" pastes as a keyboard
    /// does (the typed 'v' included), any other step taps that key.
    /// </summary>
    public void Keys(string steps)
    {
        foreach (var step in steps.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step.StartsWith('='))
            {
                Host.Type(step[1..]);
            }
            else if (step == "Ctrl+V")
            {
                Host.KeyDown(Key.LeftControl);
                Host.TapKey(Key.V);
                Host.Type("v");
            }
            else
            {
                Host.TapKey(Enum.Parse<Key>(step));
            }
            Frame();
            Host.KeyUp(Key.LeftControl);
        }
    }

    public void Dispose() => Host.Dispose();

    private sealed class Body : Component
    {
        public Action? Pass { get; set; }

        protected internal override void OnGuiPass() => Pass?.Invoke();
    }
}
