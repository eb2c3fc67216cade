/*
 * Reports Android as a constant, without asking the running platform.
 */
namespace Game.Gui;

public static class CheckPlatform
{
    public static bool IsAndroid => true;
}
