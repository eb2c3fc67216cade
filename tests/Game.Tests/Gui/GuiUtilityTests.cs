namespace Game.Tests.Gui;

using Engine.Rendering;
using Game.Gui;
using EngineGui = Engine.Gui.Gui;

/// <summary>The older utility layer: pointer tests, set-and-restore, image buttons and integer geometry.</summary>
public class GuiUtilityTests
{
    /// <summary>
    /// The rectangle spans x 100 to 150 and y 100 to 140. All four borders are exclusive, so half a
    /// pixel inside is the nearest point tested that counts.
    /// </summary>
    [Theory]
    [InlineData(100f, 120f, false)] // left edge
    [InlineData(120f, 100f, false)] // top edge
    [InlineData(150f, 120f, false)] // right edge
    [InlineData(120f, 140f, false)] // bottom edge
    [InlineData(100.5f, 100.5f, true)]
    [InlineData(149.5f, 139.5f, true)]
    public void MouseInRect_PointsOnTheEdgesAreOutside(float x, float y, bool inside)
    {
        using var game = GuiProbe.Start(_ => { });
        game.Host.MoveMouse(x, y);
        game.Host.RunFrame();
        Assert.Equal(new Vector3(x, y, 0), MLMyGUI.MousePosTextureRelativ);
        Assert.Equal(inside, MLMyGUI.MouseInRect(new Rect(100, 100, 50, 40)));
    }

    [Fact]
    public void ImageButton_Pressd_OncePerPressHoweverLongItIsHeld()
    {
        var button = new MLButtonImagePublic { imgNormal = Texture.Solid(40, 20, Color.White), position = new Vector2I(100, 100) };
        var presses = 0;
        using var game = GuiProbe.Start(_ =>
        {
            // The offset is cut toward zero before it is added: 10.9 becomes 10 and -0.9 becomes
            // 0, giving (110, 100). Rounding down would put the top at 99. The size comes from the
            // image.
            button.Draw(new Vector2(10.9f, -0.9f));
            if (button.Pressd()) presses++;
        });
        var host = game.Host;
        host.RunFrame();
        Assert.Equal(new Rect(110, 100, 40, 20), button.RealPos);

        host.MoveMouse(120, 110);
        host.MouseDown();
        // Four frames with the button held still give one press; it takes a release to allow the
        // next.
        host.RunFrames(4);
        Assert.Equal(1, presses);
        host.MouseUp();
        host.RunFrame();
        host.MouseDown();
        host.RunFrame();
        Assert.Equal(2, presses);

        // Pressed outside and slid on: not a press.
        host.MouseUp();
        // The pointer leaves while the mouse button is up, so that the next press begins outside
        // the image.
        host.MoveMouse(10, 10);
        host.RunFrame();
        host.MouseDown();
        host.RunFrame();
        host.MoveMouse(120, 110);
        host.RunFrames(2);
        Assert.Equal(2, presses);
    }

    [Fact]
    public void ImageButton_PressdInScroll_HeldOverTheScrolledPlaceCountsOncePerHold()
    {
        var button = new MLButtonImagePublic { imgNormal = Texture.Solid(40, 20, Color.White), position = new Vector2I(100, 300) };
        // Scrolled by 200, the image at y 300 is hit between y 100 and 120, so the first press at
        // y 310 must miss.
        var scroll = new Vector2(0, 200);
        var presses = new List<bool>();
        using var game = GuiProbe.Start(_ =>
        {
            button.Draw(Vector2.Zero);
            presses.Add(button.PressdInScroll(scroll));
        });
        var host = game.Host;
        host.MoveMouse(120, 310); // where it would be unscrolled
        host.MouseDown();
        host.RunFrame();
        host.MoveMouse(120, 110); // already held when it arrives: still a press
        host.RunFrames(3);
        // The list holds one entry for each GUI pass, so a single true also shows that extra
        // passes in a frame do not repeat the press.
        Assert.Equal(1, presses.Count(p => p));
        host.MouseUp();
        host.RunFrame();
        host.MouseDown();
        host.RunFrame();
        Assert.Equal(2, presses.Count(p => p));
    }

