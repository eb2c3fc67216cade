/*
 * Names four corners; BUTTON_LEFT is 2 here but 3 in EnCentration, so convert by name.
 */
namespace Game.Gui;

public enum EnCornerBinding
{
    TOP_LEFT = 0,
    TOP_RIGHT = 1,
    BUTTON_LEFT = 2,
    BUTTON_RIGHT = 3,
}
