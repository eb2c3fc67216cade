/*
 * Checks the ad banner from the choice of unit id to the picture on the screen. InGenderScene
 * starts a game, AdsServ.Run creates the banner view, and the tests then run frames and look at
 * the view, the overlay and the log. The test unit brings its own picture and shows at once, while
 * the game's unit fetches one over HTTP and stays hidden until it has arrived. The server address
 * comes from the static AdsSdk.ServerHost, which must be set before Run.
 */
namespace Game.Tests.Services;

using System.Net;
using Engine;
using Engine.Core;
using Engine.Rendering;
using Engine.Settings;
using Game.Platform;
using Game.Services;
using Game.Tests.Screens;
using Game.Tests.Support;

public sealed class AdsServTests
{
    /// <summary>A 1 × 1 PNG.</summary>
    private static readonly byte[] Png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNk+M9QDwADhgGAWjR9awAAAABJRU5ErkJggg==");

    /// <summary>
    /// Pass a data folder to let two games in a row share stored settings. The caller disposes the
    /// game.
    /// </summary>
    private static GameFixture InGenderScene(bool development = false, string? dataFolder = null)
    {
        var game = new GameFixture(development: development, dataFolder: dataFolder);
        game.Host.RunFrames(2);
        return game;
    }

    /// <summary>
    /// Loads finish on other threads, so frames are run in real time until the condition holds.
    /// Running out of time raises nothing; the assertions that follow have to notice.
    /// </summary>
    private static void RunUntil(GameFixture game, Func<bool> done, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < until)
        {
            game.Host.RunFrame();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// The banner is 320 × 50 at the top and centred: (1280 - 320) / 2 = 480. The null check
    /// matters because a view without a picture would otherwise match overlay items that have no
    /// texture.
    /// </summary>
    private static bool BannerDrawn(GameFixture game, BannerView view) =>
        game.Host.Drawn.Overlay.Any(o => o.Texture is not null && o.Texture == view.Picture && o.Rect == new Rect(480, 0, 320, 50));

    /// <summary>
    /// The game's own unit is used only when both switches are off; either one alone is enough for
    /// the test unit.
    /// </summary>
    [Theory]
    [InlineData(false, false, AdsIds.GameBannerId)]
    [InlineData(false, true, AdsSdk.TestBannerUnitId)]
    [InlineData(true, false, AdsSdk.TestBannerUnitId)]
    [InlineData(true, true, AdsSdk.TestBannerUnitId)]
    public void BannerId_IsTheTestUnitInDevelopmentBuildsOrWithTestAdsOn(bool development, bool testAds, string expected)
    {
        using var game = InGenderScene(development);
        CheatsModl.Singleton.TestAdsEnabled = testAds;
        Assert.Equal(expected, new AdsIds().BannerId);
    }

    [Fact]
    public void TestUnit_ShowsOurOwnBannerAtTheTop_WithoutAnyRequest_AndHidesAndShows()
    {
        var folder = Directory.CreateTempSubdirectory("vessa-test-").FullName;
        try
        {
            // The developer panel's switch, as the previous run left it.
            using (var before = InGenderScene(dataFolder: folder))
            {
                StoredSettings.SetInt("CheatsTestAdsEnabled", 1);
                StoredSettings.Save();
            }
            using var game = InGenderScene(dataFolder: folder);
            // Asking for the host throws, so an attempt to use the server would show up instead of
            // passing unnoticed.
            AdsSdk.ServerHost = () => throw new InvalidOperationException("the test unit asks no server");
            AdsServ.Singleton.Run();
            // The second Run must change nothing, which the single BannerViewMono below confirms.
            AdsServ.Singleton.Run();
            var view = AdsServ.Singleton.BannerView!;
            Assert.True(view.IsTestUnit);
            Assert.Equal(0, EngineRuntime.Current.Web.PendingCount);
            Assert.True(view.Visible);
            Assert.Single(SceneObject.FindComponents<BannerViewMono>());

            game.Host.RunFrame();
            Assert.True(BannerDrawn(game, view));
            Assert.Contains("Test ad banner", game.Host.Drawn.Texts());
            AdsServ.Singleton.Hide();
            // Hiding shows up in the overlay only with the next frame, as Drawn holds what the
            // last frame drew.
            game.Host.RunFrame();
            Assert.False(BannerDrawn(game, view));
            AdsServ.Singleton.Show();
            // It outlives scene changes.
            global::Game.App.SceneLoader.LoadScene("genreSeletion");
            // Covers two things at once: Show brings the banner back, and the view survives the
            // change of scene.
            game.Host.RunFrames(3);
            Assert.True(BannerDrawn(game, view));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void GameUnit_LoadsItsPictureFromTheStudioServer_AndShowsOnLoaded()
    {
        using var studio = new StudioFiles().Add("/ads/banners/vessa-top-banner.png", "image/png", Png);
        using var game = InGenderScene();
        AdsSdk.ServerHost = () => studio.Host;
        var loaded = 0;
        AdsServ.Singleton.Run();
        var view = AdsServ.Singleton.BannerView!;
        // Hooked up after Run but before any further frame, so the count of one relies on loading
        // being reported in a later frame and not within Run.
        view.OnAdLoaded += (_, _) => loaded++;
        Assert.False(view.Visible);
        RunUntil(game, () => loaded > 0);
        game.Host.RunFrame();

        Assert.Equal(1, loaded);
        // The server thread writes to this list, hence the lock. The list must hold exactly one
        // path, so a second request for the picture would fail here.
        lock (studio.Asked) Assert.Equal(new[] { "/ads/banners/vessa-top-banner.png" }, studio.Asked);
        Assert.True(view.Visible);
        // The size of 1 × 1 shows that the served picture is in use; it is still drawn stretched
        // to the full 320 × 50.
        Assert.Equal((1, 1), (view.Picture!.Width, view.Picture.Height));
        Assert.True(BannerDrawn(game, view));
        Assert.DoesNotContain("Test ad banner", game.Host.Drawn.Texts());
    }

    /// <summary>
    /// The first row is an address where the test runs no server, so the request itself fails. The
    /// second is an empty host, which is reported without a usable address.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:9")]
    [InlineData("")]
    public void FailedLoad_IsLogged_AndTheBannerStaysHidden(string host)
    {
        using var game = InGenderScene();
        AdsSdk.ServerHost = () => host;
        AdsServ.Singleton.Run();
        var view = AdsServ.Singleton.BannerView!;
        RunUntil(game, () => view.LoadsFailed > 0);
        game.Host.RunFrame();

        // Exactly one failure: the load is not tried again in the frames run here.
        Assert.Equal(1, view.LoadsFailed);
        Assert.Contains(game.Host.Log.Recent, e => e.Text.StartsWith("Banner failed to load: ", StringComparison.Ordinal));
        // The empty host has a fixed message and can be compared in full; for the other row the
        // ending depends on the network error.
        if (host.Length == 0) Assert.Contains("Banner failed to load: No ads server is set.", game.Host.Log.Recent.Select(e => e.Text));
        Assert.False(view.Visible);
        Assert.Null(view.Picture);
    }
}
