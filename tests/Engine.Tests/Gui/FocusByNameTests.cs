namespace Engine.Tests.Gui;

using Engine.Rendering;
using G = Engine.Gui.Gui;

public sealed class FocusByNameTests
{
    private static readonly Rect First = new(100, 100, 300, 30);
    private static readonly Rect Second = new(100, 200, 300, 30);

    [Fact]
    public void FocusControl_BeforeTheControlIsFirstDrawn_FocusesItWhenItAppears()
    {
        var shown = false;
        var text = "";
        using var rig = new GuiRig(() =>
        {
            if (!shown) return;
            G.SetNextControlName("late");
            text = G.TextField(First, text);
        });
        G.FocusControl("late");
        rig.Frame();
        Assert.Equal("", G.GetNameOfFocusedControl());

        shown = true;
        rig.Keys("=hi");

        Assert.Equal(("late", "hi"), (G.GetNameOfFocusedControl(), text));
    }

    [Fact]
    public void FocusControl_ThenAnotherName_ForgetsTheFirstRequest()
    {
        var showLater = false;
        using var rig = new GuiRig(() =>
        {
            G.SetNextControlName("now");
            G.TextField(First, "");
            if (!showLater) return;
            G.SetNextControlName("later");
            G.TextField(Second, "");
        });

        G.FocusControl("later");
        G.FocusControl("now");
        rig.Frame();
        showLater = true;
        rig.Frame();

        Assert.Equal("now", G.GetNameOfFocusedControl());
    }

    // Control ids follow draw order, so one id can carry another name once the screen changes.
    [Theory]
    [InlineData("search", "search")]
    [InlineData(null, "")]
    public void GetNameOfFocusedControl_AfterTheScreenRenamesTheFocusedSlot_ReportsTheCurrentName(string? newName, string expected)
    {
        string? name = "login";
        using var rig = new GuiRig(() =>
        {
            if (name is not null) G.SetNextControlName(name);
            G.TextField(First, "");
        });
        rig.Click(150, 115);
        Assert.Equal("login", G.GetNameOfFocusedControl());

        name = newName;
        rig.Frame();

        Assert.Equal(expected, G.GetNameOfFocusedControl());
    }
}
