/*
 * Converts between millimetres and pixels through one cached factor, dots per millimetre. The
 * conversions and the properties first call EnsureInit, which reads the DPI and the stored offset
 * once; setting ScaleOfGUI saves a new offset and recomputes the factor, so later conversions
 * follow it. The font methods hand a pixel size to ScreenPersentage, which writes it into the
 * current skin.
 */
namespace Game.Gui.PixelPerfect_v1f1;

/// <summary>Millimetre units from the screen's DPI plus a user offset (in DPI) kept in stored settings.</summary>
public static class PixelPerfect
{
    // The single-precision value of 25.400051, not of 25.4.
    private const float MillimetersPerInch = 25.400051f;

    private static bool inited;
    private static float curentComputerDpi;
    private static float scaleOfGUI;
    private static string KEY_scaleOfGUI = "";
    private static float dotPerMillimeter;

    /// <summary>
    /// Meaningful only after a member that runs EnsureInit has been used; reading this field does
    /// not trigger it.
    /// </summary>
    public static bool FailedToGetDpi;

    public static float CurentComputerDpi
    {
        get
        {
            EnsureInit();
            return curentComputerDpi;
        }
    }

    public static float ScaleOfGUI
    {
        get
        {
            EnsureInit();
            return scaleOfGUI;
        }
        set
        {
            // Needed before the write: a later first initialisation would overwrite the new
            // offset, and the storage key is built there.
            EnsureInit();
            scaleOfGUI = value;
            StoredSettings.SetFloat(KEY_scaleOfGUI, value);
            dotPerMillimeter = (curentComputerDpi + scaleOfGUI) / MillimetersPerInch;
        }
    }

    internal static float DotPerMillimeter
    {
        get
        {
            EnsureInit();
            return dotPerMillimeter;
        }
    }

    public static int MMtoPX(float millimeters)
    {
        EnsureInit();
        // Truncated toward zero: at 105 DPI with offset 0 the factor is about 4.13, so 3 mm gives
        // 12.4 and returns 12.
        return (int)(dotPerMillimeter * millimeters);
    }

    public static float PXtoMM(float pixels)
    {
        EnsureInit();
        return pixels / dotPerMillimeter;
    }

    public static Rect RectMMtoPX(float xMM, float yMM, float widthMM, float heightMM) =>
        new(MMtoPX(xMM), MMtoPX(yMM), MMtoPX(widthMM), MMtoPX(heightMM));

    public static void SetFontSizePX(int sizePX) => ScreenPersantage_v1f1.ScreenPersentage.SetFontSizePX(sizePX);

    public static void SetFontSizeMM(float sizeMM) => SetFontSizePX(MMtoPX(sizeMM));

    public static void AdaptFontSize() => SetFontSizePX(MMtoPX(Settings.DefaultFontSizeMillimeters));

    private static void EnsureInit()
    {
        if (inited) return;
        inited = true;
        curentComputerDpi = 0;
        scaleOfGUI = 0;
        KEY_scaleOfGUI = Settings.SaveSuffix + "_scaleOfGUI";
        FailedToGetDpi = false;
        dotPerMillimeter = 0;
        curentComputerDpi = Display.Dpi;
        if (curentComputerDpi == 0.0f)
        {
            curentComputerDpi = Settings.DpiForPCPlatformAndIfCouldNotGet;
            FailedToGetDpi = true;
        }
        scaleOfGUI = StoredSettings.GetFloat(KEY_scaleOfGUI, 0.0f);
        dotPerMillimeter = (curentComputerDpi + scaleOfGUI) / MillimetersPerInch;
    }

    internal static void ResetForNewRun()
    {
        // Lowering this flag is enough to refresh the rest, as EnsureInit recomputes it on next
        // use.
        inited = false;
        FailedToGetDpi = false;
    }
}
