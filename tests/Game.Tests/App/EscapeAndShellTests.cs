/*
 * Runs the whole game headless and checks what surrounds play: leaving a demo or the game with
 * Escape, the on-screen notice about an unwritable data folder, and the check of start options.
 * The tests act through simulated keys and clicks, run a few frames so that the game can respond,
 * and then read the active scene, the drawn overlay or the log. The options check needs no running
 * game, except where its scene list is compared with the scenes really registered.
 */
namespace Game.Tests.App;

using Engine.Application;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Game.App;
using Game.Tests.Support;
using Game.World;

/// <summary>Escape in the scenes around the world, the notice about settings that cannot be kept, and the launcher's lists.</summary>
public class EscapeAndShellTests
{
    [Theory]
    [InlineData("guiDemo")]
    [InlineData("physicsDemo")]
    public void Escape_InADemo_GoesBackToTheGenderSelection(string demo)
    {
        using var game = new GameFixture(startScene: demo);
        game.Host.RunFrames(2);
        game.Host.TapKey(Key.Escape);
        game.Host.RunFrames(3);
        Assert.Equal("genreSeletion", game.ActiveScene);
    }

    /// <summary>
    /// The second case pairs another language with a narrow, upright window, where the panel and
    /// its buttons have the least width to fit into.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.English, "Quit", 1280, 720)]
    [InlineData(SystemLanguage.Russian, "Выйти", 600, 900)]
    public void Escape_InTheGenderSelection_OpensAMenuWhoseQuitEndsTheRun(SystemLanguage language, string quit, int width, int height)
    {
        using var game = new GameFixture(startScene: "genreSeletion", language: language, width: width, height: height);
        game.Host.RunFrames(2);
        var menu = SceneObject.FindComponents<GenreSelectionMenu>().Single();
        Assert.False(menu.IsOpen);

        game.Host.TapKey(Key.Escape);
        game.Host.RunFrames(2);
        Assert.True(menu.IsOpen);
        var screen = new Rect(0, 0, width, height);
        Assert.Contains(game.Host.Drawn.Overlay, o => o.Text == quit);
        // The panel and both buttons must lie fully inside the window at either size.
        foreach (var r in new[] { menu.PanelRect, menu.ContinueRect, menu.QuitRect })
        {
            Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= screen.XMax && r.YMax <= screen.YMax, $"{r} in {width}x{height}");
        }
        // Open, the menu keeps the characters from being chosen through it.
        Assert.All(SceneObject.FindComponents<CP_PA_W_SelectedByMouse>(includeInactive: true), f => Assert.False(f.Enabled));

        // A second Escape closes the menu and has to turn selection back on, or no character could
        // be chosen afterwards.
        game.Host.TapKey(Key.Escape);
        game.Host.RunFrames(2);
        Assert.False(menu.IsOpen);
        Assert.All(SceneObject.FindComponents<CP_PA_W_SelectedByMouse>(includeInactive: true), f => Assert.True(f.Enabled));

