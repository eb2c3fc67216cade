namespace Game.Tests.Chat;

using Engine.Application;
using Engine.Core;
using Engine.Gui;
using Game.Chat;
using Game.Gui;
using Game.Gui.ScreenPersantage_v1f1;
using Game.Platform;
using Game.Tests.Support;

public class PhraseChatTests
{
    /// <summary>The in-world screen's part: the shared skin, the default font size, then the chat, in every pass.</summary>
    private sealed class ChatScreen : Component
    {
        protected override void OnGuiPass()
        {
            MySkin.Instance.Apply();
            ScreenPersentage.AdaptFontSize();
            MyChatReplacement.Instance.OnGUIMy();
        }
    }

    private const int W = 1280, H = 720;

    /// <summary>
    /// Room and name are set before the only frame that runs here. That frame creates the chat, so
    /// a test that needs its welcome text must run another.
    /// </summary>
    private static GameFixture Chat(bool inRoom = true, bool otherPlayer = true, SystemLanguage language = SystemLanguage.English)
    {
        var game = new TestGame().With("Tests/chat", () =>
        {
            new SceneObject("Screen").Add<ChatScreen>();
            if (otherPlayer) new SceneObject("Remote") { Tag = MyChatReplacement.OtherPlayersTag };
        });
        var fixture = new GameFixture(game, startScene: "chat", width: W, height: H, language: language);
        GamePlatform.Rooms = new RecordingRoomConnection { IsConnected = inRoom, InRoom = inRoom };
        GlobalLevelVars.Name = "Ann";
        fixture.Host.RunFrame();
        return fixture;
    }

    private static MyChatReplacement C => MyChatReplacement.Instance;
    private static int P(float persents) => ScreenPersentage.PersentToPX(persents);

    /// <summary>
    /// Centre of the "Ch" button, a P(15) square at the right edge with its top P(40) above the
    /// bottom.
    /// </summary>
    private static void OpenChat(GameFixture game) => game.Host.Click(W - P(15) / 2f, H - P(40) + P(15) / 2f);
    private static void PressSend(GameFixture game) => game.Host.Click(W - P(30) / 2f, H - P(15) / 2f);
    /// <summary>
    /// A point in the bottom bar well to the left of "SEND", where the selector lies.
    /// </summary>
    private static void PressSelector(GameFixture game) => game.Host.Click(100, H - P(15) / 2f);
    /// <summary>
    /// A point in the history area; with a phrase chosen, a tap here sends it just as "SEND" does.
    /// </summary>
    private static void TapHistory(GameFixture game) => game.Host.Click(100, 100);

    /// <summary>Picks the first phrase of the picker's list (it starts at the top of the list).</summary>
    private static void PickFirstPhrase(GameFixture game) => game.Host.Click(60, MyChat_Settings.SmallChatLineHeightGet() + 6 + 10);

    [Fact]
    public void NotInARoom_DrawsNothingAndTakesNoInput()
    {
        using var game = Chat(inRoom: false);
        game.Host.RunFrame();
        Assert.Empty(game.Host.Drawn.Overlay);
        // Clicks where the button would be: outside a room it must be neither drawn nor active.
        OpenChat(game);
        Assert.False(C.InputActiv);
    }

    [Fact]
    public void Closed_ShowsTheWelcomeInTheStrip_AndChOpensWithTheEvent()
    {
        using var game = Chat();
        // The chat is made in the first pass and starts in the next frame.
        game.Host.RunFrame();
        // Here phrases are picked, not written.
        Assert.Contains("Hi. This is chat. You can send ready-made phrases.", game.Host.Drawn.Texts());
        var opened = 0;
        C.Event_ChatHistoryOpened += () => opened++;
        OpenChat(game);
        Assert.True(C.InputActiv);
        Assert.Equal(1, opened);
        game.Host.RunFrame();
        Assert.Contains("SEND", game.Host.Drawn.Texts());
        Assert.Contains("-- Select --", game.Host.Drawn.Texts());
        // Broken to the history panel's width, the whole window's: the welcome is one line.
        Assert.Equal(["***", "Hi. This is chat. You can send ready-made phrases."], C.chatListBigWindow);
    }

