namespace Engine.Tests.Gui;

using Engine.Rendering;
using G = Engine.Gui.Gui;

public sealed class GroupTests
{
    // An area at (50, 50) clipped to 200 × 120 holds a 200 × 100 scroll view at (50, 50) of it:
    // the view's visible 190 × 100 at (100, 100) is cut by the area's right and bottom edges.
    [Theory]
    [InlineData(150, 110, 0)]
    [InlineData(240, 160, 1)]
    [InlineData(260, 110, -1)]
    [InlineData(150, 180, -1)]
    public void ScrollView_InsideAnArea_ClipsToBothAndMapsClicks(float x, float y, int row)
    {
        var clicks = new List<int>();
        var scroll = Vector2.Zero;
        using var rig = new GuiRig(() =>
        {
            G.BeginArea(new Rect(50, 50, 200, 120));
            scroll = G.BeginScrollView(new Rect(50, 50, 200, 100), scroll, new Rect(0, 0, 180, 400));
            for (var i = 0; i < 10; i++)
            {
                if (G.Button(new Rect(0, i * 40, 180, 30), "")) clicks.Add(i);
            }
            G.EndScrollView();
            G.EndArea();
        });

        rig.Click(x, y);

        Assert.Equal(row < 0 ? Array.Empty<int>() : new[] { row }, clicks);
        var first = rig.Drawn("button")[0];
        Assert.Equal(new Rect(100, 100, 180, 30), first.Rect);
        Assert.Equal(new Rect(100, 100, 150, 70), first.Clip);
    }

    [Fact]
    public void ScrollView_InsideAnotherScrollView_OffsetsAndClipsAddUp()
    {
        var inner = Vector2.Zero;
        using var rig = new GuiRig(() =>
        {
            G.BeginScrollView(new Rect(100, 100, 300, 300), new Vector2(0, 20), new Rect(0, 0, 280, 600));
            inner = G.BeginScrollView(new Rect(10, 40, 100, 100), new Vector2(0, 30), new Rect(0, 0, 80, 200));
            G.DrawRect(new Rect(5, 35, 10, 10), Color.Red);
            G.EndScrollView();
            G.EndScrollView();
            G.DrawRect(new Rect(1, 2, 3, 4), Color.Blue);
        });

        var rects = rig.Drawn("rect");
        Assert.Equal(new Rect(100 + 10 + 5, 100 - 20 + 40 - 30 + 35, 10, 10), rects[0].Rect);
        Assert.Equal(new Rect(110, 120, 90, 100), rects[0].Clip);
        Assert.Equal((new Rect(1, 2, 3, 4), (Rect?)null), (rects[1].Rect, rects[1].Clip));
    }

    [Fact]
    public void ScrollView_LeftOpen_IsLoggedAndClosedForTheNextComponent()
    {
        var clicks = 0;
        using var rig = new GuiRig(
            () => G.BeginScrollView(new Rect(300, 300, 100, 100), Vector2.Zero, new Rect(0, 0, 100, 500)),
            () =>
            {
                if (G.Button(new Rect(10, 10, 50, 20), "next")) clicks++;
            });

        rig.Click(20, 15);

        var next = rig.Background("button");
        Assert.Equal((new Rect(10, 10, 50, 20), (Rect?)null), (next.Rect, next.Clip));
        Assert.Equal(1, clicks);
        Assert.Contains(rig.Errors, e => e.Contains("left 1 scroll view or area open", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("EndScrollView")]
    [InlineData("EndArea")]
    public void GroupEnd_WithoutBegin_IsLoggedAndDrawingStaysOnScreen(string end)
    {
        using var rig = new GuiRig(() =>
        {
            if (end == "EndArea") G.EndArea();
            else G.EndScrollView();
            G.DrawRect(new Rect(1, 2, 3, 4), Color.Red);
        });

        Assert.Contains(rig.Errors, e => e.Contains(end, StringComparison.Ordinal));
        Assert.Equal(new Rect(1, 2, 3, 4), Assert.Single(rig.Drawn("rect")).Rect);
    }
}
