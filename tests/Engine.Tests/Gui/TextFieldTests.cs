namespace Engine.Tests.Gui;

using Engine.Rendering;
using G = Engine.Gui.Gui;

public sealed class TextFieldTests : IDisposable
{
    /// <summary>
    /// The clicks at (150, 115) and (150, 250) must stay inside these two rectangles, and (700,
    /// 600) outside both; the caret numbers further down also depend on them.
    /// </summary>
    private static readonly Rect FieldRect = new(100, 100, 300, 30);
    private static readonly Rect AreaRect = new(100, 200, 300, 200);
    private readonly GuiRig _rig;
    private string _field = "";
    private string _area = "";
    /// <summary>
    /// With -1 the length is not limited. The callback reads the field on each pass, so a test can
    /// set it after construction, before it types.
    /// </summary>
    private int _maxLength = -1;

    public TextFieldTests()
    {
        _rig = new GuiRig(() =>
        {
            // The name belongs to the control drawn next, so each call has to stand directly
            // before its control.
            G.SetNextControlName("field");
            _field = G.TextField(FieldRect, _field, _maxLength);
            G.SetNextControlName("area");
            _area = G.TextArea(AreaRect, _area);
        });
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Steps are separated by '|': one starting with '=' types the rest as text, others name a key.
    /// The click comes first because keys reach only a focused control.
    /// </summary>
    private string Edit(bool area, string steps)
    {
        if (area) _rig.Click(150, 250);
        else _rig.Click(150, 115);
        _rig.Keys(steps);
        return area ? _area : _field;
    }

    [Theory]
    [InlineData(false, "=Hello", "Hello")]
    [InlineData(false, "=При|=вет", "Привет")]
    [InlineData(false, "=Привет|Backspace", "Приве")]
    [InlineData(false, "=abc|Left|Left|Delete", "ac")]
    [InlineData(false, "=abc|Left|=x|Right|=y", "abxcy")]
    [InlineData(false, "=abc|Home|=x", "xabc")]
    [InlineData(false, "=abc|Home|End|=x", "abcx")]
    [InlineData(false, "=ab|Home|Backspace|Left", "ab")]
    [InlineData(false, "=ab|Delete|Right|=c", "abc")]
    [InlineData(false, "=ab|Enter|=c", "abc")]
    [InlineData(false, "=a😀|Left|=b|Right|Backspace", "ab")]
    [InlineData(true, "=ab|Enter|=c", "ab\nc")]
    [InlineData(true, "=ab|Enter|=cd|Home|=x", "ab\nxcd")]
    [InlineData(true, "=ab|Enter|=cd|Left|Left|Left|Home|=x", "xab\ncd")]
    [InlineData(true, "=ab|Enter|=cd|Left|Left|Left|End|=x", "abx\ncd")]
    [InlineData(true, "Enter|=ab|Left|Left|Left|Home|=x", "x\nab")]
    [InlineData(true, "=ab|Enter|Backspace|=c", "abc")]
    public void TextControl_Keys_EditAtTheCaret(bool area, string steps, string expected)
    {
        Assert.Equal(expected, Edit(area, steps));
    }

    /// <summary>
    /// With "ab" typed first, Left puts the caret between the letters, so the paste must land
    /// there. The one-line field turns each break into a space; "\r\n" counts as one break, giving
    /// one space or one "\n".
    /// </summary>
    [Theory]
    [InlineData(false, "line one\nline two", "ab", "aline one line twob")]
    [InlineData(false, "a\r\nb", "", "a b")]
    [InlineData(true, "a\r\nb", "", "a\nb")]
    [InlineData(false, "Вставка", "", "Вставка")]
    public void TextControl_CtrlV_PastesClipboardAtTheCaret(bool area, string clipboard, string before, string expected)
    {
        _rig.Host.ClipboardText = clipboard;
        var steps = before.Length > 0 ? $"={before}|Left|Ctrl+V" : "Ctrl+V";

        Assert.Equal(expected, Edit(area, steps));
    }

    [Theory]
    [InlineData("=abcdef", "", "abc")]
    [InlineData("=ab|Ctrl+V", "xyz", "abx")]
    [InlineData("=abc|Ctrl+V|=d", "xyz", "abc")]
    [InlineData("=abc|Backspace|=xy", "", "abx")]
    // A typed emoji is one character: it goes in whole or not at all, never half of its pair.
    [InlineData("=ab😀", "", "ab")]
    [InlineData("=a😀b", "", "a😀")]
    [InlineData("=ab|Ctrl+V", "😀x", "ab")]
    public void TextField_MaxLength_CutsWhatWouldNotFit(string steps, string clipboard, string expected)
    {
        _maxLength = 3;
        _rig.Host.ClipboardText = clipboard;

        Assert.Equal(expected, Edit(area: false, steps));
    }

    [Fact]
    public void TextControls_Clicks_MoveFocusAndOnlyTheFocusedOneTakesKeys()
    {
        // Before any click nothing has focus and the name is empty, so typed keys must be dropped.
        Assert.Equal("", G.GetNameOfFocusedControl());
        _rig.Keys("=lost");
        Assert.Equal(("", ""), (_field, _area));

        _rig.Click(150, 115);
        _rig.Keys("=f");
        Assert.Equal(("field", "f", ""), (G.GetNameOfFocusedControl(), _field, _area));

        _rig.Click(150, 250);
        _rig.Keys("=a|Backspace|=b");
        Assert.Equal(("area", "f", "b"), (G.GetNameOfFocusedControl(), _field, _area));

        // A click on empty space takes focus away; the Backspace that follows must leave both
        // texts as they are.
        _rig.Click(700, 600);
        _rig.Keys("=z|Backspace");
        Assert.Equal(("", "f", "b"), (G.GetNameOfFocusedControl(), _field, _area));
    }

    [Fact]
    public void FocusControl_ByName_FocusesAndEmptyNameTakesFocusAway()
    {
        // Called outside the callback, between passes; the request must have taken effect by the
        // time the next keys arrive.
        G.FocusControl("area");
        _rig.Keys("=a");
        Assert.Equal(("area", "a"), (G.GetNameOfFocusedControl(), _area));

        G.FocusControl("field");
        _rig.Keys("=f");
        Assert.Equal(("field", "f", "a"), (G.GetNameOfFocusedControl(), _field, _area));

        G.FocusControl("");
        _rig.Keys("=x");
        Assert.Equal(("", "f", "a"), (G.GetNameOfFocusedControl(), _field, _area));
    }

    // The caret of a refocused field goes to the end, as after a click, whatever was focused between.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FocusControl_AfterFocusWasTakenAway_PutsTheCaretAtTheEnd(bool otherFocusedBetween)
    {
        // Leaves the caret after "a". If that position were kept, the later "x" would give "axbc"
        // and not "abcx".
        Edit(area: false, "=abc|Left|Left");
        if (otherFocusedBetween) G.FocusControl("area");
        else _rig.Click(700, 600);
        // Runs a pass while the field is without focus, so that the next FocusControl is a real
        // return to it.
        _rig.Frame();

        G.FocusControl("field");
        _rig.Keys("=x");

        Assert.Equal("abcx", _field);
    }

    [Fact]
    public void Caret_SeveralControls_DrawnOnlyInTheFocusedOne()
    {
        Assert.Empty(_rig.Drawn("caret"));

        _rig.Click(150, 250);
        var caret = Assert.Single(_rig.Drawn("caret"));
        Assert.True(AreaRect.Contains(caret.Rect.Position));

        // Assert.Single also proves that the area's caret has gone once focus moves to the field.
        _rig.Click(150, 115);
        caret = Assert.Single(_rig.Drawn("caret"));
        Assert.True(FieldRect.Contains(caret.Rect.Position));
    }

    // Fallback metrics: 8 px a glyph at size 16, 18 px a line; the default skin pads fields
    // by 4 left and 3 top, so inner text starts at (104, 103) in the field, (104, 203) in the area.
    [Theory]
    [InlineData(false, "=abc", 128, 103)]
    [InlineData(false, "=abc|Left|Left", 112, 103)]
    [InlineData(true, "=ab|Enter|=c", 112, 221)]
    // 36 glyphs fill the area's 292 px line: the 40th sits 4 glyphs into the second line.
    [InlineData(true, "=aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", 136, 221)]
    [InlineData(true, "=aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa|Home", 104, 203)]
    public void Caret_AfterEditing_SitsAfterTheCharacterBeforeIt(bool area, string steps, float x, float y)
    {
        // Three glyphs put the caret at 104 + 3 × 8 = 128, and a second line at 203 + 18 = 221. In
        // the 40-glyph case Home goes back to (104, 203): it seeks the start of the text line, not
        // of the wrapped row.
        Edit(area, steps);

        var caret = Assert.Single(_rig.Drawn("caret"));
        Assert.Equal((x, y), (caret.Rect.X, caret.Rect.Y));
    }

    [Fact]
    public void Caret_InATextLongerThanTheField_StaysInsideIt()
    {
        // Fifty glyphs take 400 px, more than the 300 px field. Home then moves to the first
        // glyph, which would lie left of the field if the view stayed at the text's end.
        Edit(area: false, "=" + new string('w', 50) + "|Home");

        var caret = Assert.Single(_rig.Drawn("caret"));
        Assert.InRange(caret.Rect.X, FieldRect.X, FieldRect.XMax);
    }

    [Fact]
    public void TextArea_WithMoreLinesThanItHolds_ShowsTheLastOnes_ClippedToItself_WithTheCaret()
    {
        // Sixteen lines need 16 + 15 × 18 = 286 px, while the area is 200 px tall, so the block
        // has to scroll.
        Edit(area: true, string.Join("|", Enumerable.Range(0, 15).Select(i => "=line" + i + "|Enter")) + "|=last");

        var text = Assert.Single(_rig.Overlay, o => o.Source == "textarea" && o.Kind == OverlayKind.Text);
        // The block's foot stands at the area's foot, within its padding.
        Assert.InRange(text.Rect.YMax, AreaRect.YMax - 20, AreaRect.YMax);
        Assert.True(text.Rect.Y < AreaRect.Y, "the first lines are scrolled away");
        Assert.NotNull(text.Clip);
        Assert.True(text.Clip!.Value.Y >= AreaRect.Y && text.Clip.Value.YMax <= AreaRect.YMax);
        var caret = Assert.Single(_rig.Drawn("caret"));
        Assert.InRange(caret.Rect.Y, AreaRect.Y, AreaRect.YMax - caret.Rect.Height);
    }

    [Fact]
    public void KeyUsedByAnEarlierControl_IsNotTypedIntoTheFocusedText()
    {
        using var rig = new GuiRig(() =>
        {
            // This runs before the TextArea in the same pass, so Enter is already used when the
            // focused area sees it and no break is inserted. With the order reversed the area
            // would take the key first.
            var e = G.CurrentEvent;
            if (e.Type == Engine.Gui.GuiEventType.KeyDown && e.Key == Engine.Input.Key.Enter) e.Use();
            G.SetNextControlName("area");
            _area = G.TextArea(AreaRect, _area);
        });
        rig.Click(150, 250);
        rig.Keys("=ab|Enter|=c");

        Assert.Equal("abc", _area);
    }
}
