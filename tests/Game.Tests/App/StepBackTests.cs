namespace Game.Tests.App;

using Game.Tests.Support;

/// <summary>Escape, a language picked and Back lead to where the player came from; a run started in the screen goes to its parent.</summary>
public sealed class StepBackTests
{
    [Theory]
    // The language choice: from the gender selection, from the map's globe.
    [InlineData("genreSeletion", "click Language > esc", "genreSeletion")]
    [InlineData("genreSeletion", "click Language > click English", "genreSeletion")]
    [InlineData("menu3D", "touch language > esc", "menu3D")]
    [InlineData("genreSeletion", "click Labyrinths > touch language > click English", "menu3D")]
    [InlineData("selectLanguarge", "esc", "genreSeletion")]
    // The info screen and the bug report, each reached from the gender selection or the map.
    [InlineData("genreSeletion", "click Info > esc", "genreSeletion")]
    [InlineData("genreSeletion", "click Labyrinths > touch info > esc", "menu3D")]
    [InlineData("genreSeletion", "click Report a problem > esc", "genreSeletion")]
    [InlineData("info", "esc", "genreSeletion")]
    // The version check: from the bug report's Play, or started there.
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
