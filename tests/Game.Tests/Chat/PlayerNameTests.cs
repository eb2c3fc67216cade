namespace Game.Tests.Chat;

using Engine.Core;
using Engine.Settings;
using Game.Chat;
using Game.Tests.Support;

public class PlayerNameTests
{
    /// <summary>Draws the entry screen in every pass, as the in-world screen does, and counts confirmations.</summary>
    private sealed class EntryScreen : Component
    {
        /// <summary>
        /// Counts the passes in which OnGUIMy returned true, so an expected 1 also proves that one
        /// press confirms in one pass only.
        /// </summary>
        public int Confirmed;

        protected override void OnGuiPass()
        {
            Game.Gui.MySkin.Instance.Apply();
            if (GUIEnterName2.Instance.OnGUIMy()) Confirmed++;
        }
    }

    /// <summary>
    /// Passing the DataFolder of an earlier game lets the new one find the settings that game
    /// stored.
    /// </summary>
    private static GameFixture World(string? folder = null) =>
        new(new TestGame().With("Tests/names", () => new SceneObject("Screen").Add<EntryScreen>()), startScene: "names", dataFolder: folder);

    // The field sits above the Play button; both are centred. On 1280 × 720 one unit is 7.2 pixels.
    private const float FieldX = 640, FieldY = 720 - 36 - 108 - 36 - 79 / 2f, ButtonY = 720 - 36 - 108 / 2f;

    private static void Type(GameFixture game, string text)
    {
        game.Host.Click(FieldX, FieldY);
        game.Host.Type(text);
        game.Host.RunFrame();
    }

    /// <summary>
    /// Press and release go into separate frames, so the button sees a finger go down and then
    /// lift.
    /// </summary>
    private static void PressPlay(GameFixture game)
    {
        game.Host.TouchDown(1, FieldX, ButtonY);
        game.Host.RunFrame();
        game.Host.TouchUp(1);
        game.Host.RunFrame();
    }

    private const string Refused = "Letters, digits and symbols only: no spaces or punctuation";
    private const string CannotShow = "Some characters cannot be shown";
    private const string TooLong = "24 characters at most";

    [Theory]
    [InlineData(" Ann Lee!", "AlexAnnLee", Refused)]
    [InlineData("@", "Alex", Refused)]
    [InlineData("Саша2", "AlexСаша2", "")]
    [InlineData("Ann😀★→🦊", "AlexAnn😀★→🦊", "")]
    // No font of the game has U+2705.
    [InlineData("A\u2705", "AlexA", CannotShow)]
    public void Typing_KeepsWhatANameMayHold_AndSaysWhyTheRestIsRefused(string typed, string field, string hint)
    {
        using var game = World();
        game.Host.RunFrame();
        Type(game, typed);
        Assert.Equal(field, GUIEnterName2.Instance.playerName);
        Assert.Equal(hint, GUIEnterName2.Instance.Refusal);
        if (hint != "") Assert.Contains(hint, game.Host.Drawn.Texts());
    }

    [Fact]
    public void TypingRightAfterTheScreenShows_ReplacesTheShownName_AndEnterJoinsWithIt()
    {
        using var game = World();
        game.Host.RunFrame();
        game.Host.Type("Bob🙂");
        game.Host.RunFrame();
        game.Host.TapKey(Engine.Input.Key.Enter);
        game.Host.RunFrame();
        Assert.Equal(1, SceneObject.FindComponent<EntryScreen>()!.Confirmed);
        Assert.Equal("Bob🙂", GlobalLevelVars.Name);
        Assert.Equal("Bob🙂", StoredSettings.GetString("playerName"));
    }

    [Fact]
    public void TheTwentyFifthCharacter_IsRefused_TheFieldShakesAndAHintSays24AtMost()
    {
        using var game = World();
        game.Host.RunFrame();
        var field = game.Host.Drawn.Overlay.First(o => o.Source == "textfield").Rect;
        // Emoji count as one character each, though each is two UTF-16 units.
        var name = string.Concat(Enumerable.Repeat("🦊", 23)) + "a";
        game.Host.Type(name);
        game.Host.RunFrame();
        Assert.Equal(name, GUIEnterName2.Instance.playerName);
        Assert.Equal("", GUIEnterName2.Instance.Refusal);
        game.Host.Type("b");
        game.Host.RunFrame();
        Assert.Equal(name, GUIEnterName2.Instance.playerName);
        Assert.Contains(TooLong, game.Host.Drawn.Texts());
        game.Host.RunFrame();
        Assert.NotEqual(field.X, game.Host.Drawn.Overlay.First(o => o.Source == "textfield").Rect.X);
        // Typed all in one frame, as a fast typist or a paste does, the excess is refused all the same.
        game.Host.Type(new string('c', 40));
        game.Host.RunFrame();
        Assert.Equal(name, GUIEnterName2.Instance.playerName);
        // The shake settles and the hint goes.
        game.Host.RunSeconds(2.5);
        Assert.Equal(field, game.Host.Drawn.Overlay.First(o => o.Source == "textfield").Rect);
        Assert.DoesNotContain(TooLong, game.Host.Drawn.Texts());
    }

