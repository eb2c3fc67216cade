namespace Game.Story;

using Game.Localisation;

/// <summary>
/// The story's passages, kept as content files: one file per language, passages in order, each
/// ended by a line holding only <see cref="Marker"/>. Lines inside a passage stay as they are.
/// </summary>
public static class StoryText
{
    public const string RussianPath = "story/legend_ru";
    public const string EnglishPath = "story/legend_en";
    public const string Marker = "~~~";

    /// <summary>The passages in the reader's language, chosen as the phrase chat chooses its table.</summary>
    public static List<string> Localized() => Load(LocalizationServ.IsRussianSpeaker ? RussianPath : EnglishPath);

    public static List<string> Load(string path)
    {
        var asset = Assets.Load<TextAsset>(path);
        if (asset is null)
        {
            Log.Error("class StoryText - function Load: no story at " + path);
            return new List<string>();
        }
        return Parse(asset.Text);
    }

    public static List<string> Parse(string text)
    {
        var passages = new List<string>();
        var current = new List<string>();
        foreach (var line in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            if (line == Marker)
            {
                passages.Add(string.Join("\n", current));
                current.Clear();
            }
            else
            {
                current.Add(line);
            }
        }
        // A last passage without its marker still counts, unless it is only the file's closing blank.
        if (current.Exists(l => l.Length > 0)) passages.Add(string.Join("\n", current));
        return passages;
    }
}
