/*
 * Plays the hidden cheats gesture in a headless game and checks when it unlocks the panel, when it
 * starts over and what the panel's toggle saves. A test starts a game in the genre scene, sends
 * touches from CheatsBuildSettings.UnlockSequence through Gesture and Touch, then reads the
 * unlocker's SequenceIndex, the panel's state or the drawn texts. Model, unlocker and panel are
 * reached through static singletons and scene lookups, so a game has to be running before a test
 * asks for them. The middle lines between quarters are checked on Classify directly.
 */
namespace Game.Tests.Services;

using Engine.Core;
using Engine.Settings;
using Engine.Ui;
using Game.Services;
using Game.Tests.Support;
using Area = Game.Services.CheatsUnlockerServ.Area;

public class CheatsTests
{
    /// <summary>
    /// Point scales these into touch positions, so they have to agree with the host's screen.
    /// Classify takes them as the screen size, which puts its middle lines at x = 640 and y = 360.
    /// </summary>
    private const int W = 1280, H = 720;

    /// <summary>A point (pixels from the top left) well inside a quarter.</summary>
    private static Vector2 Point(Area area) => area switch
    {
        Area.UpperLeft => new(W * 0.25f, H * 0.25f),
        Area.UpperRight => new(W * 0.75f, H * 0.25f),
        Area.BottomLeft => new(W * 0.25f, H * 0.75f),
        _ => new(W * 0.75f, H * 0.75f),
    };

    /// <summary>
    /// The two frames let the start scene come up, and the assertion stops the test here if it is a
    /// different one, before touches go astray. The caller owns the returned game and disposes it.
    /// </summary>
    private static GameFixture InGenderScene(string? dataFolder = null, Engine.Application.SystemLanguage? language = null)
    {
        var game = new GameFixture(dataFolder: dataFolder, language: language);
        game.Host.RunFrames(2);
        Assert.Equal("genreSeletion", game.ActiveScene);
        return game;
    }

    /// <summary>
    /// Frames run between down and up so that the game sees the finger, and one runs after the
    /// release so that the next touch counts as a new one.
    /// </summary>
    private static void Touch(GameFixture game, Area area, int holdFrames = 1)
    {
        var p = Point(area);
        game.Host.TouchDown(0, p.X, p.Y);
        game.Host.RunFrames(holdFrames);
        game.Host.TouchUp(0);
        game.Host.RunFrame();
    }

    private static void Gesture(GameFixture game, int count = 12, int from = 0)
    {
        for (var i = from; i < from + count; i++) Touch(game, CheatsBuildSettings.UnlockSequence[i]);
    }

    /// <summary>
    /// Inactive objects are searched because the panel starts hidden. Single throws on none or
    /// several, so a panel left over from an unloaded scene would fail the test.
    /// </summary>
    private static SceneObject Panel() =>
        SceneObject.FindComponents<CheatsHudMono>(includeInactive: true).Single().SceneObject;

    [Fact]
    public void Panel_HiddenAtStart_ShownAfterTheGesture()
    {
        using var game = InGenderScene();
        game.Host.RunFrame();
        Assert.False(Panel().ActiveSelf);
        // Steps 0 to 10 bring the index to 11 with the panel still hidden; the twelfth touch, step
        // 11, completes the gesture.
        Gesture(game, 11);
        Assert.Equal(11, Unlocker().SequenceIndex);
        Assert.False(Panel().ActiveSelf);
        Gesture(game, 1, from: 11);
        Assert.True(Panel().ActiveSelf);
        Assert.Contains("Test Ads enabled: OFF", game.Host.Drawn.Texts());
    }

    [Fact]
    public void Panel_InRussian_SaysItInRussian()
    {
        using var game = InGenderScene(language: Engine.Application.SystemLanguage.Russian);
        game.Host.RunFrame();
        Gesture(game);
        Assert.Contains("Тестовая реклама: ВЫКЛ", game.Host.Drawn.Texts());
    }

    /// <summary>
    /// The second run begins at step 0 again, so it can complete only if the first left the
    /// unlocker ready for a new attempt. The panel stays shown: unlocking again does not toggle it
    /// away.
    /// </summary>
    [Fact]
    public void Gesture_CompletedTwice_RaisesUnlockedTwice()
    {
        using var game = InGenderScene();
        var unlocked = 0;
        CheatsModl.Singleton.ActionUnlocked += () => unlocked++;
        Gesture(game);
        Gesture(game);
        Assert.Equal(2, unlocked);
        Assert.True(Panel().ActiveSelf);
    }

    [Fact]
    public void Gesture_PauseOverHalfASecond_ResetsAndTheTouchEndingItIsIgnored()
    {
        using var game = InGenderScene();
        var unlocked = 0;
        CheatsModl.Singleton.ActionUnlocked += () => unlocked++;
        var seq = CheatsBuildSettings.UnlockSequence;
        Gesture(game, 5);
        game.Host.RunSeconds(0.6);
        // This would be the sixth step, and the first of a new attempt; it counts as neither.
        Touch(game, seq[0]);
        Assert.Equal(0, Unlocker().SequenceIndex);
        // The full twelve touches now unlock once, which shows that the ignored touch left no step
        // behind to shift the new attempt.
        Gesture(game);
        Assert.Equal(1, unlocked);
    }

