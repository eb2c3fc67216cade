namespace Game.App;

public static class VersionControll
{
    /// <summary>The version of this build; the scene-selection screen compares it with the one stored at the last run.</summary>
    public static string BundleVersion = "1.23";
}