    [Fact]
    public void SetAndRemember_EachKindRestoresItsOwnValue()
    {
        using var game = GuiProbe.Start(_ => { });
        var red = new Color(1, 0, 0);
        // Known values are set first, so that the restored ones can be told apart from defaults.
        EngineGui.Skin.Label.FontSize = 12;
        EngineGui.Skin.Font = "plain";

        MLMyGUI.SetAndRememberGuiColor(red);
        // Transparency replaces the whole tint with white at the given alpha instead of fading the
        // red, and remembers the red separately.
        MLMyGUI.SetAndRememberTransparensy(0.5f);
        MLMyGUI.SetAndRememberLableTextSize(30);
        MLMyGUI.SetAndRememberFont("bold");
        Assert.Equal((new Color(1, 1, 1, 0.5f), 30, (object?)"bold"), (EngineGui.Tint, EngineGui.Skin.Label.FontSize, EngineGui.Skin.Font));

        // Colour and transparency both write the tint, so they are undone in reverse order: first
        // back to red, then to white. Swapped, the tint would end up red.
        MLMyGUI.ResetToSavedValuesTransparency();
        Assert.Equal(red, EngineGui.Tint);
        MLMyGUI.ResetToSavedValuesLGuiColor();
        MLMyGUI.ResetToSavedValuesLableTextSize();
        MLMyGUI.ResetToSavedValuesFont();
        Assert.Equal((Color.White, 12, (object?)"plain"), (EngineGui.Tint, EngineGui.Skin.Label.FontSize, EngineGui.Skin.Font));
    }

    /// <summary>
    /// With nothing remembered, a reset still writes. The tint becomes fully transparent, the label
    /// size 0 and the font null, so a reset without its matching set overwrites the current values.
    /// </summary>
    [Fact]
    public void ResetWithoutSet_RestoresTheClassDefaults()
    {
        using var game = GuiProbe.Start(_ => { });
        EngineGui.Skin.Label.FontSize = 12;
        EngineGui.Skin.Font = "plain";
        MLMyGUI.ResetToSavedValuesLGuiColor();
        MLMyGUI.ResetToSavedValuesLableTextSize();
        MLMyGUI.ResetToSavedValuesFont();
        Assert.Equal((new Color(0, 0, 0, 0), 0, (object?)null), (EngineGui.Tint, EngineGui.Skin.Label.FontSize, EngineGui.Skin.Font));
    }

    /// <summary>
    /// A size of 0 means keep the current label size, here 12.
    /// </summary>
    [Theory]
    [InlineData(0, 12)]
    [InlineData(30, 30)]
    public void LableColored_DrawsInColourAndSizeThenRestoresBoth(int textSize, int drawnSize)
    {
        var red = new Color(1, 0, 0);
        var after = (Tint: Color.White, Size: 0);
        using var game = GuiProbe.Start(_ =>
        {
            EngineGui.Skin.Label.FontSize = 12;
            // The caller's green is remembered before the call. LableColored must put back both
            // that green and the size, and must not overwrite the white saved here.
            MLMyGUI.SetAndRememberGuiColor(new Color(0, 1, 0));
            MLMyGUI.LableColored(new Rect(0, 0, 200, 50), "hello", red, textSize);
            // Read inside the pass, right after the call, before the caller's own reset changes
            // the tint again.
            after = (EngineGui.Tint, EngineGui.Skin.Label.FontSize);
            // The caller's own remembered colour survives the call.
            MLMyGUI.ResetToSavedValuesLGuiColor();
        });
        game.Host.RunFrame();
        var label = Assert.Single(game.Host.Drawn.Overlay, o => o.Text == "hello");
        Assert.Equal((drawnSize, red), (label.FontSize, label.Color));
        Assert.Equal((new Color(0, 1, 0), 12), after);
        Assert.Equal(Color.White, EngineGui.Tint);
    }

