/*
 * Checks the banner that advertises another game: its texts and store link, the delay before it
 * appears, and that it appears once. Start builds a headless host whose scene has an event system
 * and the banner, and game time is then advanced in long frames, so the five minutes pass quickly.
 * Each test keeps its data in a temporary folder, which is deleted after the host has been
 * disposed.
 */
namespace Game.Tests.Screens;

using Engine.Application;
using Engine.Core;
using Engine.Hosting;
using Engine.Timing;
using Engine.Ui;
using Game.Scenes;
using Game.Screens;
using Game.Tests.Support;

public sealed class StoreBannerTests
{
    /// <summary>
    /// The caller owns both the host and the folder. The language is fixed to English so that the
    /// description does not depend on the machine running the test.
    /// </summary>
    private static HeadlessHost Start(PlatformKind platform, string folder) =>
        new(new TestGame().With("Tests/banner", () =>
            {
                // The preload scene's event system, which lives through every later scene.
                new SceneObject("EventSystem").Add<UiEventSystem>();
                StudioScenePieces.StoreBanner();
            }),
            new EngineOptions { DataFolder = folder, StartScene = "banner", Platform = platform, Language = SystemLanguage.English });

    /// <summary>
    /// Both links carry the same package id: Desktop gets a web page, and Android gets a market:
    /// address, which the store app handles.
    /// </summary>
    [Theory]
    [InlineData(PlatformKind.Desktop, "https://store.vessa-game.example/store/apps/details?id=com.vessagame.skylabyrinth")]
    [InlineData(PlatformKind.Android, "market://details?id=com.vessagame.skylabyrinth")]
    public void Banner_IsHiddenForThreeHundredSeconds_ThenShownOnce_AndOpensThePlatformsStoreLink(PlatformKind platform, string link)
    {
        var folder = Directory.CreateTempSubdirectory("vessa-test-").FullName;
        try
        {
            // Declared inside the try, so the host is disposed before the finally block deletes
            // the folder it uses.
            using var host = Start(platform, folder);
            host.RunFrame();
            var banner = SceneObject.FindComponent<GatheryBannerCanvas>()!;
            Assert.Equal(link, banner.StoreUrlForTests);
            // The English column of the game's translation file.
            Assert.Equal("Try our other game! Touch to see it in the store.", banner.descriptionText!.Text);
            // The text is already filled in and the reference to the translation file is gone, so
            // the file is read during the first frame and let go afterwards.
            Assert.Null(banner.csvLocalization);

            // Frames of a quarter second, the longest the clock takes.
            host.FrameDuration = 0.25f;
            host.RunSeconds(298);
            // A range is used because the first frame ran with another duration, which puts the
            // clock a little past 298.
            Assert.InRange(GameClock.Now, 298f, 299f);
            Assert.False(banner.canvas!.Enabled);
            Assert.DoesNotContain(banner.descriptionText.Text, host.Drawn.Texts());
            // Not shown, not touchable.
            host.Click(640, 110);
            Assert.Empty(host.OpenedUrls);

            // 298 + 3 passes the 300-second mark, so the banner must have switched its canvas on
            // by now.
            host.RunSeconds(3);
            Assert.True(banner.canvas.Enabled);
            Assert.Contains(banner.descriptionText.Text, host.Drawn.Texts());
            host.Click(640, 110);
            // Exactly one address, which also confirms that the earlier click was not stored up
            // and carried out late.
            Assert.Equal([link], host.OpenedUrls);

            // Once: a banner put away stays away.
            banner.canvas.Enabled = false;
            // 400 seconds are longer than the first wait, so a timer that started over would have
            // shown the banner again.
            host.RunSeconds(400);
            Assert.False(banner.canvas.Enabled);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Description_WithoutATranslationFile_ShowsTheMissingKey()
    {
        var folder = Directory.CreateTempSubdirectory("vessa-test-").FullName;
        try
        {
            using var host = new HeadlessHost(new TestGame().With("Tests/banner", () =>
                {
                    new SceneObject("EventSystem").Add<UiEventSystem>();
                    StudioScenePieces.StoreBanner();
                    // Cleared while the scene is being built, before the first frame reads it; any
                    // later the translated text would already be in place.
                    SceneObject.FindComponent<GatheryBannerCanvas>()!.csvLocalization = null;
                }),
                new EngineOptions { DataFolder = folder, StartScene = "banner", Language = SystemLanguage.English });
            host.RunFrame();
            // Without a translation the key itself is shown behind an exclamation mark, here
            // "FullText".
            Assert.Equal("!FullText", SceneObject.FindComponent<GatheryBannerCanvas>()!.descriptionText!.Text);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
