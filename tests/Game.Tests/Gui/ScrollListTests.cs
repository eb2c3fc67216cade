/*
 * Drives three kinds of drag-scrolled button list with simulated touches and checks the scroll
 * offset and which rows report a click. The helper methods draw one whole list per GUI pass: open
 * the view, draw the rows, store the content height in scrollArea, close the view. The height is
 * stored last, so a pass scrolls by what an earlier pass left there. A touch is followed by a
 * frame, so that the list sees it before the next one is sent. Clicks are collected inside the
 * drawing callback and read after the frames have run.
 */
namespace Game.Tests.Gui;

using Engine.Rendering;
using Game.Gui;
using Game.Tests.Support;
using EngineGui = Engine.Gui.Gui;

/// <summary>The drag-scrolled view and its list buttons: class-wide, per object, and word-wrapped.</summary>
public class ScrollListTests
{
    // Inner view (106, 56, 388, 288); rows of 50 every 60, so screen y 141 is row 1 at scroll 0.
    private static readonly Rect View = new(100, 50, 400, 300);
    /// <summary>
    /// RowX lies inside the rows, which span screen x 106 to 479, and RowY is the middle of row 1:
    /// 56 + 60 + 25 = 141.
    /// </summary>
    private const float RowX = 200, RowY = 141;

    private static void StaticList(int rows, List<int> clicks)
    {
        ZeltoGUIStatic.BeginScrolView(View);
        for (var i = 0; i < rows; i++)
        {
            if (ZeltoGUIStatic.ButtonScrollAdapted(new Rect(0, i * 60, 373, 50), "row " + i, TextAnchor.MiddleCenter, false)) clicks.Add(i);
        }
        // Set after the rows, so it takes effect from the next pass; 20 rows give 1200 pixels
        // against a view of 288.
        ZeltoGUIStatic.scrollArea = new Vector2(0, rows * 60);
        EngineGui.EndScrollView();
    }

    private static void FixedList(ZeltoGUINoStatic list, Rect view, List<int> clicks)
    {
        list.BeginScrolView(view);
        for (var i = 0; i < 20; i++)
        {
            if (list.ButtonScrollAdapted(new Rect(0, i * 60, 373, 50), "row " + i, TextAnchor.MiddleCenter, false)) clicks.Add(i);
        }
        list.scrollArea = new Vector2(0, 20 * 60);
        EngineGui.EndScrollView();
    }

    /// <summary>The phrase-picker pattern: each row as tall as its text, the next one below it after the gap.</summary>
    private static List<float> WrappedList(ZeltoGUINoStatic_ButtonsWordWrap list, IReadOnlyList<string> rows, List<int> clicks)
    {
        const int gap = 10;
        var heights = new List<float>();
        list.BeginScrolView(new Rect(0, 0, 400, 600));
        var y = 0;
        for (var i = 0; i < rows.Count; i++)
        {
            var r = list.ButtonScrollAdapted_HorAutoscale(0, y, 200, rows[i], TextAnchor.UpperLeft, false);
            if (r.Pressd) clicks.Add(i);
            heights.Add(r.ButtonSize_dependentFromTextSize.Y);
            // The cast drops any fraction, so row tops are whole pixels; a first row 30 high puts
            // the second at 0 + 30 + 10 = 40.
            y = (int)(y + r.ButtonSize_dependentFromTextSize.Y + gap);
        }
        list.scrollArea = new Vector2(0, y);
        EngineGui.EndScrollView();
        return heights;
    }

