/*
 * Holds a single dialog key, explicitly numbered from zero.
 */
namespace Game.Localisation;

public enum LE_XML_dialogs
{
    SPEEK_1 = 0,
}
