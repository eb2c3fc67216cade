namespace Engine.Tests.Gui;

using Engine.Rendering;
using G = Engine.Gui.Gui;

// The view stands at (100, 100), 200 × 100; ten 30 px rows every 40 px make 400 px of content,
// so the vertical bar (10 px) leaves a visible area of 190 × 100 and 300 px to scroll.
public sealed class ScrollViewTests : IDisposable
{
    private static readonly Rect View = new(100, 100, 200, 100);
    private static readonly Rect Visible = new(100, 100, 190, 100);
    private readonly List<int> _clicks = new();
    private readonly GuiRig _rig;
    private Vector2 _scroll;
    private Vector2 _content = new(180, 400);
    private Vector2 _pointerInside;

    public ScrollViewTests()
    {
        _rig = new GuiRig(() =>
        {
            _scroll = G.BeginScrollView(View, _scroll, new Rect(0, 0, _content.X, _content.Y));
            for (var i = 0; i < 10; i++)
            {
                if (G.Button(new Rect(0, i * 40, 180, 30), $"row {i}")) _clicks.Add(i);
            }
            _pointerInside = G.CurrentEvent.PointerPosition;
            G.EndScrollView();
        });
    }

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData(180, 400, true, false)]
    [InlineData(180, 100, false, false)]
    [InlineData(180, 60, false, false)]
    [InlineData(300, 90, false, true)]
    [InlineData(300, 95, true, true)]
    [InlineData(195, 400, true, true)]
    public void ScrollView_ContentAgainstView_ShowsTheBarsItNeeds(float width, float height, bool vertical, bool horizontal)
    {
        _content = new Vector2(width, height);
        _rig.Frame();

        var tracks = _rig.Drawn("scrollbar");
        var thumbs = _rig.Drawn("thumb");
        Assert.Equal(vertical, tracks.Any(t => t.Rect.Width == 10 && t.Rect.X == View.XMax - 10));
        Assert.Equal(horizontal, tracks.Any(t => t.Rect.Height == 10 && t.Rect.Y == View.YMax - 10));
        Assert.Equal(tracks.Length, thumbs.Length);
        Assert.All(thumbs, th => Assert.Contains(tracks, t => Contains(t.Rect, th.Rect)));
    }

    [Theory]
    [InlineData(150, 150, -1, 0, 40)]
    [InlineData(295, 150, -1, 0, 40)]
    [InlineData(150, 250, -1, 0, 0)]
    [InlineData(50, 150, -1, 0, 0)]
    [InlineData(150, 150, 1, 40, 0)]
    [InlineData(150, 150, 1, 0, 0)]
    [InlineData(150, 150, -10, 0, 300)]
    [InlineData(150, 150, -1, 290, 300)]
    [InlineData(150, 150, 0, 5000, 300)]
    [InlineData(150, 150, 0, -20, 0)]
    public void ScrollView_Wheel_ScrollsOnlyOverTheViewWithinRange(float x, float y, float wheel, float start, float expected)
    {
        _scroll = new Vector2(0, start);
        _rig.Host.MoveMouse(x, y);
        _rig.Host.Scroll(wheel);
        _rig.Frame();

        Assert.Equal(new Vector2(0, expected), _scroll);
    }

    [Fact]
    public void ScrollView_PositionOutOfRange_ThumbStaysOnTheTrack()
    {
        _scroll = new Vector2(0, 1e6f);
        _rig.Frame();

        var track = Assert.Single(_rig.Drawn("scrollbar")).Rect;
        var thumb = Assert.Single(_rig.Drawn("thumb")).Rect;
        Assert.True(Contains(track, thumb), $"{thumb} outside {track}");
        Assert.Equal(track.YMax, thumb.YMax);
    }

    [Fact]
    public void ScrollView_Content_DrawnAtViewOriginMinusScrollAndClipped()
    {
        _scroll = new Vector2(0, 50);
        _rig.Frame();

        // Rows 1 to 3 reach into the visible area; the others, wholly outside it, are not drawn at all.
        var rows = _rig.Overlay.Where(o => o.Source == "button" && o.Kind == OverlayKind.Texture).ToArray();
        Assert.Equal(3, rows.Length);
        Assert.Equal(new Rect(100, 90, 180, 30), rows[0].Rect);
        Assert.Equal(new Rect(100, 170, 180, 30), rows[2].Rect);
        Assert.All(_rig.Overlay.Where(o => o.Source == "button"), o => Assert.Equal(Visible, o.Clip));
        Assert.All(_rig.Overlay.Where(o => o.Source is "scrollbar" or "thumb"), o => Assert.Null(o.Clip));
    }

    // Scrolled by 50 a row at content y is drawn at y + 50: row 0 above the visible area, row 4 below it.
    [Theory]
    [InlineData(150, 140, 2)]
    [InlineData(150, 185, 3)]
    [InlineData(150, 60, -1)]
    [InlineData(150, 215, -1)]
    [InlineData(150, 165, -1)]
    [InlineData(295, 140, -1)]
    public void ScrollView_Click_ReachesOnlyVisibleRowsInContentCoordinates(float x, float y, int row)
    {
        _scroll = new Vector2(0, 50);
        _rig.Frame();

        _rig.Click(x, y);

        Assert.Equal(row < 0 ? Array.Empty<int>() : new[] { row }, _clicks);
    }

    [Theory]
    [InlineData(150, 130, 50, 80)]
    [InlineData(100, 100, 0, 50)]
    public void ScrollView_PointerInside_IsInContentCoordinates(float x, float y, float cx, float cy)
    {
        _scroll = new Vector2(0, 50);
        _rig.MoveTo(x, y);

        Assert.Equal(new Vector2(cx, cy), _pointerInside);
    }

    [Fact]
    public void ScrollView_PointerOutsideTheVisibleArea_IsFarAwayInside()
    {
        _rig.MoveTo(150, 60);

        Assert.True(_pointerInside.X < -10_000 && _pointerInside.Y < -10_000, _pointerInside.ToString());
    }

    // Track 100 px, thumb 25 px (a quarter), so 75 px of thumb travel stand for 300 px of content.
    [Theory]
    [InlineData(125, 60)]
    [InlineData(200, 300)]
    [InlineData(80, 0)]
    public void ScrollView_ThumbDragged_ScrollsInProportion(float toY, float expected)
    {
        _rig.Press(295, 110);
        Assert.Equal(StyleStateKind.Active, Assert.Single(_rig.Drawn("thumb")).State);

        _rig.MoveTo(295, toY);
        Assert.Equal(expected, _scroll.Y);
        _rig.Release();

        Assert.Equal(expected, _scroll.Y);
        Assert.Equal(StyleStateKind.Normal, Assert.Single(_rig.Drawn("thumb")).State);
        Assert.Empty(_clicks);
    }

    [Fact]
    public void ScrollView_TrackClickedBelowTheThumb_ScrollsAPage()
    {
        _rig.Click(295, 180);

        Assert.Equal(100, _scroll.Y);
    }

    private static bool Contains(Rect outer, Rect inner) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.XMax <= outer.XMax && inner.YMax <= outer.YMax;
}
