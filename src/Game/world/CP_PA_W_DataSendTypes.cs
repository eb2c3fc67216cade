namespace Game.World;

/// <summary>The kinds of message item; written on the wire as their decimal value.</summary>
public enum CP_PA_W_DataSendTypes
{
    PLAYER_ANIMATION = 0,
    TREE_CUTTED = 1,
    PLAYER_POS_AND_EULER = 2,
    CHAT_STRING = 3,
    CHAT_STRING_REPLACEMENT = 4,
    WINGS_ON = 5,
    WINGS_OFF = 6,
}
