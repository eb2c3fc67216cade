namespace Game.Chat;

/// <summary>The player's name, the chosen gender and the outgoing message text: process-wide state.</summary>
public sealed class GlobalLevelVars : Component
{
    public const string PlayerNameKey = "playerName";

    private static string nameOfPlayer = "NO NAME";

    /// <summary>True when the male character was chosen; a player who never chose plays the female one.</summary>
    public static bool GenreIsMale;

    /// <summary>The outgoing message text of the message layer, which alone writes and reads it.</summary>
    public static string stringToSendBN = "";

    /// <summary>The player's name; setting it also stores it, unfiltered.</summary>
    public static string Name
    {
        get => nameOfPlayer;
        set
        {
            StoredSettings.SetString(PlayerNameKey, value);
            nameOfPlayer = value;
        }
    }

    /// <summary>The stored name with everything but letters and digits removed; it becomes the current name.</summary>
    public static string LoadPlayerName()
    {
        nameOfPlayer = LettersAndDigits(StoredSettings.GetString(PlayerNameKey, ""));
        return nameOfPlayer;
    }

    /// <summary>Keeps the letters of any script and the decimal digits, in order.</summary>
    public static string LettersAndDigits(string text)
    {
        // The name field passes its text through here in every GUI pass: an allowed text is returned without copying.
        var allowed = true;
        foreach (var c in text) allowed &= char.IsLetter(c) || char.IsDigit(c);
        if (allowed) return text;
        var kept = new System.Text.StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (char.IsLetter(c) || char.IsDigit(c)) kept.Append(c);
        }
        return kept.ToString();
    }

    internal static void ResetForNewRun()
    {
        nameOfPlayer = "NO NAME";
        GenreIsMale = false;
        stringToSendBN = "";
    }
}
