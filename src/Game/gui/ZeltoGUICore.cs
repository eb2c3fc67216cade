namespace Game.Gui;

using System.Globalization;
using Engine.Gui;
using EnButtonState = Game.Gui.ZeltoGUIStatic.EnButtonState;

/// <summary>
/// The press state and the algorithms of the stateful buttons and the drag-scrolled view.
/// <see cref="ZeltoGUIStatic"/> keeps one for the whole run, each <see cref="ZeltoGUINoStatic"/>
/// and <see cref="ZeltoGUINoStatic_ButtonsWordWrap"/> its own, so lists never share a press or a scroll.
/// A button is known only by its rectangle, compared exactly.
/// </summary>
internal sealed class ZeltoGUICore
{
    public const int FingerCount = 4;

    /// <summary>A drag event moving more than this vertically turns a press into a scroll.</summary>
    public const float DragThreshold = 1.5f;

    private readonly bool copyTextColour;
    private readonly bool wordWrap;
    private GuiStyle? blankStyle;

    public Vector2 delta;
    public Vector2 scrollViewVector;
    public GuiStyle? style_oneImage_buttonNormal;
    public GuiStyle? style_oneImage_buttonHover;
    public GuiStyle? style_oneImage_buttonActive;
    public bool wasInited;

    public bool buttonPressd;
    public bool dragBegin;
    public Rect mouseDownPosition;
    public GuiStyle? curentStyle;

    public readonly bool[] touchBegan = new bool[FingerCount];
    public readonly Rect[] mouseDownPositionSS = new Rect[FingerCount];
    public readonly float[] lastCallTime = new float[FingerCount];
    public GuiStyle? curentStyleSS;

    /// <param name="copyTextColour">The class-wide buttons take the skin's text colour; the per-object ones keep a new style's.</param>
    /// <param name="wordWrap">The styles wrap their text.</param>
    public ZeltoGUICore(bool copyTextColour, bool wordWrap)
    {
        this.copyTextColour = copyTextColour;
        this.wordWrap = wordWrap;
    }

    private GuiStyle Normal => style_oneImage_buttonNormal!;
    private GuiStyle Hover => style_oneImage_buttonHover!;
    private GuiStyle Active => style_oneImage_buttonActive!;

    /// <summary>Builds the three one-image styles from the skin current now; only the text size follows the skin at each draw.</summary>
    public void InitStyles()
    {
        if (wasInited) return;
        var button = Gui.Skin.Button;
        style_oneImage_buttonNormal = FromButton(button);
        style_oneImage_buttonNormal.Normal.Background = button.Normal.Background;
        style_oneImage_buttonHover = FromButton(button);
        style_oneImage_buttonHover.Normal.Background = button.Hover.Background;
        style_oneImage_buttonActive = FromButton(button);
        style_oneImage_buttonActive.Active.Background = button.Active.Background;
        style_oneImage_buttonActive.Normal.Background = button.Active.Background;
        if (copyTextColour)
        {
            var colour = button.Normal.TextColor;
            style_oneImage_buttonNormal.Normal.TextColor = colour;
            style_oneImage_buttonHover.Normal.TextColor = colour;
            style_oneImage_buttonActive.Active.TextColor = colour;
            style_oneImage_buttonActive.Normal.TextColor = colour;
        }
        wasInited = true;
    }

    /// <summary>
    /// Builds the styles if needed and gives them the text size of the skin current now: the size is the drawing
    /// screen's, not that of whichever screen first built them, as the class-wide styles live for the whole run.
    /// </summary>
    private void Prepare()
    {
        InitStyles();
        var size = Gui.Skin.Button.FontSize;
        Normal.FontSize = size;
        Hover.FontSize = size;
        Active.FontSize = size;
    }

    private GuiStyle FromButton(GuiStyle button) => new()
    {
        Border = button.Border.Clone(),
        Alignment = button.Alignment,
        FontSize = button.FontSize,
        Padding = button.Padding.Clone(),
        WordWrap = wordWrap,
    };