    [Fact]
    public void StoredNameTooLong_LoadsCutTo24Characters()
    {
        using var game = World();
        StoredSettings.SetString("playerName", new string('z', 30));
        game.Host.RunFrame();
        Assert.Equal(new string('z', 24), GUIEnterName2.Instance.playerName);
    }

    [Fact]
    public void Play_StoresTheNameAndFlagsIt_AndTheNextRunShowsIt()
    {
        using var game = World();
        game.Host.RunFrame();
        Assert.Equal("Alex", GUIEnterName2.Instance.playerName);
        Type(game, "7");
        PressPlay(game);
        var screen = SceneObject.FindComponent<EntryScreen>()!;
        Assert.Equal(1, screen.Confirmed);
        Assert.True(EnterNameBase.Instance().NameWasEntered);
        Assert.True(GUIEnterName2.Instance.wasEntaredName);
        Assert.Equal("Alex7", GlobalLevelVars.Name);
        Assert.Equal("Alex7", StoredSettings.GetString("playerName"));

        // The first game is not disposed until the method ends, so the name must be readable
        // without its shutdown. The entered flag, unlike the name, does not carry over.
        using var next = World(game.DataFolder);
        next.Host.RunFrame();
        Assert.Equal("Alex7", GUIEnterName2.Instance.playerName);
        Assert.False(EnterNameBase.Instance().NameWasEntered);
    }

    private const string Hint = "Type a name: letters or digits.";

    [Fact]
    public void EmptyName_CannotBeConfirmed_PlayIsDimmedWithAHint_UntilALetterIsTyped()
    {
        using var game = World();
        game.Host.RunFrame();
        Assert.DoesNotContain(Hint, game.Host.Drawn.Texts());
        game.Host.Click(FieldX, FieldY);
        // One key a frame: a key pressed twice within one frame counts once.
        for (var i = 0; i < 4; i++)
        {
            game.Host.TapKey(Engine.Input.Key.Backspace);
            game.Host.RunFrame();
        }
        Type(game, "!@ ");
        Assert.Equal("", GUIEnterName2.Instance.playerName);
        game.Host.RunSeconds(2.5);
        PressPlay(game);
        game.Host.TapKey(Engine.Input.Key.Enter);
        game.Host.RunFrame();
        var screen = SceneObject.FindComponent<EntryScreen>()!;
        Assert.Equal(0, screen.Confirmed);
        Assert.False(EnterNameBase.Instance().NameWasEntered);
        Assert.Equal("absent", StoredSettings.GetString("playerName", "absent"));
        var hint = game.Host.Drawn.Overlay.Single(o => o.Text == Hint);
        var play = game.Host.Drawn.Overlay.Single(o => o.Text == "Play");
        Assert.True(play.Color.A < 0.5f, "Play is drawn dimmed");
        Assert.True(hint.Rect.YMax <= FieldY - 79 / 2f, "the hint stands above the field");

        Type(game, "Я");
        Assert.DoesNotContain(Hint, game.Host.Drawn.Texts());
        Assert.Equal(1f, game.Host.Drawn.Overlay.Single(o => o.Text == "Play").Color.A);
        PressPlay(game);
        Assert.Equal(1, screen.Confirmed);
        Assert.Equal("Я", StoredSettings.GetString("playerName"));
    }

    [Fact]
    public void Enter_ConfirmsTheName_AsPlayDoes()
    {
        using var game = World();
        game.Host.RunFrame();
        Type(game, "B");
        game.Host.TapKey(Engine.Input.Key.Enter);
        game.Host.RunFrame();
        Assert.Equal(1, SceneObject.FindComponent<EntryScreen>()!.Confirmed);
        Assert.Equal("AlexB", GlobalLevelVars.Name);
    }

    [Fact]
    public void StoredNameWithASpace_LoadsFilteredAndIsCurrentAtOnce()
    {
        using var game = World();
        // Stored after the game is built but before its first frame, so the first draw loads it.
        // No confirmation follows: loading alone makes the name current.
        StoredSettings.SetString("playerName", "Bob 7");
        Assert.Equal("NO NAME", GlobalLevelVars.Name);
        game.Host.RunFrame();
        Assert.Equal("Bob7", GlobalLevelVars.Name);
        Assert.Equal("Bob7", GUIEnterName2.Instance.playerName);
    }
}
