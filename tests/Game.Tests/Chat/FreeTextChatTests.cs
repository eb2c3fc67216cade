namespace Game.Tests.Chat;

using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Game.Chat;
using Game.Gui;
using Game.Gui.ScreenPersantage_v1f1;
using Game.Platform;
using Game.Services;
using Game.Tests.Gui;
using Game.Tests.Support;

public sealed class FreeTextChatTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so this holds the static host as it was before the
    /// test, and Dispose puts it back even when the test fails.
    /// </summary>
    private readonly string _host = StatisticsSettings.Host;

    public void Dispose() => StatisticsSettings.Host = _host;

    /// <summary>The in-world screen's part: skin, font size, then the chat with a strip between the buttons.</summary>
    private sealed class ChatScreen : Component
    {
        // As the world's keys do: Enter or T opens the chat.
        protected override void OnFrame()
        {
            // Only while the chat is closed: once it is open, Enter sends and T is ordinary text.
            if (!MyChat.Instance.InputActiv && (Controls.KeyPressed(Key.Enter) || Controls.KeyPressed(Key.T))) MyChat.Instance.OpenChat();
        }

        protected override void OnGuiPass()
        {
            MySkin.Instance.Apply();
            ScreenPersentage.AdaptFontSize();
            // The chat takes x and width from this rectangle but not its place on the y axis: it
            // puts the strip at the bottom edge of the screen.
            MyChat.Instance.OnGUIMy(new Rect(200, 0, 880, 60));
        }
    }

    private const int W = 1280, H = 720;

    private static GameFixture Chat(bool inRoom = true, bool remotePlayer = true, Engine.Application.SystemLanguage language = Engine.Application.SystemLanguage.English)
    {
        var game = new TestGame().With("Tests/chat", () =>
        {
            new SceneObject("Screen").Add<ChatScreen>();
            if (remotePlayer) new SceneObject("Remote") { Tag = MyChat.RemotePlayerTag };
        });
        var fixture = new GameFixture(game, startScene: "chat", width: W, height: H, language: language);
        GamePlatform.Rooms = new RecordingRoomConnection { IsConnected = inRoom, InRoom = inRoom };
        GlobalLevelVars.Name = "Ann";
        fixture.Host.RunFrames(2);
        return fixture;
    }

    private static MyChat C => MyChat.Instance;
    private static int P(float persents) => ScreenPersentage.PersentToPX(persents);

    /// <summary>
    /// Centre of a P(15) square at the right edge, its top P(40) above the bottom. P gives whole
    /// pixels, so dividing by 2f keeps the half.
    /// </summary>
    private static void Open(GameFixture game) => game.Host.Click(W - P(15) / 2f, H - P(40) + P(15) / 2f);
    /// <summary>
    /// Centre of the "SEND" button, P(30) wide and P(15) high, in the bottom right corner.
    /// </summary>
    private static void Send(GameFixture game) => game.Host.Click(W - P(30) / 2f, H - P(15) / 2f);

    private static void Type(GameFixture game, string text)
    {
        game.Host.Type(text);
        game.Host.RunFrame();
    }

    [Fact]
    public void NotInARoom_DrawsNothing()
    {
        using var game = Chat(inRoom: false);
        Assert.Empty(game.Host.Drawn.Overlay);
    }

    [Fact]
    public void ClosedStrip_SitsAtTheBottomWithTheCallersWidth()
    {
        using var game = Chat();
        var strip = game.Host.Drawn.Overlay.First(o => o.Text == "Hi. This is chat. You can write messages.");
        Assert.Equal(H, strip.Rect.YMax);
        Assert.Equal((200f, 880f), (strip.Rect.X, strip.Rect.Width));
    }

    [Theory]
    [InlineData("")]
    [InlineData("\nhello")]
    public void Send_EmptyOrStartingWithALineFeed_ClosesAndDiscards(string typed)
    {
        using var game = Chat();
        Open(game);
        Assert.True(C.InputActiv);
        if (typed.Length > 0)
        {
            // The line feed goes in by itself, in a frame before the word, so the text really
            // begins with it.
            game.Host.Type("\n");
            game.Host.RunFrame();
            Type(game, "hello");
        }
        Assert.Equal(typed, C.formStr);
        Send(game);
        Assert.False(C.InputActiv);
        Assert.Equal("", C.formStr);
        Assert.Equal("", C.StringToSend);
        // DefaultIfEmpty gives an empty list one null element, so this holds for an empty list.
        // The welcome text isn't kept in chatList.
        Assert.Single(C.chatList.DefaultIfEmpty());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Send_TypedLine_ShowsAtOnceStaysOpenReportsAndQueuesOnlyWithOthers(bool remotePlayer)
    {
        using var sink = new FormSink();
        StatisticsSettings.Host = sink.Host;
        using var game = Chat(remotePlayer: remotePlayer);
        Open(game);
        Type(game, "50% & more 🦊★");
        Send(game);
        Assert.True(C.InputActiv);
        Assert.Equal("", C.formStr);
        Assert.Equal("Ann: 50% & more 🦊★", C.smallChatString);
        game.Host.RunFrame();
        Assert.Equal(new[] { "***", "Ann: 50% & more 🦊★" }, C.chatListBigWindow.Take(2));
        Assert.Equal(remotePlayer ? "Ann: 50% & more 🦊★" : "", C.StringToSend);
        var until = DateTime.UtcNow.AddSeconds(10);
        while (sink.Received.Count == 0 && DateTime.UtcNow < until)
        {
            game.Host.RunFrame();
            Thread.Sleep(2);
        }
        Assert.EndsWith(": Ann: 50% & more 🦊★", Assert.Single(sink.Received).Data);
    }

    [Theory]
    [InlineData("hi 😀 ★ → 🦊 ♞", false)]
    // No font of the game has U+2705 or U+10FFFD: the history says so under the line, which still goes exactly as typed.
    [InlineData("ok \u2705", true)]
    [InlineData("\U0010FFFD", true)]
    public void Send_EmojiAndSymbols_GoExactlyAsTyped_AndALineWithCharactersNoFontHasGetsANote(string typed, bool note)
    {
        using var game = Chat();
        Open(game);
        Type(game, typed);
        Send(game);
        game.Host.RunFrame();
        Assert.Equal("Ann: " + typed, C.StringToSend);
        Assert.Equal("Ann: " + typed, C.smallChatString);
        var block = C.chatListBigWindow.Skip(1).TakeWhile(l => l != "***").ToArray();
        Assert.Equal("Ann: " + typed, block[0]);
        const string Note = "(Some characters cannot be shown)";
        Assert.Equal(note, block.Contains(Note));
        Assert.Equal(note, game.Host.Drawn.Texts().Contains(Note));
    }

    [Fact]
    public void Received_LineWithCharactersNoFontHas_GetsTheNoteInRussianToo()
    {
        using var game = Chat(language: Engine.Application.SystemLanguage.Russian);
        C.AddReplick("Bob: \u2705");
        game.Host.RunFrame();
        Assert.Equal(new[] { "***", "Bob: \u2705", "(Некоторые символы не могут быть показаны)" }, C.chatListBigWindow.Take(3));
    }

    [Fact]
    public void Received_TwoBetweenPasses_ArriveInOrderExactlyAsSent()
    {
        using var game = Chat();
        C.AddReplick("Bob: hi");
        C.AddReplick("Eve: hello");
        game.Host.RunFrame();
        // Newest first, each message led by a "***" row; the last "***" belongs to the welcome
        // text.
        Assert.Equal(new[] { "***", "Eve: hello", "***", "Bob: hi", "***" }, C.chatListBigWindow.Take(5));
        Assert.Equal("Eve: hello", C.smallChatString);
        // The log has one line for the scene's chat, written as it ends, and none for each line received.
        Assert.DoesNotContain(game.Host.Log.Recent, e => e.Text.Contains("hello", StringComparison.Ordinal));
        // Quitting ends the scene, which is when the summary line with both counts is written.
        game.Host.Runtime.DeliverQuit();
        Assert.True(game.Host.Log.Contains("Chat lines received in this scene: 2, sent: 0."));
    }

    [Fact]
    public void OpenChat_KeepsTheKeyboardOnTheInput()
    {
        using var game = Chat();
        Open(game);
        // A click on the world view above the history would take focus from a plain text area.
        game.Host.Click(100, 100);
        Assert.True(C.InputActiv);
        Type(game, "x");
        // Focus is checked by its effect, the typed letter arriving, and then by the name of the
        // focused control.
        Assert.Equal("x", C.formStr);
        Assert.Equal(MyChat.InputControlName, Engine.Gui.Gui.GetNameOfFocusedControl());
    }

    [Fact]
    public void Keys_ShiftEnterBreaksTheLine_EnterSends_EscapeCloses_AndOpenChatTakesNoKeyOfItsFrame()
    {
        using var game = Chat();
        // The key that opens the chat (Enter or T in the world) is neither typed nor sent.
        game.Host.TapKey(Key.T);
        game.Host.Type("t");
        game.Host.RunFrame();
        Assert.True(C.InputActiv);
        Assert.Equal("", C.formStr);

        Type(game, "x");
        // Shift stays down over the frame in which Enter is handled; released earlier, Enter would
        // send "x".
        game.Host.KeyDown(Key.LeftShift);
        game.Host.TapKey(Key.Enter);
        game.Host.RunFrame();
        game.Host.KeyUp(Key.LeftShift);
        Type(game, "y");
        Assert.Equal("x\ny", C.formStr);
        game.Host.TapKey(Key.Enter);
        game.Host.RunFrame();
        Assert.Equal("Ann: x\ny", C.chatList[0]);
        Assert.Equal("Ann: x\ny", C.StringToSend);
        Assert.Equal("", C.formStr);
        Assert.True(C.InputActiv);

        Type(game, "draft");
        game.Host.TapKey(Key.Escape);
        game.Host.RunFrame();
        Assert.False(C.InputActiv);
        // Closing must also let go of the keyboard focus, or later keys would still go to the
        // hidden input.
        Assert.Equal("", Engine.Gui.Gui.GetNameOfFocusedControl());
        Assert.Single(C.chatList);

        // Enter opens it again, and with nothing typed closes it, as "SEND" does.
        game.Host.TapKey(Key.Enter);
        game.Host.RunFrame();
        Assert.True(C.InputActiv);
        // Escape keeps the unsent text, so it is back when the chat opens again.
        Assert.Equal("draft", C.formStr);
        C.formStr = "";
        game.Host.TapKey(Key.Enter);
        game.Host.RunFrame();
        Assert.False(C.InputActiv);
    }

    [Fact]
    public void Draft_GrowsUpwardsLineByLine_ToItsLimit_ThenShowsItsLastLines_AndTheHistoryEndsAboveIt()
    {
        using var game = Chat();
        Open(game);
        game.Host.RunFrame();
        var oneLine = C.DraftRect;
        Assert.Equal(new Rect(0, H - P(15), W - P(30), P(15)), oneLine);
        var heights = new List<float>();
        var line = "a line";
        for (var i = 0; i < 8; i++)
        {
            if (i > 0)
            {
                game.Host.KeyDown(Key.LeftShift);
                game.Host.TapKey(Key.Enter);
                game.Host.RunFrame();
                game.Host.KeyUp(Key.LeftShift);
            }
            // The fourth line is long enough to wrap: a wrapped line counts as a line.
            Type(game, i == 3 ? string.Join(" ", Enumerable.Repeat("words", 60)) : line + i);
            game.Host.RunFrame();
            heights.Add(C.DraftRect.Height);
            Assert.Equal(H, C.DraftRect.YMax);
            Assert.Equal(C.DraftRect.Y, C.HistoryRect.YMax);
        }
        // Two lines fit the button-high box; from the third on it grows, up to five lines and no further.
        Assert.Equal(P(15), heights[0]);
        Assert.Equal(P(15), heights[1]);
        Assert.True(heights[2] > heights[1] && heights[3] > heights[2], string.Join(", ", heights));
        Assert.Equal(heights[3], heights[7]);
        var draft = game.Host.Drawn.Overlay.Single(o => o.Kind == OverlayKind.Text && o.Source == "textarea");
        var size = draft.FontSize;
        Assert.InRange(draft.Clip!.Value.Height - FontMetrics.BlockHeight(size, MyChat.MostDraftLines), -0.5f, 0.5f);
        // Beyond the limit the last lines show, where the typing goes on.
        var block = ScreenLayout.Block(draft);
        Assert.InRange(block.YMax - draft.Clip!.Value.YMax, -FontMetrics.LineGap - 0.5f, 0.5f);
        Assert.EndsWith("a line7", draft.Text, StringComparison.Ordinal);

        // Sent, the draft is empty and the box a button high again.
        game.Host.TapKey(Key.Enter);
        game.Host.RunFrame();
        Assert.Equal(oneLine, C.DraftRect);
    }

    [Fact]
    public void ChAndSend_HaveTheirCaptionsCentred_AsTheWorldsButtonsDo()
    {
        using var game = Chat();
        AssertCentred(game, "CH");
        Open(game);
        game.Host.RunFrame();
        AssertCentred(game, "SEND");
    }

    private static void AssertCentred(GameFixture game, string caption)
    {
        var overlay = game.Host.Drawn.Overlay;
        var i = overlay.FindIndex(o => o.Text == caption);
        var button = overlay[i - 1].Rect;
        var text = ScreenLayout.Block(overlay[i]);
        Assert.InRange(text.Center.X - button.Center.X, -1f, 1f);
        Assert.InRange(text.Center.Y - button.Center.Y, -1f, 1f);
    }

    [Fact]
    public void ClosedStrip_ShowsWhatFitsOfALongMessage_WithinItself()
    {
        using var game = Chat();
        // Forty words make 359 characters, far more than the strip can show, and the added second
        // line must not push text out of it either.
        var words = string.Join(" ", Enumerable.Repeat("messages", 40));
        C.AddReplick("Bob: " + words + "\nand a second line");
        game.Host.RunFrame();
        var strip = game.Host.Drawn.Overlay.Single(o => o.Text?.StartsWith("Bob: ", StringComparison.Ordinal) == true);
        Assert.EndsWith("\u2026", strip.Text);
        Assert.DoesNotContain("mes\n", strip.Text);
        var lines = new List<TextLine>();
        // Breaks the shown text again with the strip's own font size, wrapping and width, then
        // checks that the resulting lines fit its height and width.
        TextLayout.Break(strip.Text!, strip.FontSize, strip.WordWrap, strip.Rect.Width, lines);
        Assert.True(FontMetrics.BlockHeight(strip.FontSize, lines.Count) <= strip.Rect.Height);
        Assert.All(lines, l => Assert.True(l.Width <= strip.Rect.Width));
    }
}
