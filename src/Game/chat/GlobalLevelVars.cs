namespace Game.Chat;

using System.Globalization;
using System.Text;
using Engine.Rendering;

/// <summary>The player's name, the chosen gender and the outgoing message text: process-wide state.</summary>
public sealed class GlobalLevelVars : Component
{
    public const string PlayerNameKey = "playerName";

    /// <summary>The most characters (code points) a name has.</summary>
    public const int MaxNameLength = 24;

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

    /// <summary>The stored name with what a name may not hold removed, cut to the longest a name may be; it becomes the current name.</summary>
    public static string LoadPlayerName()
    {
        var name = NameCharacters(StoredSettings.GetString(PlayerNameKey, ""), out _, out _);
        nameOfPlayer = CutName(name);
        return nameOfPlayer;
    }

    /// <summary>
    /// Whether a name may hold the character: letters of any script and digits; beyond ASCII also marks, symbols and emoji
    /// with what joins them; never spaces, punctuation or control characters, nor what no font of the game can show.
    /// </summary>
    public static bool IsNameCharacter(Rune r) => Refusal(r) == 0;

    // 0: allowed; 1: a kind of character a name never holds; 2: one no font can show.
    private static int Refusal(Rune r)
    {
        if (Rune.IsLetter(r) || Rune.IsDigit(r)) return FontMetrics.Default.CanShow(r.Value) ? 0 : 2;
        if (r.Value < 0x80) return 1;
        // Joiners and variation selectors build emoji out of others.
        if (r.Value is 0x200D or (>= 0xFE00 and <= 0xFE0F) or (>= 0xE0020 and <= 0xE007F)) return 0;
        switch (Rune.GetUnicodeCategory(r))
        {
            case UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark
                or UnicodeCategory.OtherSymbol or UnicodeCategory.MathSymbol or UnicodeCategory.ModifierSymbol or UnicodeCategory.CurrencySymbol
                or UnicodeCategory.LetterNumber or UnicodeCategory.OtherNumber:
                return FontMetrics.Default.CanShow(r.Value) ? 0 : 2;
            default:
                return 1;
        }
    }

    /// <summary>
    /// The characters of <paramref name="text"/> a name may hold, in order; <paramref name="refused"/> tells whether any
    /// were left out for their kind, <paramref name="unshowable"/> whether any for having no glyph.
    /// </summary>
    public static string NameCharacters(string text, out bool refused, out bool unshowable)
    {
        refused = unshowable = false;
        // The name field passes its text through here in every GUI pass: an allowed text is returned without copying.
        StringBuilder? kept = null;
        var i = 0;
        while (i < text.Length)
        {
            var status = Rune.DecodeFromUtf16(text.AsSpan(i), out var r, out var used);
            var why = status == System.Buffers.OperationStatus.Done ? Refusal(r) : 1;
            if (why != 0 && kept is null) kept = new StringBuilder(text, 0, i, text.Length);
            if (why == 1) refused = true;
            else if (why == 2) unshowable = true;
            else kept?.Append(text, i, used);
            i += used;
        }
        return kept?.ToString() ?? text;
    }

    /// <summary>Whether the text holds a letter or a digit, which a name needs.</summary>
    public static bool HasLetterOrDigit(string text)
    {
        foreach (var r in text.EnumerateRunes())
        {
            if (Rune.IsLetter(r) || Rune.IsDigit(r)) return true;
        }
        return false;
    }

    /// <summary>How many characters (code points) the text has: a surrogate pair is one.</summary>
    public static int NameLength(string text)
    {
        var n = 0;
        foreach (var _ in text.EnumerateRunes()) n++;
        return n;
    }

    private static string CutName(string name)
    {
        if (NameLength(name) <= MaxNameLength) return name;
        var end = 0;
        for (var n = 0; n < MaxNameLength; n++) end += Rune.GetRuneAt(name, end).Utf16SequenceLength;
        return name[..end];
    }

    internal static void ResetForNewRun()
    {
        nameOfPlayer = "NO NAME";
        GenreIsMale = false;
        stringToSendBN = "";
    }
}
