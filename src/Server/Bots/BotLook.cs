namespace Server.Bots;

/// <summary>
/// Who a bot is to the players it meets: a name from a word list of its own, a gender, a wing size in the range a
/// real player's wings have (0.05 for a new player, a thousandth more for each energy block), and its language.
/// </summary>
internal sealed record BotLook(string Name, bool IsMale, float WingSize, bool SpeaksRussian)
{
    /// <summary>The wing size of a player who has taken no energy block.</summary>
    public const float NewWingSize = 0.05f;

    /// <summary>The most blocks a bot pretends to have taken.</summary>
    public const int MaxBlocks = 40;

    private static readonly string[] Names =
    [
        "Aster", "Bramble", "Cirrus", "Dove", "Ember", "Finch", "Gale", "Heron", "Iris", "Juniper", "Kestrel", "Lark",
        "Moss", "Nimbus", "Osprey", "Pippin", "Quail", "Rowan", "Swift", "Thistle", "Umber", "Vireo", "Willow", "Wren",
        "Yarrow", "Zephyr",
    ];

    /// <summary>Bot <paramref name="index"/> (from 1); names repeat with a number once the list runs out.</summary>
    public static BotLook For(int index, Random random)
    {
        var i = Math.Max(0, index - 1);
        var name = Names[i % Names.Length] + (i < Names.Length ? "" : (i / Names.Length + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        var size = NewWingSize + random.Next(MaxBlocks + 1) * 0.001f;
        return new BotLook(name, random.Next(2) == 0, MathF.Round(size, 3), random.Next(3) == 0);
    }
}