    /// <summary>
    /// With "-- Select --" still in the field, "SEND" acts as a close button: the closed event
    /// comes once and nothing is queued.
    /// </summary>
    [Fact]
    public void SendWithNothingChosen_ClosesAndSendsNothing()
    {
        using var game = Chat();
        var closed = 0;
        C.Event_ChatHistoryClosed += () => closed++;
        OpenChat(game);
        PressSend(game);
        Assert.False(C.InputActiv);
        Assert.Equal(1, closed);
        Assert.Equal("", C.StringToSend);
    }

    /// <summary>
    /// Covers both ways of sending with another player there, and "SEND" once without. The line
    /// always enters the player's own history; only the queue depends on others.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void ChosenPhrase_SendOrTapOnTheHistory_AddsItAndQueuesItOnlyWithOthersPresent(bool bySend, bool otherPlayer)
    {
        using var game = Chat(otherPlayer: otherPlayer);
        OpenChat(game);
        PressSelector(game);
        Assert.True(C.selectFrazeIsActive);
        // The picker opens with the click but needs a frame before its list can be clicked.
        game.Host.RunFrame();
        PickFirstPhrase(game);
        Assert.False(C.selectFrazeIsActive);
        Assert.Equal((0, "Hi everyone!"), (C.frazeIndexSelected, C.formStr));
        if (bySend) PressSend(game);
        else TapHistory(game);
        Assert.True(C.InputActiv);
        Assert.Equal("Ann: Hi everyone!", C.smallChatString);
        Assert.Equal("Ann: Hi everyone!", C.chatList[0]);
        // What goes out is the sender's name and the phrase's index, "Ann@0", not the text, so
        // each receiver can show the phrase in their own language.
        Assert.Equal(otherPlayer ? "Ann@0" : "", C.StringToSend);
        Assert.Equal("-- Select --", C.formStr);
        // Index 0 is also the first phrase, so it can't mean "nothing chosen"; the text in formStr
        // tells the two apart.
        Assert.Equal(0, C.frazeIndexSelected);
    }

    [Fact]
    public void Keys_EnterSendsTheChosenPhrase_EscapeClosesEvenFromThePicker()
    {
        using var game = Chat();
        var closed = 0;
        C.Event_ChatHistoryClosed += () => closed++;
        OpenChat(game);
        PressSelector(game);
        game.Host.RunFrame();
        // Enter in the picker chooses nothing.
        game.Host.TapKey(Engine.Input.Key.Enter);
        game.Host.RunFrame();
        Assert.True(C.selectFrazeIsActive);
        PickFirstPhrase(game);
        game.Host.TapKey(Engine.Input.Key.Enter);
        game.Host.RunFrame();
        Assert.Equal(("Ann: Hi everyone!", "Ann@0"), (C.chatList[0], C.StringToSend));
        Assert.True(C.InputActiv);

        PressSelector(game);
        game.Host.RunFrame();
        // One Escape must close picker and chat together and raise the closed event once, not step
        // back from the picker first.
        game.Host.TapKey(Engine.Input.Key.Escape);
        game.Host.RunFrame();
        Assert.False(C.InputActiv);
        Assert.False(C.selectFrazeIsActive);
        Assert.Equal(1, closed);
    }

    /// <summary>
    /// Index 12 is looked up in the receiver's table; Ukrainian uses the Russian one.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.English, "Bob: Let’s be friends!")]
    [InlineData(SystemLanguage.Russian, "Bob: Будем дружить?")]
    [InlineData(SystemLanguage.Ukrainian, "Bob: Будем дружить?")]
    public void ReceivedIndex_IsShownFromTheReceiversOwnTable(SystemLanguage language, string line)
    {
        using var game = Chat(language: language);
        C.AddReplickByIndex("Bob", 12);
        Assert.Equal(line, C.chatList[0]);
        // The tables have 50 entries, so 0 to 49 are valid. 50 and -1 fall just outside and must
        // be dropped without an exception or a line.
        C.AddReplickByIndex("Bob", 50);
        C.AddReplickByIndex("Bob", -1);
        Assert.Single(C.chatList);
    }

