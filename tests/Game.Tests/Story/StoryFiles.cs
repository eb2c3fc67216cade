namespace Game.Tests.Story;

using Game.Story;

/// <summary>The story as shipped beside the game, read straight from its content files.</summary>
internal static class StoryFiles
{
    public static readonly List<string> Russian = Read(StoryText.RussianPath);
    public static readonly List<string> English = Read(StoryText.EnglishPath);

    public static List<string> Read(string path) =>
        StoryText.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", path + ".txt")));
}
