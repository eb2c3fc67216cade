namespace Engine.Tests.Gui;

using Engine.Gui;
using Engine.Rendering;
using G = Engine.Gui.Gui;

public sealed class ButtonTests
{
    private static readonly Rect Area = new(100, 100, 200, 50);

    [Theory]
    [InlineData("away", StyleStateKind.Normal)]
    [InlineData("over", StyleStateKind.Hover)]
    [InlineData("press", StyleStateKind.Active)]
    [InlineData("press,away", StyleStateKind.Normal)]
    [InlineData("press,away,over", StyleStateKind.Active)]
    [InlineData("press,release", StyleStateKind.Hover)]
    [InlineData("pressAway,over", StyleStateKind.Hover)]
    public void Button_PointerScript_DrawsMatchingState(string script, StyleStateKind expected)
    {
        using var rig = new GuiRig(() => G.Button(Area, "OK"));
        foreach (var step in script.Split(','))
        {
            switch (step)
            {
                case "away": rig.MoveTo(20, 20); break;
                case "over": rig.MoveTo(150, 120); break;
                case "press": rig.Press(150, 120); break;
                case "pressAway": rig.Press(20, 20); break;
                case "release": rig.Release(); break;
            }
        }

        var drawn = rig.Background("button");
        Assert.Equal(expected, drawn.State);
        Assert.Same(rig.System.DefaultSkin.Button.State(expected).Background, drawn.Texture);
        Assert.Equal(expected, rig.Drawn("button").Single(o => o.Kind == OverlayKind.Text).State);
    }

    [Theory]
    [InlineData(150, 120, 1)]
    [InlineData(150, 300, 0)]
    public void Button_Touched_ClicksWhenTheFingerLiftsInside(float liftX, float liftY, int expected)
    {
        var clicks = 0;
        using var rig = new GuiRig(() =>
        {
            if (G.Button(Area, "OK")) clicks++;
        });

        rig.Host.TouchDown(0, 150, 120);
        rig.Frame();
        rig.Host.TouchMove(0, liftX, liftY);
        rig.Frame();
        rig.Host.TouchUp(0);
        rig.Frame();

        Assert.Equal(expected, clicks);
    }

    [Fact]
    public void Button_Clicked_LeavesTheEventToControlsDrawnAfterIt()
    {
        var clicks = 0;
        var used = new List<bool>();
        var field = "";
        using var rig = new GuiRig(() =>
        {
            if (G.Button(Area, "OK")) clicks++;
            if (G.CurrentEvent.Type != GuiEventType.Repaint) used.Add(G.CurrentEvent.Used);
            G.SetNextControlName("under");
            field = G.TextField(new Rect(0, 0, 1280, 720), field);
        });

        rig.Click(150, 120);

        Assert.Equal(1, clicks);
        Assert.Equal(new[] { false, false }, used);
        Assert.Equal("under", G.GetNameOfFocusedControl());
    }

    // A control released while it was not drawn must not stay pressed: it would click or
    // repeat later without a new press.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Buttons_ReleasedWhileNotDrawn_DoNotActWithoutANewPress(bool repeat)
    {
        var shown = true;
        var acted = 0;
        using var rig = new GuiRig(() =>
        {
            if (!shown) return;
            if (repeat ? G.RepeatButton(Area, "+") : G.Button(Area, "OK")) acted++;
        });
        rig.Press(150, 120);
        shown = false;
        rig.Release();
        shown = true;
        acted = 0;

        rig.MoveTo(160, 125);
        rig.Press(20, 20);
        rig.MoveTo(150, 120);
        rig.Release();

        Assert.Equal(0, acted);
    }

    // One frame per step; the expectation counts the trues of each frame.
    [Theory]
    [InlineData("press,hold,hold,release,hold", "1,1,1,0,0")]
    [InlineData("press,out,in,release", "1,0,1,0")]
    [InlineData("over,over", "0,0")]
    [InlineData("pressAway,in,release", "0,0,0")]
    [InlineData("press,busy", "1,1")]
    public void RepeatButton_HeldInside_TrueOnceEachFrame(string script, string expected)
    {
        var trues = 0;
        var perFrame = new List<int>();
        using var rig = new GuiRig(() =>
        {
            if (G.RepeatButton(Area, "+")) trues++;
        });
        foreach (var step in script.Split(','))
        {
            trues = 0;
            switch (step)
            {
                case "press": rig.Press(150, 120); break;
                case "pressAway": rig.Press(20, 20); break;
                case "hold": rig.Frame(); break;
                case "over": rig.MoveTo(150, 120); break;
                case "out": rig.MoveTo(150, 300); break;
                case "in": rig.MoveTo(160, 130); break;
                case "release": rig.Release(); break;
                case "busy":
                    // Several passes in one frame: a drag, the wheel and typed keys.
                    rig.Host.MoveMouse(170, 130);
                    rig.Host.Scroll(1);
                    rig.Host.Type("ab");
                    rig.Frame();
                    break;
            }
            perFrame.Add(trues);
        }

        Assert.Equal(expected, string.Join(",", perFrame));
    }
}
