namespace Game.Gui;

/// <summary>
/// Like <see cref="ZeltoGUINoStatic"/>, but each list button is as tall as its word-wrapped text,
/// for lists of phrases and names of any length.
/// </summary>
public sealed class ZeltoGUINoStatic_ButtonsWordWrap
{
    /// <summary>What a stateful button reports in one call, as <see cref="ZeltoGUIStatic.EnButtonState"/>.</summary>
    public enum EnButtonState
    {
        DOWN = 0,
        HOLDING = 1,
        UP_OUT_OF_BUTTON = 2,
        UP_ON_DOWN_RECT = 3,
        FALSE = 4,
    }

    /// <summary>
    /// A list button's outcome: whether it completed a click, and its width and text-dependent height.
    /// A value, so a list of fifty buttons drawn every pass allocates nothing.
    /// </summary>
    public struct ButtonScrollAdapted_Return
    {
        public bool Pressd;
        public Vector2 ButtonSize_dependentFromTextSize;

        public ButtonScrollAdapted_Return(bool pressd, float width, float height)
        {
            Pressd = pressd;
            ButtonSize_dependentFromTextSize = new Vector2(width, height);
        }
    }

    private readonly ZeltoGUICore core = new(copyTextColour: false, wordWrap: true);

    /// <summary>The content size of the view; only y, the content height in pixels, is used. Set it after drawing the content.</summary>
    public Vector2 scrollArea;

    internal Vector2 ScrollViewVector => core.scrollViewVector;

    public void BeginScrolView(Rect viewRect) => core.BeginScrolView(viewRect, scrollArea);

    /// <summary>A drag-tolerant list button at (<paramref name="posX"/>, <paramref name="posY"/>) whose height follows its wrapped text.</summary>
    public ButtonScrollAdapted_Return ButtonScrollAdapted_HorAutoscale(int posX, int posY, int width, string text, TextAnchor textAncor, bool emptySkin)
    {
        var (pressd, height) = core.ButtonScrollAdapted_HorAutoscale(posX, posY, width, text, textAncor, emptySkin);
        return new ButtonScrollAdapted_Return(pressd, width, height);
    }

    public EnButtonState ButtonShowStates(Rect buttonRect, string text, TextAnchor textAncor, bool emptySkin) =>
        (EnButtonState)core.ButtonShowStates(buttonRect, text, textAncor, emptySkin);
}
