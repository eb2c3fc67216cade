namespace Game.Chat.MatFilterAPI;

/// <summary>The English words the filter cuts out, in the order it tries them.</summary>
public static class MatsListEN
{
    public static readonly string[] stringArr =
    {
        "ass", "ugly", "panty", "dick", "cock", "penis", "pussy", "privet", "sex", "sexy", "seing your boobs", "sexual",
        "suk", "stupid", "dump", "dick", "deck", "dic", "fuck", "fuck", "fool", "fuckers", "suck", "shut up",
    };
}
