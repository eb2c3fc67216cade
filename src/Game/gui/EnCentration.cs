namespace Game.Gui;

/// <summary>Nine anchor positions; the BUTTON_ members mean the bottom edge.</summary>
public enum EnCentration
{
    TOP_LEFT = 0,
    TOP_CENTRE = 1,
    TOP_RIGHT = 2,
    BUTTON_LEFT = 3,
    BUTTON_CENTRE = 4,
    BUTTON_RIGHT = 5,
    CENTRE_LEFT = 6,
    CENTRE_CENTRE = 7,
    CENTRE_RIGHT = 8,
}
