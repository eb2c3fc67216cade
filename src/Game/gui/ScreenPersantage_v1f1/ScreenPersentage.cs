namespace Game.Gui.ScreenPersantage_v1f1;

using Engine.Gui;

/// <summary>
/// Percent units: one hundredth of the shorter screen side, for horizontal and vertical measures
/// alike. The screen is read once, at first use, and never again.
/// </summary>
public static class ScreenPersentage
{
    private static bool inited;
    private static int screenSizePX;
    private static float persentToPixelProportion;
    private static int defaultFontSizePX;

    public static int DefaultFontSizePX
    {
        get
        {
            EnsureInit();
            return defaultFontSizePX;
        }
    }

    /// <summary>Percent units to whole pixels, truncated toward zero.</summary>
    public static int PersentToPX(float persents)
    {
        EnsureInit();
        return (int)(persentToPixelProportion * persents);
    }

    public static float PersentToPX_f(float persents)
    {
        EnsureInit();
        return persentToPixelProportion * persents;
    }

    /// <summary>Sets the font size of the current skin's label, box, button, text field and text area.</summary>
    public static void SetFontSizePX(int sizePX)
    {
        var skin = Gui.Skin;
        skin.Label.FontSize = sizePX;
        skin.Box.FontSize = sizePX;
        skin.Button.FontSize = sizePX;
        skin.TextField.FontSize = sizePX;
        skin.TextArea.FontSize = sizePX;
    }

    public static void AdaptFontSize() => SetFontSizePX(DefaultFontSizePX);

    private static void EnsureInit()
    {
        if (inited) return;
        inited = true;
        screenSizePX = Display.Height;
        if (Display.Width < screenSizePX) screenSizePX = Display.Width;
        persentToPixelProportion = (float)screenSizePX / 100.0f;
        defaultFontSizePX = PersentToPX(Settings.FontSizeDefault_PERSENTS);
    }

    /// <summary>A new run reads the screen afresh, as a new process would.</summary>
    internal static void ResetForNewRun() => inited = false;
}
