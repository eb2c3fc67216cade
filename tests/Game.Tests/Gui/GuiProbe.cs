namespace Game.Tests.Gui;

using Engine.Core;
using Engine.Timing;
using Game.Gui;
using Game.Tests.Support;

/// <summary>Runs a test's GUI code in every pass of a one-object scene and numbers the passes of each frame.</summary>
public sealed class GuiProbe : Component
{
    private long frame = -1;

    public Action<GuiProbe>? Pass;

    /// <summary>0 in the first GUI pass of a frame, then 1, 2, ...</summary>
    public int PassInFrame { get; private set; }

    /// <summary>A headless game whose scene holds one probe running <paramref name="pass"/>; the class-wide GUI state starts afresh.</summary>
    public static GameFixture Start(Action<GuiProbe> pass, Action<SceneObject>? setup = null, int width = 800, int height = 600)
    {
        ZeltoGUIStatic.ResetForNewRun();
        MLMyGUI.ResetForNewRun();
        return new GameFixture(new TestGame().With("Tests/gui", () =>
        {
            var probe = new SceneObject("Probe");
            setup?.Invoke(probe);
            probe.Add<GuiProbe>(p => p.Pass = pass);
        }), startScene: "gui", width: width, height: height);
    }

    protected override void OnGuiPass()
    {
        if (GameClock.FrameCount != frame)
        {
            frame = GameClock.FrameCount;
            PassInFrame = 0;
        }
        else
        {
            PassInFrame++;
        }
        Pass?.Invoke(this);
    }
}
