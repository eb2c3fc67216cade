/*
 * Runs the game's small navigation components in a hosted game, stepping it by hand and checking
 * which scene, web address or quit request comes out. The tests build their component into the
 * "start" scene through Scenes, feed input through game.Host or Contacts, and then read the active
 * scene or the host's records. Key presses and contacts are followed by a RunFrame before their
 * result is read. A change that goes through the loader takes two frames: one ends in
 * "sceneLoader", the next in the target.
 */
namespace Game.Tests.App;

using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Engine.Ui;
using Game.App;
using Game.Platform;
using Game.Tests.Support;

public class NavigationTests
{
    /// <summary>
    /// Scenes are registered under "Tests/" paths but opened by the bare last name, so startScene
    /// and sceneToLoad say "start" and "target".
    /// </summary>
    private static TestGame Scenes(Action build) =>
        new TestGame().With("Tests/start", build).With("Tests/target", () => new SceneObject("InTarget"));

    /// <summary>
    /// Being connected or not must make no difference: one Escape gives one disconnect. The
    /// recorded pending flag proves the order, since a disconnect made after the load request would
    /// have found a load pending.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LoadSceneOnEsc_Escape_DisconnectsBeforeTheSceneChange(bool connected)
    {
        var rooms = new RecordingRoomConnection { IsConnected = connected };
        using var game = new GameFixture(Scenes(() => new SceneObject("Esc").Add<LoadSceneOnEsc>(c => c.sceneToLoad = "target")), startScene: "start");
        // The recorder is a static setting, put in place after the fixture is built and before the
        // first frame, so the component's calls reach it.
        GamePlatform.Rooms = rooms;
        game.Host.RunFrame();
        Assert.Empty(rooms.Disconnects);
        game.Host.TapKey(Key.Escape);
        game.Host.RunFrame();
        var (loaderTarget, loadPending) = Assert.Single(rooms.Disconnects);
        Assert.Equal("", loaderTarget);
        Assert.False(loadPending);
        Assert.Equal("sceneLoader", game.ActiveScene);
        game.Host.RunFrame();
        Assert.Equal("target", game.ActiveScene);
    }

    /// <summary>
    /// The scene loads itself again while the key stays down. Four frames leave time to pass the
    /// loader and return to "start", where a new component sees a held key. Testing for "held"
    /// instead of "went down" would disconnect a second time.
    /// </summary>
    [Fact]
    public void LoadSceneOnEsc_HeldEscape_ActsOnlyInTheFrameItWentDown()
    {
        var rooms = new RecordingRoomConnection();
        using var game = new GameFixture(Scenes(() => new SceneObject("Esc").Add<LoadSceneOnEsc>(c => c.sceneToLoad = "start")), startScene: "start");
        GamePlatform.Rooms = rooms;
        game.Host.KeyDown(Key.Escape);
        game.Host.RunFrames(4);
        Assert.Single(rooms.Disconnects);
    }

    [Fact]
    public void LoadSceneOnClick_ButtonClicked_LoadsDirectly()
    {
        using var game = new GameFixture(Scenes(() =>
        {
            new SceneObject("EventSystem").Add<UiEventSystem>();
            var canvas = new SceneObject("Canvas");
            canvas.Add<Canvas>();
            var button = new SceneObject("Go");
            button.Transform.SetParent(canvas.Transform, false);
            // The button is 200 by 100 about the screen's middle, so a click at (10, 10) misses it
            // and one at (640, 360) hits it.
            button.Add<UiButton>(b => b.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 100)));
            button.Add<LoadSceneOnClick>(l => l.sceneToLoad = "target");
        }), startScene: "start");
        game.Host.RunFrame();
        game.Host.Click(10, 10);
        Assert.Equal("start", game.ActiveScene);
        game.Host.Click(640, 360);
        Assert.Equal("target", game.ActiveScene);
    }

    [Fact]
    public void LoadUrlOnPress_ButtonClicked_OpensTheAddress()
    {
        UiButton? button = null;
        using var game = new GameFixture(Scenes(() =>
        {
            var o = new SceneObject("Site");
            button = o.Add<UiButton>();
            o.Add<LoadUrlOnPress>(l => l.urlToLoad = "https://example.org/vessa");
        }), startScene: "start");
        game.Host.RunFrame();
        // The button is clicked in code, not by pointer, so this scene needs no canvas or event
        // system.
        button!.Click();
        Assert.Equal(["https://example.org/vessa"], game.Host.OpenedUrls);
    }

    [Fact]
    public void OnClickLoadScene_ObjectClicked_GoesThroughTheLoader()
    {
        SceneObject? figure = null;
        using var game = new GameFixture(Scenes(() =>
        {
            figure = new SceneObject("Figure");
            figure.Add<OnClickLoadScene>(c => c.sceneToLoad = "target");
        }), startScene: "start");
        game.Host.RunFrame();
        Contacts.Clicked(figure!);
        // The contact only asks for the change; this frame enters the loader and the next one
        // reaches the target.
        game.Host.RunFrame();
        Assert.Equal("sceneLoader", game.ActiveScene);
        game.Host.RunFrame();
        Assert.Equal("target", game.ActiveScene);
    }

    [Fact]
    public void ExitGame_Escape_Quits()
    {
        using var game = new GameFixture(Scenes(() => new SceneObject("Exit").Add<ExitGame>()), startScene: "start");
        game.Host.RunFrame();
        Assert.False(game.Host.QuitRequested);
        game.Host.TapKey(Key.Escape);
        game.Host.RunFrame();
        Assert.True(game.Host.QuitRequested);
    }

    [Fact]
    public void UrlLoaderOnTouch_TwoEntriesInOneFrame_OpensOnceAndGoesAway()
    {
        SceneObject? portal = null;
        using var game = new GameFixture(Scenes(() =>
        {
            portal = new SceneObject("Portal");
            portal.Add<UrlLoaderOnTouchMono>(u => u.url = "https://example.org/store");
        }), startScene: "start");
        game.Host.RunFrame();
        var other = new SceneObject("Player").Add<TestCollider>();
        Contacts.TriggerEntered(portal!, other);
        // The second entry comes before any frame has passed since the first, and the pair must
        // still open a single address.
        Contacts.TriggerEntered(portal!, other);
        game.Host.RunFrame();
        Assert.Single(game.Host.OpenedUrls);
        Assert.True(portal!.IsDestroyed);
    }
}
