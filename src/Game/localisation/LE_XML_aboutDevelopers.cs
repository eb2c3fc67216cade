/*
 * Separates the main developers text from its button by number.
 */
namespace Game.Localisation;

public enum LE_XML_aboutDevelopers
{
    ABOUT_DEVELOPERS_MAIN = 0,
    ABOUT_DEVELOPERS_BUTTON = 1,
}