    /// <summary>
    /// chatList is capped at 5000, so after 5002 messages the two oldest, "a: one" and "b: two",
    /// are gone and "m0" is last. The displayed history has no such cap.
    /// </summary>
    [Fact]
    public void Messages_TwoBetweenPassesArriveInOrder_AndTheCapDropsTheOldestButKeepsTheHistory()
    {
        using var game = Chat();
        C.AddReplick("a: one");
        C.AddReplick("b: two");
        game.Host.RunFrame();
        Assert.Equal(new[] { "***", "b: two", "***", "a: one", "***" }, C.chatListBigWindow.Take(5));
        // Two messages take four rows, a "***" and a line each; the rest is the welcome text with
        // its own "***".
        var welcomeLines = C.chatListBigWindow.Count - 4;
        for (var i = 0; i < 5000; i++) C.AddReplick("m" + i);
        game.Host.RunFrame();
        Assert.Equal(5000, C.chatList.Count);
        Assert.Equal("m4999", C.chatList[0]);
        Assert.Equal("m0", C.chatList[^1]);
        // Each of the 5002 messages takes two rows, 10004 in all, and the welcome rows come on
        // top.
        Assert.Equal(2 * 5002 + welcomeLines, C.chatListBigWindow.Count);
    }

    [Theory]
    [InlineData(SystemLanguage.English, "Ann: You can write messages to everyone who plays in this room with you")]
    [InlineData(SystemLanguage.Russian, "Аня: Ты можешь отправлять сообщения всем, кто играет в этой комнате")]
    public void LineBreaking_BreaksAtSpaces_AndCutsOnlyAWordLongerThanTheLine(SystemLanguage language, string message)
    {
        using var game = Chat(language: language);
        var limit = W - ChatHistory.ViewInset;
        var style = MySkin.Instance.SkinMy!.Label;
        C.chatListBigWindow.Clear();
        C.CalculateChatLists(message);
        var lines = C.chatListBigWindow.Skip(1).ToList();
        Assert.True(lines.Count >= 2);
        // Every break stands where a space was, and every line keeps within the limit.
        Assert.Equal(message, string.Join(" ", lines));
        Assert.All(lines, l => Assert.True(style.CalcSize(l).X <= limit, l));

        var word = new string('ж', 60);
        C.chatListBigWindow.Clear();
        C.CalculateChatLists("a " + word + " b");
        lines = C.chatListBigWindow.Skip(1).ToList();
        Assert.Equal("a", lines[0]);
        Assert.Equal(word + "b", string.Concat(lines.Skip(1)).Replace(" ", ""));
        Assert.All(lines, l => Assert.True(style.CalcSize(l).X <= limit, l));

        // A line break inside a message begins a display line of its own.
        C.chatListBigWindow.Clear();
        C.CalculateChatLists("Ann: one\ntwo\n\nfour\n");
        Assert.Equal(["***", "Ann: one", "two", "", "four"], C.chatListBigWindow);
    }

    /// <summary>
    /// Only the index is sent, so both tables need the same length and order or a receiver would
    /// see another phrase. The trailing space, the dash and the curly apostrophe are part of the
    /// entries.
    /// </summary>
    [Fact]
    public void Tables_HaveFiftyIndexAlignedEntriesQuotedExactly()
    {
        var en = EN_MyChatReplacement_Frazes.GetFrazesArray();
        var ru = RU_MyChatReplacement_Frazes.GetFrazesArray();
        Assert.Equal((50, 50), (en.Length, ru.Length));
        Assert.Equal("Thanks. ", en[25]);
        Assert.Equal("У меня большие \u2013 максимум.", ru[18]);
        Assert.Equal("Let\u2019s meet at the tower.", en[4]);
    }

    /// <summary>
    /// Case is ignored: "ВСТ" finds a phrase beginning with it at index 0. "Здравствуйте." only
    /// contains "вст", so it comes after those, at index 2. Empty or unmatched input gives the
    /// whole table in its own order, so the picker is never empty.
    /// </summary>
    [Theory]
    [InlineData("", 0, "Всем привет.")]
    [InlineData("qqq", 0, "Всем привет.")]
    [InlineData("ВСТ", 0, "Встретимся на башне.")]
    [InlineData("вст", 2, "Здравствуйте.")]
    public void PhraseSearch_BeginningsFirstThenContaining_ElseTheWholeTable(string input, int index, string expected)
    {
        var sort = new SortFrazes { LastInput = input };
        var table = RU_MyChatReplacement_Frazes.GetFrazesArray();
        // Search takes its text from LastInput, which must be set first, and leaves the result in
        // sortedrazes.
        sort.Search(table);
        Assert.Equal(expected, sort.sortedrazes[index]);
        if (input is "" or "qqq") Assert.Equal(table, sort.sortedrazes);
    }
}