        // Opens the menu once more, because the quit button is to be clicked.
        game.Host.TapKey(Key.Escape);
        game.Host.RunFrames(2);
        // Shows that Escape alone has not ended the run, so the request below comes from the
        // click.
        Assert.False(game.Host.QuitRequested);
        game.Host.Click(menu.QuitRect.X + menu.QuitRect.Width / 2, menu.QuitRect.Y + menu.QuitRect.Height / 2);
        Assert.True(game.Host.QuitRequested);
        // Quitting leaves the scene as it is and does not load another one first.
        Assert.Equal("genreSeletion", game.ActiveScene);
    }

    [Theory]
    [InlineData(SystemLanguage.English, "not writable")]
    [InlineData(SystemLanguage.Russian, "нельзя записать")]
    public void UnwritableDataFolder_IsReportedOnceAndShownOnScreen_AndTheGamePlaysOn(SystemLanguage language, string words)
    {
        var root = Directory.CreateTempSubdirectory("vessa-readonly-").FullName;
        try
        {
            // A file where the data folder should be: nothing can be written there, also for root.
            var blocked = Path.Combine(root, "data");
            File.WriteAllText(blocked, "");
            // Declared inside the try, so the game is disposed before the finally block deletes
            // the folder under it.
            using var game = new GameFixture(dataFolder: blocked, language: language);
            game.Host.RunFrames(3);
            // Said from the start, before anything is lost.
            Assert.True(SceneObject.Find(SettingsNotice.ObjectName)!.Get<SettingsNotice>()!.Showing);
            Engine.Settings.StoredSettings.SetString("playerName", "Mira");
            game.Host.RunFrames(120);

            Assert.Equal("genreSeletion", game.ActiveScene);
            // More than a hundred frames and a changed setting still give a single log entry.
            Assert.Single(game.Host.Log.Recent, e => e.Text.Contains("could not be written", StringComparison.Ordinal));
            var notice = SceneObject.Find(SettingsNotice.ObjectName)!.Get<SettingsNotice>()!;
            Assert.True(notice.Showing);
            // Exactly one drawn text holds the words in the chosen language, and it must stay
            // inside a width of 1280.
            var line = Assert.Single(game.Host.Drawn.Overlay, o => o.Kind == OverlayKind.Text && o.Text!.Contains(words, StringComparison.Ordinal));
            Assert.True(line.Rect.XMax <= 1280 && line.Rect.X >= 0 && line.Rect.Y >= 0);
            // The value cannot reach the disk but can still be read for the rest of the run.
            Assert.Equal("Mira", Engine.Settings.StoredSettings.GetString("playerName"));

            // Gone after a while, back on arriving in another scene.
            game.Host.RunSeconds(SettingsNotice.ShownSeconds);
            Assert.False(notice.Showing);
            SceneLoader.LoadScene("guiDemo");
            game.Host.RunFrames(3);
            // This is the component found before the load, so it has to outlive the scene change
            // and show itself again.
            Assert.True(notice.Showing);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void WritableDataFolder_ShowsNoNotice()
    {
        using var game = new GameFixture();
        game.Host.RunFrames(3);
        // Changes a setting so that there is something to write, and the missing notice means more
        // than an idle store.
        Engine.Settings.StoredSettings.SetString("playerName", "Mira");
        game.Host.RunFrames(3);
        Assert.False(SceneObject.Find(SettingsNotice.ObjectName)!.Get<SettingsNotice>()!.Showing);
    }

    [Fact]
    public void Options_UnknownSettingOrScene_AreRefusedWithTheKnownNames()
    {
        // Names are matched by exact case: "realChat" is accepted and "realchat" is not. With the
        // unknown scene that makes two errors, the scene's first.
        var errors = GameOptions.Check("winds", new Dictionary<string, string> { ["realChat"] = "0", ["realchat"] = "0" });

        Assert.Equal(2, errors.Count);
        Assert.Contains("unknown scene 'winds'", errors[0], StringComparison.Ordinal);
        Assert.Contains("genreSeletion, winds_replacement, sceneLoader, menu3D, labyrinth1", errors[0], StringComparison.Ordinal);
        Assert.Contains("unknown setting 'realchat'", errors[1], StringComparison.Ordinal);
        Assert.Contains("statsHost, realChat, worldKeys, desktopKeys, ads, storeBannerDelay", errors[1], StringComparison.Ordinal);
        // A scene may also be given by its full path, not just by its name.
        Assert.Empty(GameOptions.Check("Quorvex/Vessa/Scenes/guiDemo", new Dictionary<string, string> { ["worldKeys"] = "1" }));
    }

    [Fact]
    public void Options_EverySceneTheGameHas_CanBeStartedByName()
    {
        using var game = new GameFixture();
        var known = GameOptions.Scenes.Select(s => s.Name).ToHashSet();
        // Compares in one direction: a registered scene missing from the options list fails the
        // test, and its name appears in the message. Names that begin with "Tests" are left out.
        var missing = game.Host.Runtime.Scenes.Definitions.Select(d => d.Name).Where(n => !n.StartsWith("Tests", StringComparison.Ordinal) && !known.Contains(n));
        Assert.Empty(missing);
    }
}