    public EnButtonState ButtonShowStates(Rect buttonRect, string text, TextAnchor textAncor, bool emptySkin)
    {
        Prepare();
        curentStyleSS ??= Normal;
        var result = EnButtonState.FALSE;
        var now = GameClock.Now;
        var screenHeight = Display.Height;
        var count = Controls.TouchCount;
        for (var i = 0; i < count; i++)
        {
            var touch = Controls.GetTouch(i);
            var id = touch.FingerId;
            if (id < 0 || id >= FingerCount) continue;
            var p = new Vector2(touch.Position.X, screenHeight - touch.Position.Y);
            var phase = touch.Phase;
            // A finger that begins a touch cannot still hold an earlier press. Such a press is left over when
            // its button's rectangle changed before release; without this the finger could press nothing again.
            if (touchBegan[id] && phase == TouchPhase.Began && lastCallTime[id] != now) touchBegan[id] = false;
            if (!touchBegan[id])
            {
                if (phase == TouchPhase.Began && buttonRect.Contains(p) && lastCallTime[id] != now)
                {
                    lastCallTime[id] = now;
                    mouseDownPositionSS[id] = buttonRect;
                    touchBegan[id] = true;
                    result = EnButtonState.DOWN;
                }
            }
            else if (mouseDownPositionSS[id] != buttonRect)
            {
                if (phase == TouchPhase.Canceled)
                {
                    touchBegan[id] = false;
                    result = EnButtonState.UP_OUT_OF_BUTTON;
                }
            }
            else if (buttonRect.Contains(p))
            {
                if (phase is TouchPhase.Stationary or TouchPhase.Moved)
                {
                    curentStyleSS = Active;
                    if (lastCallTime[id] != now)
                    {
                        lastCallTime[id] = now;
                        result = EnButtonState.HOLDING;
                    }
                }
                if (phase == TouchPhase.Ended)
                {
                    touchBegan[id] = false;
                    result = EnButtonState.UP_ON_DOWN_RECT;
                }
            }
            else
            {
                lastCallTime[id] = now;
                Log.Info("UP_OUT_OF_BUTTON" + now.ToString(CultureInfo.InvariantCulture));
                curentStyleSS = Normal;
                touchBegan[id] = false;
                result = EnButtonState.UP_OUT_OF_BUTTON;
            }
        }
        Draw(curentStyleSS, buttonRect, text, textAncor, emptySkin);
        curentStyleSS = Normal;
        return result;
    }

    public bool ButtonScrollAdapted(Rect buttonRect, string text, TextAnchor textAncor, bool emptySkin)
    {
        Prepare();
        curentStyle ??= Normal;
        var e = Gui.CurrentEvent;
        var result = false;
        if (buttonPressd)
        {
            if (!dragBegin) curentStyle = mouseDownPosition == buttonRect ? Active : Normal;
            if (e.Type == GuiEventType.Drag && MathF.Abs(e.Delta.Y) > DragThreshold)
            {
                curentStyle = Normal;
                mouseDownPosition = default;
                dragBegin = true;
            }
        }
        else if (buttonRect.Contains(e.PointerPosition))
        {
            curentStyle = Hover;
            if (e.Type == GuiEventType.PointerDown)
            {
                buttonPressd = true;
                mouseDownPosition = buttonRect;
            }
        }
        if (e.Type == GuiEventType.PointerUp)
        {
            if (mouseDownPosition == buttonRect)
            {
                result = true;
                mouseDownPosition = default;
            }
            buttonPressd = false;
            dragBegin = false;
        }
        Draw(curentStyle, buttonRect, text, textAncor, emptySkin);
        curentStyle = Normal;
        return result;
    }

    /// <summary>The word-wrapped list button: as tall as its text needs within <paramref name="width"/>.</summary>
    public (bool Pressd, float Height) ButtonScrollAdapted_HorAutoscale(int posX, int posY, int width, string text, TextAnchor textAncor, bool emptySkin)
    {
        Prepare();
        curentStyle ??= Normal;
        float height = (int)curentStyle.CalcHeight(text, width);
        var pressd = ButtonScrollAdapted(new Rect(posX, posY, width, height), text, textAncor, emptySkin);
        return (pressd, height);
    }

    /// <summary>Opens the view; the caller draws in content coordinates and closes it with <see cref="Gui.EndScrollView"/>.</summary>
    public void BeginScrolView(Rect viewRect, Vector2 scrollArea)
    {
        var e = Gui.CurrentEvent;
        delta = e.Delta;
        if (e.Type == GuiEventType.Drag && viewRect.Contains(e.PointerPosition)) scrollViewVector.Y += delta.Y;
        Gui.Box(viewRect, "");
        var position = new Rect(viewRect.X + 6, viewRect.Y + 6, viewRect.Width - 12, viewRect.Height - 12);
        var content = new Rect(0, 0, viewRect.Width - 12 - 15, scrollArea.Y);
        scrollViewVector = Gui.BeginScrollView(position, scrollViewVector, content);
    }

    private void Draw(GuiStyle style, Rect rect, string text, TextAnchor textAncor, bool emptySkin)
    {
        if (emptySkin)
        {
            style = blankStyle ??= new GuiStyle();
            style.FontSize = Normal.FontSize;
        }
        style.Alignment = textAncor;
        Gui.Box(rect, text, style);
    }
}
