namespace Game.Tests.App;

using Game.Tests.Support;

/// <summary>Escape, a language picked and Back lead to where the player came from; a run started in the screen goes to its parent.</summary>
public sealed class StepBackTests
{
    [Theory]
    // The language choice: from the gender selection, from the map's globe, from the bug report's Escape.
    [InlineData("genreSeletion", "click Language > esc", "genreSeletion")]
    [InlineData("genreSeletion", "click Language > click English", "genreSeletion")]
    [InlineData("menu3D", "touch language > esc", "menu3D")]
    [InlineData("genreSeletion", "click Labyrinths > touch language > click English", "menu3D")]
    [InlineData("haveAProblem", "esc > esc", "haveAProblem")]
    [InlineData("selectLanguarge", "esc", "genreSeletion")]
    // The version check: from the info screen's Escape, from the bug report's Play, or started there.
    [InlineData("info", "esc > esc", "info")]
    [InlineData("genreSeletion", "click Labyrinths > touch info > esc > esc", "info")]
    [InlineData("haveAProblem", "click Play > esc", "haveAProblem")]
    [InlineData("bundleVersionChecker", "esc", "genreSeletion")]
    // The games list, reached from the gender selection's bottom-left buttons.
    [InlineData("genreSeletion", "click Our games > esc", "genreSeletion")]
    [InlineData("genreSeletion", "click Our games > click Back", "genreSeletion")]
    [InlineData("listOfMyGames", "esc", "genreSeletion")]
    // A step back is not a step forward: the map menu's way back still leads to the gender selection, not to the globe's choice.
    [InlineData("menu3D", "touch language > esc > esc > click Back to character selection", "genreSeletion")]
    public void Escape_OrAPick_StepsBackToWhereThePlayerCameFrom(string start, string walk, string expected)
    {
        using var game = new GameFixture(startScene: start);
        SceneWalk.Walk(game, walk);
        Assert.Equal(expected, game.ActiveScene);
    }
}
