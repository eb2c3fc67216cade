/*
 * Passes each read on to the current runtime's host and caches nothing, so two reads may give
 * different values.
 */
namespace Engine.Application;

/// <summary>The screen the game draws on.</summary>
public static class Display
{
    public static int Width => EngineRuntime.Current.Host.ScreenWidth;
    public static int Height => EngineRuntime.Current.Host.ScreenHeight;
    public static float Dpi => EngineRuntime.Current.Host.Dpi;
    public static ScreenOrientation Orientation => EngineRuntime.Current.Host.Orientation;
}
