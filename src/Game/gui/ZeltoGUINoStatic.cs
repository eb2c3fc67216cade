namespace Game.Gui;

/// <summary>
/// A drag-scrolled view with fixed-size buttons and its own press state and scroll position,
/// so several lists never disturb one another. Owned by the screen that draws it.
/// </summary>
public sealed class ZeltoGUINoStatic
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

    private readonly ZeltoGUICore core = new(copyTextColour: false, wordWrap: false);

    /// <summary>The content size of the view; only y, the content height in pixels, is used. Set it after drawing the content.</summary>
    public Vector2 scrollArea;

    internal Vector2 ScrollViewVector => core.scrollViewVector;

    public void BeginScrolView(Rect viewRect) => core.BeginScrolView(viewRect, scrollArea);

    public bool ButtonScrollAdapted(Rect buttonRect, string text, TextAnchor textAncor, bool emptySkin) =>
        core.ButtonScrollAdapted(buttonRect, text, textAncor, emptySkin);

    public EnButtonState ButtonShowStates(Rect buttonRect, string text, TextAnchor textAncor, bool emptySkin) =>
        (EnButtonState)core.ButtonShowStates(buttonRect, text, textAncor, emptySkin);
}