    /// <summary>
    /// The hold lasts 120 frames, about 2 s at 60 frames a second and four times the allowed pause,
    /// yet the next touch counts as step two. The pause is therefore not timed from the moment the
    /// finger went down.
    /// </summary>
    [Fact]
    public void Gesture_FingerHeldLong_KeepsTheAttemptAlive()
    {
        using var game = InGenderScene();
        var seq = CheatsBuildSettings.UnlockSequence;
        Touch(game, seq[0], holdFrames: 120);
        Assert.Equal(1, Unlocker().SequenceIndex);
        Touch(game, seq[1]);
        Assert.Equal(2, Unlocker().SequenceIndex);
    }

    [Fact]
    public void Gesture_TwoFingers_AreIgnoredEntirely()
    {
        using var game = InGenderScene();
        var seq = CheatsBuildSettings.UnlockSequence;
        Gesture(game, 3);
        // Two fingers: neither counted nor reset, and the speed clock is not refreshed by them.
        var a = Point(seq[3]);
        game.Host.TouchDown(0, a.X, a.Y);
        game.Host.TouchDown(1, a.X, a.Y);
        game.Host.RunFrames(3);
        game.Host.TouchUp(0);
        game.Host.TouchUp(1);
        game.Host.RunFrame();
        Assert.Equal(3, Unlocker().SequenceIndex);
        // The four frames above take about 0.07 s, so with 0.45 s more the last counted touch lies
        // about 0.52 s back, past the limit. Had the two fingers refreshed the clock, 0.45 s would
        // still be in time and the index would reach 4.
        game.Host.RunSeconds(0.45);
        Touch(game, seq[3]);
        Assert.Equal(0, Unlocker().SequenceIndex);
    }

    [Fact]
    public void Gesture_WrongQuarter_ResetsWithoutStartingAnew()
    {
        using var game = InGenderScene();
        var seq = CheatsBuildSettings.UnlockSequence;
        Gesture(game, 2);
        // Picks a quarter that differs from the third step whatever the sequence holds there.
        var wrong = seq[2] == Area.BottomLeft ? Area.UpperRight : Area.BottomLeft;
        Touch(game, wrong);
        Assert.Equal(0, Unlocker().SequenceIndex);
    }

    /// <summary>
    /// Classify counts y from the bottom, unlike Point: (640, 0) is at the bottom right. A point
    /// exactly on a middle line goes right or up, while 0.1 less on both axes lands at the bottom
    /// left.
    /// </summary>
    [Theory]
    [InlineData(640, 360, Area.UpperRight)]
    [InlineData(639.9f, 359.9f, Area.BottomLeft)]
    [InlineData(640, 0, Area.BottomRight)]
    [InlineData(0, 360, Area.UpperLeft)]
    public void Classify_MiddleLines_BelongToTheRightAndUpperHalves(float x, float y, Area expected) =>
        Assert.Equal(expected, CheatsUnlockerServ.Classify(new Vector2(x, y), W, H));

    [Fact]
    public void Toggle_FlipsSavesAndQuits_AndTheNextStartReadsIt()
    {
        using (var game = InGenderScene())
        {
            game.Host.RunFrame();
            Assert.False(CheatsModl.Singleton.TestAdsEnabled);
            Gesture(game);
            var button = Panel().GetInChildren<UiButton>()!;
            game.Host.Tap(button.ScreenRect.Center.X, button.ScreenRect.Center.Y);
            Assert.True(CheatsModl.Singleton.TestAdsEnabled);
            Assert.True(game.Host.QuitRequested);
            Assert.Equal(1, StoredSettings.GetInt("CheatsTestAdsEnabled"));
            Assert.Contains("Test Ads enabled: ON", game.Host.Drawn.Texts());

            // The second game shares the first one's data folder, so the setting can reach it
            // through what was stored there. From here the singleton and Panel are read for the
            // new game, whose panel is still hidden, hence the search among inactive objects.
            using var next = new GameFixture(dataFolder: game.DataFolder);
            next.Host.RunFrames(4);
            Assert.True(CheatsModl.Singleton.TestAdsEnabled);
            Assert.Contains("Test Ads enabled: ON", Panel().GetInChildren<UiText>(includeInactive: true)!.Text);
        }
    }

    [Fact]
    public void Panel_AfterItsSceneIsGone_UnlockTouchesNothingDestroyed()
    {
        using var game = InGenderScene();
        game.Host.RunFrame();
        var oldPanel = Panel();
        // Loading the same scene again destroys its panel and builds another, so the unlock has to
        // reach the new one and log no error over the old.
        Game.App.SceneLoader.LoadScene("genreSeletion");
        game.Host.RunFrames(3);
        Assert.True(oldPanel.IsDestroyed);
        Gesture(game);
        Assert.True(Panel().ActiveSelf);
        Assert.DoesNotContain(game.Host.Log.Recent, e => e.Level == Engine.Diagnostics.LogLevel.Error);
    }

    private static CheatsUnlockerServ Unlocker() => CheatsServ.Singleton.Runner!.Unlocker!;
}