    [Fact]
    public void TextureCentredVertically_HalvesAnOddHeightAsAWholeNumber()
    {
        var r = MLMyGUI.CalckTextureCentralPosRelativToRectY(Texture.Solid(10, 7, Color.White), new Rect(20, 0, 100, 50), 5);
        // Half of 50 is 25 and half of 7 is cut to 3, so y is 22, not 21.5. The x is the
        // rectangle's 20 plus the indent of 5.
        Assert.Equal(new Rect(25, 22, 10, 7), r);
    }

    /// <summary>
    /// Both signs are cut toward zero: -2.9 gives -2, and -0.5 gives 0.
    /// </summary>
    [Theory]
    [InlineData(2.9f, -2.9f, 2, -2)]
    [InlineData(-0.5f, 0.99f, 0, 0)]
    public void RectI_PlusVectorOrRect_MovesByTheTruncatedPositionKeepingItsSize(float dx, float dy, int x, int y)
    {
        var r = new RectI(10, 20, 30, 40);
        var byVector = r + new Vector2(dx, dy);
        // The added rectangle's size of 500 is ignored; only its position counts.
        var byRect = r + new Rect(dx, dy, 500, 500);
        Assert.Equal(new Rect(10 + x, 20 + y, 30, 40), (Rect)byVector);
        Assert.Equal(new Rect(10 + x, 20 + y, 30, 40), (Rect)byRect);
        // A null RectI converts to an empty rectangle instead of throwing.
        Assert.Equal(new Rect(0, 0, 0, 0), (Rect)(RectI?)null);
    }

    [Theory]
    [InlineData("skin button")]
    [InlineData("skinned button")]
    [InlineData("text-only button")]
    [InlineData("image button")]
    [InlineData("moving-text button")]
    [InlineData("stateful button")]
    [InlineData("blank stateful button")]
    [InlineData("list button")]
    public void EveryButtonPath_CentresItsCaption(string kind)
    {
        var rect = new Rect(100, 100, 300, 120);
        const string caption = "Play · Играть";
        var picture = Texture.Solid(8, 8, Color.White);
        var list = new ZeltoGUINoStatic();
        using var game = GuiProbe.Start(_ =>
        {
            MySkin.Instance.Apply();
            Game.Gui.ScreenPersantage_v1f1.ScreenPersentage.AdaptFontSize();
            switch (kind)
            {
                case "skin button": EngineGui.Button(rect, caption); break;
                case "skinned button": MLMyGUI.ButtonSkined(rect, MySkin.Instance.SkinMy!, caption); break;
                case "text-only button": MLMyGUI.ButtonEmpty(rect, caption); break;
                case "image button": EngineGui.Button(rect, caption, MLMyGUI.CreateStyleForButton(picture, picture)); break;
                case "moving-text button": new ButtonWithMoveText(caption, 1f).Pressd(rect, ""); break;
                case "stateful button": ZeltoGUIStatic.ButtonShowStates(rect, caption, TextAnchor.MiddleCenter, false); break;
                case "blank stateful button": ZeltoGUIStatic.ButtonShowStates(rect, caption, TextAnchor.MiddleCenter, true); break;
                case "list button": list.ButtonScrollAdapted(rect, caption, TextAnchor.MiddleCenter, false); break;
            }
        });
        game.Host.RunFrame();
        var text = Assert.Single(game.Host.Drawn.Overlay, o => o.Kind == OverlayKind.Text && o.Text == caption);
        var block = ScreenLayout.Block(text);
        Assert.True(MathF.Abs(block.Center.X - rect.Center.X) <= 1 && MathF.Abs(block.Center.Y - rect.Center.Y) <= 1, $"{kind}: the caption at {block} is off the middle of {rect}");
    }
}
