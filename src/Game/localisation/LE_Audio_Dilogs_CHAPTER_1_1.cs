/*
 * Identifies two SPEAK entries by explicit numbers, independent of declaration order.
 */
namespace Game.Localisation;

public enum LE_Audio_Dilogs_CHAPTER_1_1
{
    SPEAK_1 = 0,
    SPEAK_2 = 1,
}
