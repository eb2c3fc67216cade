namespace Game.Localisation;

/// <summary>The keys the game looks up in the CSV translations.</summary>
public static class TransKeys
{
    public const string FullText = "FullText";
}
