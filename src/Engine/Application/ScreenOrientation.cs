/*
 * Names the ways a screen can be turned; Unknown is the default value.
 */
namespace Engine.Application;

public enum ScreenOrientation
{
    Unknown,
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
}
