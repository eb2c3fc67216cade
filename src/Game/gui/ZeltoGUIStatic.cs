namespace Game.Gui;

/// <summary>
/// The class-wide stateful touch button, the drag-tolerant list button and the drag-scrolled view
/// they sit in. One press state and one scroll position for the whole run, so only one such list
/// can be open at a time; screens that need their own use <see cref="ZeltoGUINoStatic"/>.
/// Every call draws as well as reports, so it must be made in every GUI pass the button exists in.
/// </summary>
public sealed class ZeltoGUIStatic : Component
{
    /// <summary>What a stateful button reports in one call.</summary>
    public enum EnButtonState
    {
        DOWN = 0,
        HOLDING = 1,
        UP_OUT_OF_BUTTON = 2,
        UP_ON_DOWN_RECT = 3,
        FALSE = 4,
    }

    private static ZeltoGUICore core = NewCore();

    /// <summary>The content size of the view; only y, the content height in pixels, is used. Set it after drawing the content.</summary>
    public static Vector2 scrollArea;

    internal static Vector2 ScrollViewVector => core.scrollViewVector;

    /// <summary>The touch-driven button: DOWN, HOLDING once a frame, and how the finger left it.</summary>
    public static EnButtonState ButtonShowStates(Rect buttonRect, string text, TextAnchor textAncor, bool emptySkin) =>
        core.ButtonShowStates(buttonRect, text, textAncor, emptySkin);

    /// <summary>The pointer-driven button for the scroll view: true on the release that completes a click without a drag.</summary>
    public static bool ButtonScrollAdapted(Rect buttonRect, string text, TextAnchor textAncor, bool emptySkin) =>
        core.ButtonScrollAdapted(buttonRect, text, textAncor, emptySkin);

    /// <summary>Opens the drag-scrolled view; draw the content, set <see cref="scrollArea"/>, then call <c>Gui.EndScrollView()</c>.</summary>
    public static void BeginScrolView(Rect viewRect) => core.BeginScrolView(viewRect, scrollArea);

    /// <summary>A new run starts with no press, no scroll and the styles built afresh from its skin.</summary>
    internal static void ResetForNewRun()
    {
        core = NewCore();
        scrollArea = Vector2.Zero;
    }

    private static ZeltoGUICore NewCore() => new(copyTextColour: true, wordWrap: false);
}
