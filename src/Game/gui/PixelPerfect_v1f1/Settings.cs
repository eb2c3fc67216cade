namespace Game.Gui.PixelPerfect_v1f1;

public static class Settings
{
    /// <summary>The DPI used when the screen reports none (desktops).</summary>
    public static float DpiForPCPlatformAndIfCouldNotGet = 105.0f;
    public static float DefaultFontSizeMillimeters = 3.0f;
    public static string SaveSuffix = "PixelPerfect_v1f1";
}
