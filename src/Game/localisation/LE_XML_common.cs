/*
 * Numbers texts shared between screens; PLAY is 4 here but differs in other enums, so cast with
 * care.
 */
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
    THIS_IS_PHRASE_CHAT = 7,
    SEND = 8,
    CHAT = 9,
    SELECT_PHRASE = 10,
    NAME_NEEDED = 11,
    TEST_ADS_ENABLED = 12,
    ON = 13,
    OFF = 14,
}
