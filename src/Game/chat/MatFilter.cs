namespace Game.Chat;

using System.Text;
using Game.Chat.MatFilterAPI;

/// <summary>
/// Cleans a sentence meant for other players: lower case, letters, digits and white space only, and every
/// listed rude word turned into one space, even when its letters were spaced out. One caller at a time:
/// the scratch lists are shared.
/// </summary>
public static class MatFilter
{
    private static readonly List<int> spacesIndexesList = new();
    private static readonly List<string> workStringList = new();

    public static string ReplaceMatWordsTo_romashka(string _sentence) => Filter(_sentence, replaceWords: true);

    /// <summary>
    /// The cleaned sentence when it holds a listed word; otherwise the sentence as written, so that clean
    /// text keeps its case and punctuation.
    /// </summary>
    public static string CleanIfRude(string sentence)
    {
        var cleaned = Filter(sentence, replaceWords: true);
        return cleaned == Filter(sentence, replaceWords: false) ? sentence ?? "" : cleaned;
    }

    private static string Filter(string _sentence, bool replaceWords)
    {
        var text = (_sentence ?? "").Replace('0', 'o').ToLowerInvariant();
        text = DeleteNoLettersOrDigits(text);
        text = Spaceprocessing(text);
        if (replaceWords)
        {
            foreach (var mat in MatsListRU.stringArr) text = text.Replace(mat, " ", StringComparison.Ordinal);
            foreach (var mat in MatsListEN.stringArr) text = text.Replace(mat, " ", StringComparison.Ordinal);
        }
        return SpaceprocessingReturn(text);
    }

    internal static string DeleteNoLettersOrDigits(string _inString)
    {
        var kept = new StringBuilder(_inString.Length);
        foreach (var c in _inString)
        {
            if (char.IsLetter(c) || char.IsDigit(c) || char.IsWhiteSpace(c)) kept.Append(c);
        }
        return kept.ToString();
    }

    /// <summary>Notes where the plain spaces stood and takes them out, so a spaced-out word reads whole.</summary>
    internal static string Spaceprocessing(string _str)
    {
        spacesIndexesList.Clear();
        workStringList.Clear();
        for (var i = 0; i < _str.Length; i++)
        {
            if (_str[i] == ' ') spacesIndexesList.Add(i);
            else workStringList.Add(_str[i].ToString());
        }
        return string.Concat(workStringList);
    }

    /// <summary>Puts the noted spaces back by their old positions, which no longer fit where a word was cut out.</summary>
    internal static string SpaceprocessingReturn(string _str)
    {
        var result = new StringBuilder(_str.Length + spacesIndexesList.Count);
        var inserted = 0;
        for (var i = 0; i < _str.Length; i++)
        {
            result.Append(_str[i]);
            if (spacesIndexesList.Count > 0 && spacesIndexesList[0] == inserted + i + 1)
            {
                result.Append(' ');
                spacesIndexesList.RemoveAt(0);
                inserted++;
            }
        }
        spacesIndexesList.Clear();
        return result.ToString();
    }
}
