namespace Game.Gui.ScreenPersantage_v1f1;

public static class Settings
{
    /// <summary>The default GUI font size, in percent units.</summary>
    public static float FontSizeDefault_PERSENTS = 6.0f;
}