    /// <summary>
    /// The limit applies to each step and not to the sum: three steps of 1.5 scroll 4.5 pixels and
    /// still click, while 1.5 then 2 loses the click at the second step. Expected offsets are
    /// absolute, so the class-wide scroll has to be zero when a case starts.
    /// </summary>
    [Theory]
    [InlineData(new float[0], true, 0f)]
    [InlineData(new[] { 2f }, false, 2f)]
    [InlineData(new[] { -2f }, false, 0f)] // nothing above the top to scroll to, still a drag
    [InlineData(new[] { 1.5f, 1.5f, 1.5f }, true, 4.5f)]
    [InlineData(new[] { 1.5f, 2f }, false, 3.5f)]
    public void PressThenVerticalDrag_ClickOnlyIfNoStepExceedsOnePointFivePixels(float[] steps, bool clicked, float scroll)
    {
        var clicks = new List<int>();
        using var game = GuiProbe.Start(_ => StaticList(20, clicks));
        var host = game.Host;
        var y = RowY;
        host.TouchDown(0, RowX, y);
        host.RunFrame();
        foreach (var step in steps)
        {
            y += step;
            host.TouchMove(0, RowX, y);
            host.RunFrame();
        }
        host.TouchUp(0);
        host.RunFrame();
        Assert.Equal(clicked ? new[] { 1 } : Array.Empty<int>(), clicks);
        Assert.Equal(new Vector2(0, scroll), ZeltoGUIStatic.ScrollViewVector);
    }

    /// <summary>
    /// Only vertical movement cancels a click. The finger ends at x 230, still over row 1, so the
    /// release counts.
    /// </summary>
    [Fact]
    public void SidewaysDrag_AfterPress_StillClicks()
    {
        var clicks = new List<int>();
        using var game = GuiProbe.Start(_ => StaticList(20, clicks));
        game.Host.TouchDown(0, RowX, RowY);
        game.Host.RunFrame();
        game.Host.TouchMove(0, RowX + 30, RowY);
        game.Host.RunFrame();
        game.Host.TouchUp(0);
        game.Host.RunFrame();
        Assert.Equal(new[] { 1 }, clicks);
    }

    /// <summary>
    /// Both cases use the same 10-pixel drag: 3 × 60 = 180 fits in 288 and leaves no room to
    /// scroll, 1200 does not fit.
    /// </summary>
    [Theory]
    [InlineData(3, 0f)] // 180 pixels of content in a 288-pixel view
    [InlineData(20, 10f)]
    public void Drag_ScrollsOnlyContentTallerThanTheView(int rows, float scroll)
    {
        using var game = GuiProbe.Start(_ => StaticList(rows, new List<int>()));
        game.Host.TouchDown(0, RowX, RowY);
        game.Host.RunFrame();
        game.Host.TouchMove(0, RowX, RowY + 10);
        game.Host.RunFrame();
        Assert.Equal(scroll, ZeltoGUIStatic.ScrollViewVector.Y);
    }

    [Fact]
    public void Drag_OutsideTheView_DoesNotScroll()
    {
        using var game = GuiProbe.Start(_ => StaticList(20, new List<int>()));
        // x 600 is right of the view, which ends at 500, while y 200 and 230 are within its
        // height.
        game.Host.TouchDown(0, 600, 200);
        game.Host.RunFrame();
        game.Host.TouchMove(0, 600, 230);
        game.Host.RunFrame();
        Assert.Equal(0f, ZeltoGUIStatic.ScrollViewVector.Y);
    }

    [Fact]
    public void TwoListObjects_DragAndClickInOne_LeaveTheOtherUntouched()
    {
        // Both lists use the same content rectangles, so shared state would show at once.
        var left = new ZeltoGUINoStatic();
        var right = new ZeltoGUINoStatic();
        var leftClicks = new List<int>();
        var rightClicks = new List<int>();
        using var game = GuiProbe.Start(_ =>
        {
            FixedList(left, new Rect(0, 0, 400, 600), leftClicks);
            FixedList(right, new Rect(400, 0, 400, 600), rightClicks);
        });
        var host = game.Host;
        host.TouchDown(0, 100, 100);
        host.RunFrame();
        // A single 25-pixel step is far over the click limit, so this drag must add nothing to
        // leftClicks; the one click expected below comes from the tap.
        host.TouchMove(0, 100, 125);
        host.RunFrame();
        host.TouchUp(0);
        host.RunFrame();
        Assert.Equal((25f, 0f), (left.ScrollViewVector.Y, right.ScrollViewVector.Y));

        // Screen y 80 is content y 80 - 6 + 25 = 99 in the left list: row 1.
        host.Tap(100, 80);
        Assert.Equal(new[] { 1 }, leftClicks);
        Assert.Empty(rightClicks);
        Assert.Equal(0f, ZeltoGUIStatic.ScrollViewVector.Y);
    }

