namespace Game.Localisation;

public enum LE_XML_common
{
    CONGRATULATIONS = 0,
    CONTINUE = 1,
    MAIN_MENU = 2,
    THIS_IS_CHAT = 3,
    PLAY = 4,
    WINGS_SIZE = 5,
    WINGS_ENERGY = 6,
}
