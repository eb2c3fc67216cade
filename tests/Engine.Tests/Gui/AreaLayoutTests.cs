namespace Engine.Tests.Gui;

using Engine.Gui;
using Engine.Rendering;
using G = Engine.Gui.Gui;

public sealed class AreaLayoutTests
{
    // One line at size 16 is 16 px tall and each further line adds 18; padding adds 2.
    private static GuiStyle Style(bool wrap = false) => new()
    {
        Margin = new RectOffset(3, 5, 4, 0),
        Padding = new RectOffset(2, 2, 1, 1),
        WordWrap = wrap,
    };

    [Fact]
    public void GetRect_InArea_StacksTopDownWithMargins()
    {
        var rects = new List<Rect>();
        using var rig = new GuiRig(() =>
        {
            rects.Clear();
            G.BeginArea(new Rect(20, 30, 200, 400));
            var style = Style();
            foreach (var text in new[] { "one", "two\nlines", "" })
            {
                var r = G.GetRect(text, style);
                rects.Add(r);
                G.Box(r, text, style);
            }
            G.EndArea();
        });

        Assert.Equal(
            new[] { new Rect(3, 4, 192, 18), new Rect(3, 26, 192, 36), new Rect(3, 66, 192, 18) },
            rects);
        Assert.Equal(new Rect(25, 35, 188, 16), rig.Overlay.First(o => o.Text == "one").Rect);
    }

    [Theory]
    [InlineData("short")]
    [InlineData("a sentence long enough to wrap over several lines of this narrow area")]
    [InlineData("unbreakableunbreakableunbreakableunbreakable")]
    public void GetRect_WrappingStyle_IsAsTallAsCalcHeightForTheAreaWidth(string text)
    {
        var style = Style(wrap: true);
        var rect = default(Rect);
        using var rig = new GuiRig(() =>
        {
            G.BeginArea(new Rect(0, 0, 160, 400));
            rect = G.GetRect(text, style);
            G.EndArea();
        });

        Assert.Equal(152, rect.Width);
        Assert.Equal(style.CalcHeight(text, 152), rect.Height);
        Assert.Equal(text.Length * 8 <= 148, rect.Height == 18);
    }

    [Fact]
    public void GetRect_AfterANestedArea_ContinuesTheOuterStack()
    {
        var outer = new List<Rect>();
        using var rig = new GuiRig(() =>
        {
            outer.Clear();
            var style = Style();
            G.BeginArea(new Rect(0, 0, 300, 400));
            var host = G.GetRect("", style);
            outer.Add(host);
            G.BeginArea(host);
            G.GetRect("inner", style);
            G.GetRect("inner", style);
            G.EndArea();
            outer.Add(G.GetRect("after", style));
            G.EndArea();
        });

        Assert.Equal(outer[0].YMax + 4, outer[1].Y);
        Assert.Equal(292, outer[1].Width);
    }
}
