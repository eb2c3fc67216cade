/*
 * Follows the game from "preload" through the loader to "genreSeletion", then checks the loader's
 * rules and that one event system outlives scene changes. Tests step a GameFixture frame by frame
 * and read the active scene, log and drawn output. SceneLoader and SceneObject.Find are static, so
 * they are used only while a fixture is alive. Tests that make their own request first run three
 * frames, which lets the start-up's scene change finish.
 */
namespace Game.Tests.App;

using Engine.Core;
using Engine.Rendering;
using Engine.Ui;
using Game.App;
using Game.Scenes;
using Game.Tests.Support;

public class StartFlowTests
{
    [Fact]
    public void Start_PreloadWaitsOneFrameThenOpensGenderSelection()
    {
        using var game = new GameFixture();
        Assert.Equal("preload", game.ActiveScene);
        game.Host.RunFrame();
        Assert.Equal("preload", game.ActiveScene);
        Assert.NotNull(SceneObject.Find("CheatsServMono"));
        game.Host.RunFrame();
        Assert.Equal("genreSeletion", game.ActiveScene);
        Assert.Equal(0, game.Host.Runtime.VSyncCount);
        Assert.Equal(-1, game.Host.Runtime.TargetFrameRate);
        // The cheats runner survives the change; the gender scene is drawn with both figures.
        Assert.NotNull(SceneObject.Find("CheatsServMono"));
        // The scene became active in the last frame; it gets a frame of its own before its shapes
        // are looked for.
        game.Host.RunFrame();
        Assert.Contains(game.Host.Drawn.Shapes, s => s.Color == GenreSelectionScene.Male);
        Assert.Contains(game.Host.Drawn.Shapes, s => s.Color == GenreSelectionScene.Female);
    }

    /// <summary>
    /// Both names are registered scenes, so "first" loses only because the later request replaces
    /// it, not because it can't be loaded.
    /// </summary>
    [Fact]
    public void LoaderRequests_TwoInOneFrame_LaterNameWins()
    {
        using var game = new GameFixture(new TestGame().With("Tests/first", () => { }).With("Tests/second", () => { }));
        game.Host.RunFrames(3);
        SceneLoader.LoadScene("first");
        SceneLoader.LoadScene("second");
        game.Host.RunFrame();
        Assert.Equal("sceneLoader", game.ActiveScene);
        game.Host.RunFrame();
        Assert.Equal("second", game.ActiveScene);
    }

    [Fact]
    public void LoaderScene_StayingSeveralFrames_LoadsItsTargetOnce()
    {
        // A target the build lacks keeps the loader on screen: it must not ask again every frame.
        using var game = new GameFixture();
        game.Host.RunFrames(3);
        SceneLoader.LoadScene("missingScene");
        // The first of these frames enters the loader and the other four are spent in it, so a
        // request repeated per frame would leave several log entries.
        game.Host.RunFrames(5);
        Assert.Equal("sceneLoader", game.ActiveScene);
        Assert.Single(game.Host.Log.Recent, e => e.Text.Contains("'missingScene'", StringComparison.Ordinal));
    }

    [Fact]
    public void LoaderScene_StartedWithNothingToLoad_GoesOnToTheGenderSelection()
    {
        using var game = new GameFixture(startScene: "sceneLoader");
        game.Host.RunFrames(2);
        Assert.Equal("genreSeletion", game.ActiveScene);
        // Separates going on by default from a failed load that merely ended in the same scene.
        Assert.DoesNotContain(game.Host.Log.Recent, e => e.Text.Contains("couldn't be loaded", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1081, 1921)]
    public void LoaderScene_WaitImage_IsCentredWithWholePixelHalves(int width, int height)
    {
        using var game = new GameFixture(startScene: "sceneLoader", width: width, height: height);
        game.Host.RunFrame();
        var image = Assert.Single(game.Host.Drawn.Overlay, o => o.Kind == OverlayKind.Texture && o.Texture?.Name == "waitImage");
        var t = image.Texture!;
        // Each half is cut to a whole pixel before subtracting: 1081 / 2 gives 540 and 1921 / 2
        // gives 960. Halving the difference instead can be a pixel off: for a 101 wide image on a
        // 1280 wide screen, 640 - 50 is 590, but (1280 - 101) / 2 is 589.
        Assert.Equal(new Rect(width / 2 - t.Width / 2, height / 2 - t.Height / 2, t.Width, t.Height), image.Rect);
    }

    /// <summary>
    /// The scene brings its own event system on each visit, while the first one is kept across
    /// loads. After the three frames of a visit only that same first instance may remain; inactive
    /// ones are searched too, so a duplicate that was just switched off would be caught.
    /// </summary>
    [Fact]
    public void EventSystems_ReturningToSceneWithItsOwn_LeavesOnlyTheFirst()
    {
        using var game = new GameFixture();
        game.Host.RunFrames(3);
        var first = SceneObject.FindComponents<UiEventSystem>(includeInactive: true);
        Assert.Single(first);
        Assert.Equal("EventSystem", first[0].SceneObject.Name);
        Assert.True(first[0].SceneObject.KeptAcrossLoads);
        for (var visit = 0; visit < 2; visit++)
        {
            SceneLoader.LoadScene("genreSeletion");
            game.Host.RunFrames(3);
            Assert.Equal("genreSeletion", game.ActiveScene);
            var systems = SceneObject.FindComponents<UiEventSystem>(includeInactive: true);
            Assert.Same(first[0], Assert.Single(systems));
        }
    }

    [Fact]
    public void EventSystemMono_NoEventSystemAtAll_LogsAndDestroysNothing()
    {
        using var game = new GameFixture(new TestGame().With("Tests/bare", () =>
        {
            new SceneObject("Keeper").Add<EventSystemMono>();
            new SceneObject("Other");
        }), startScene: "bare");
        // No frame has run yet, so the component must report the missing event system while the
        // scene is being started.
        Assert.True(game.Host.Log.Contains("EventSystem not found."));
        Assert.NotNull(SceneObject.Find("Other"));
    }
}