    [Fact]
    public void WrappedList_LongPhrase_IsTallerAndMovesLaterRowsDown()
    {
        string[] rows = { "Hi", "a long phrase that cannot fit on one line of this narrow button", "Bye" };
        var list = new ZeltoGUINoStatic_ButtonsWordWrap();
        var heights = new List<float>();
        using var game = GuiProbe.Start(_ => heights = WrappedList(list, rows, new List<int>()));
        game.Host.RunFrame();

        Assert.Equal(heights[0], heights[2]);
        Assert.True(heights[1] >= heights[0] + 2 * FontMetrics.LineAdvance(16), $"{heights[1]} is not three lines or more");
        Assert.All(heights, h => Assert.Equal(MathF.Truncate(h), h));
        // Picks out the button backgrounds by the width of 200 that WrappedList asks for. Their
        // tops include the 6-pixel inset of the view: heights of 30 and 70 would give 6, 46 and
        // 126.
        var tops = game.Host.Drawn.Overlay.Where(o => o.Kind == OverlayKind.Texture && o.Rect.Width == 200).Select(o => o.Rect.Y).ToList();
        var second = (int)(heights[0] + 10);
        Assert.Equal(new[] { 6f, 6 + second, 6 + (int)(second + heights[1] + 10) }, tops);
        Assert.All(game.Host.Drawn.Overlay.Where(o => o.Kind == OverlayKind.Text), t => Assert.True(t.WordWrap));
    }

    [Fact]
    public void WrappedList_PressOnAWrappedLine_SelectsThatPhraseOnly()
    {
        string[] rows = { "Hi", "a long phrase that cannot fit on one line of this narrow button", "Bye" };
        var list = new ZeltoGUINoStatic_ButtonsWordWrap();
        var clicks = new List<int>();
        var heights = new List<float>();
        using var game = GuiProbe.Start(_ => heights = WrappedList(list, rows, clicks));
        // A frame has to run first, because the tap position is worked out from the heights it
        // measures.
        game.Host.RunFrame();
        // Just above the long phrase's bottom edge: inside only if its full height is used.
        var second = (int)(heights[0] + 10);
        game.Host.Tap(50, 6 + second + heights[1] - 2);
        Assert.Equal(new[] { 1 }, clicks);
    }

    [Fact]
    public void NewList_FirstPassCannotScroll_LaterPassesKnowTheHeight()
    {
        var rows = Enumerable.Range(0, 40).Select(i => "row " + i).ToList();
        var list = new ZeltoGUINoStatic_ButtonsWordWrap();
        var drawing = false;
        var scrolls = new List<float>();
        using var game = GuiProbe.Start(_ =>
        {
            // Until drawing is set the list gets no pass at all, so it never sees the press, only
            // the drags that follow.
            if (!drawing) return;
            WrappedList(list, rows, new List<int>());
            scrolls.Add(list.ScrollViewVector.Y);
        });
        var host = game.Host;
        host.TouchDown(0, 100, 300);
        host.RunFrame();
        // The list's very first pass is this frame's drag.
        drawing = true;
        host.TouchMove(0, 100, 310);
        host.RunFrame();
        host.TouchMove(0, 100, 320);
        host.RunFrame();
        // Four passes over two frames: the first drag finds no stored height and is lost, the
        // second finds the one left by the earlier passes, so the list ends at 10 and not 20.
        Assert.Equal(new[] { 0f, 0f, 10f, 10f }, scrolls);
    }
}
