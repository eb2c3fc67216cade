/*
 * Checks the text protocol that carries gestures, poses, chat and wing changes between players. A
 * send is a row of items, each a type number, a percent sign, a payload and a closing ampersand.
 * The local side queues items in GlobalLevelVars.stringToSendBN and WriteViewText empties that
 * queue, adding the pose last; ReadViewText on the remote copy splits the text and applies it.
 * Both players live in one scene and share the chat singletons, so tests clear the queue or the
 * chat list where leftovers would blur the result.
 */
namespace Game.Tests.World;

using Engine.Animation;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Rendering;
using Game.Chat;
using Game.World;
using static Game.Tests.World.ControllerTestPlayer;

public class DispatchTests
{
    /// <summary>
    /// Hands the text straight to the remote copy's sender, so parsing is tested without a network.
    /// </summary>
    private static void Receive(string text) => Sender("Remote").ReadViewText(text);

    /// <summary>
    /// Free text (3) is dropped when it is just "null" or holds a raw percent sign, yet "null"
    /// inside a line is kept. A phrase (4) needs exactly one name and one index: with the index
    /// missing or an extra @ it adds nothing. Items of other types add no chat.
    /// </summary>
    [Theory]
    [InlineData("", null, null)]
    [InlineData("&&", null, null)]
    [InlineData("7%x&1%x&-1%x&", null, null)]
    [InlineData("3%null&", null, null)]
    [InlineData("3%Ann: null&", "Ann: null", null)]
    [InlineData("4%Ann@2&", null, 2)]
    [InlineData("4%Ann&", null, null)]
    [InlineData("4%A@n@2&", null, null)]
    [InlineData("4%null&", null, null)]
    [InlineData("3%50%off&", null, null)]
    public void ChatItems_AddOnlyWellFormedLines(string send, string? chatLine, int? phrase)
    {
        using var g = Start();
        var chat = MyChat.Instance;
        var phrases = MyChatReplacement.Instance;
        Receive(send);
        Assert.Equal(chatLine is null ? [] : [chatLine], chat.chatList);
        // Only the index travels; the words come from the receiver's own localized list.
        Assert.Equal(phrase is { } i ? ["Ann: " + phrases.FrazesLocalized[i]] : [], phrases.chatList);
    }

    [Fact]
    public void MalformedItems_AreDroppedWithoutDisturbingTheRest()
    {
        using var g = Start();
        ApplyGenre("Remote");
        // Three of the five items are bad: a phrase index that is no number, a raw percent sign
        // that makes three groups, and an item with no percent sign. The chat line and gesture 3
        // between them must still arrive.
        Receive("4%Ann@x&3%50%off&3%hi&0%3&9&");
        Assert.Equal(["hi"], MyChat.Instance.chatList);
        Assert.Empty(MyChatReplacement.Instance.chatList);
        Assert.True(Animator("Remote").GetBool("hello"));
        var logs = g.Game.Host.Log.Recent.ToList();
        Assert.Contains(logs, e => e.Level == LogLevel.Error && e.Text == "groupItemsArray.Length > 2");
        // Received chat lines write nothing to the log: a busy room would fill it.
        Assert.DoesNotContain(logs, e => e.Text.StartsWith("TranslateGroupItem", StringComparison.Ordinal));
    }

    [Fact]
    public void GestureAndPose_AcrossAnEmptyPart_BothArrive_AndTheCopyAppearsAtThePose()
    {
        using var g = Start();
        ApplyGenre("Remote");
        var copy = Player("Remote");
        // A copy stays invisible until its first pose, so it is not seen standing at a place the
        // owner never was.
        Assert.All(Renderers(copy), r => Assert.False(r.Enabled));
        Receive("0%3&&2%1@2@3@0@90@0&");
        Assert.True(Animator("Remote").GetBool("hello"));
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.Equal(90f, copy.Transform.EulerAngles.Y, 3);
        Assert.Contains(Renderers(copy), r => r.Enabled);
    }

    [Fact]
    public void TwoGesturesInOneSend_LeaveTheCopyInTheLast()
    {
        using var g = Start();
        ApplyGenre("Remote");
        // Gesture 3 sets "hello" and gesture 2 sets "claping"; the later item must also clear what
        // the earlier one set.
        Receive("0%3&0%2&");
        Assert.False(Animator("Remote").GetBool("hello"));
        Assert.True(Animator("Remote").GetBool("claping"));
    }

    [Fact]
    public void Smoothing_MovesAFifthOfTheWayPerFrame_AfterTheFirstPosePlacesTheCopy()
    {
        using var g = Start();
        var copy = Player("Remote").Transform;
        // The first pose places the copy at 10 at once and the second only sets the target to 0.
        // Each frame then keeps four fifths of the distance: 10, 8, 6.4.
        Receive("2%10@0@0@0@0@0&");
        Receive("2%0@0@0@0@0@0&");
        Assert.Equal(10f, copy.Position.X, 4);
        g.Game.Host.RunFrame();
        Assert.Equal(8f, copy.Position.X, 4);
        g.Game.Host.RunFrame();
        Assert.Equal(6.4f, copy.Position.X, 4);
        // An unreadable pose leaves the old target standing, so the copy goes on from 6.4 to 5.12.
        Receive("2%oops&");
        g.Game.Host.RunFrame();
        Assert.Equal(5.12f, copy.Position.X, 4);
    }

    [Fact]
    public void LocalQueue_OpenAndCloseWingsBetweenTwoTicks_GoesOutWithThePoseLast_AndDrivesTheCopy()
    {
        using var g = Start();
        ApplyGenre("Remote");
        var local = Player("Player");
        // Drops what the start frame queued, so the exact prefix below holds only this test's
        // items.
        GlobalLevelVars.stringToSendBN = "";
        local.Get<Engine.Physics.RigidBody>()!.Velocity = new Vector3(0, 0, 1);
        g.Game.Host.RunFrame();
        var wings = Controller("Player").windManager!;
        wings.IsActive = true;
        // Both changes are queued before one write. If the queue kept only the latest, the opening
        // would be lost.
        CP_PA_W_NetworkDataSender.SendDataByType(CP_PA_W_DataSendTypes.WINGS_ON, "");
        wings.IsActive = false;
        CP_PA_W_NetworkDataSender.SendDataByType(CP_PA_W_DataSendTypes.WINGS_OFF, "");

        var sent = Sender("Player").WriteViewText();

        Assert.StartsWith("0%1&5%&6%&2%", sent);
        // Cutting off the known prefix and the closing ampersand leaves just the packed pose.
        Assert.Equal(CP_PA_W_PackerPPPEEE.Pack(local), sent["0%1&5%&6%&2%".Length..^1]);
        Assert.Equal("", GlobalLevelVars.stringToSendBN);
        Assert.False(CP_PA_W_NetworkDataSender.SendPosAndRotRegular);
        // Switched on by hand, so that the closing item, which comes after the opening one, has a
        // visible effect on the copy.
        Controller("Remote").windManager!.SimulateWinding = true;
        Receive(sent);
        Assert.False(Controller("Remote").windManager!.SimulateWinding);
        Assert.True(Vector3.Distance(local.Transform.Position, Player("Remote").Transform.Position) < 1e-5f);
    }

    [Fact]
    public void ChatTexts_ArePolledIntoTheQueue_FreeTextFirst_AndCleared()
    {
        using var g = Start(withRemote: false);
        GlobalLevelVars.stringToSendBN = "";
        // The phrase is set first and still goes out second: the order comes from the polling, not
        // from which text was written earlier.
        MyChatReplacement.Instance.stringToSend = "Ann@2";
        MyChat.Instance.stringToSend = "Ann: hi";
        g.Game.Host.RunFrame();
        Assert.Equal("3%Ann: hi&4%Ann@2&", GlobalLevelVars.stringToSendBN);
        Assert.Equal("", MyChat.Instance.stringToSend);
        Assert.Equal("", MyChatReplacement.Instance.stringToSend);
    }

    /// <summary>
    /// The lines hold the protocol's own separators, backslashes in the middle and at the end, a
    /// line break, and a character outside the basic plane. Unescaped separators would split or
    /// drop the item.
    /// </summary>
    public static TheoryData<string> TypedLines => new()
    {
        "Ann: 50% off & more",
        "Ann: %&%&",
        @"Ann: a \ b \p \a \\ c\",
        "Ann: two\nlines",
        "Ann: \u2019\u0436 \U0001F600",
    };

    [Theory]
    [MemberData(nameof(TypedLines))]
    public void ChatLines_ArriveExactlyAsTyped_BetweenTheOtherItemsOfTheSend(string line)
    {
        using var g = Start();
        ApplyGenre("Remote");
        GlobalLevelVars.stringToSendBN = "";
        CP_PA_W_NetworkDataSender.SendDataByType(CP_PA_W_DataSendTypes.PLAYER_ANIMATION, 3);
        MyChat.Instance.stringToSend = line;
        MyChatReplacement.Instance.stringToSend = "Ann@2";
        g.Game.Host.RunFrame();
        var sent = Sender("Player").WriteViewText();
        // Part 0 is the gesture, so part 1 is the chat line; skipping its leading "3%" leaves the
        // payload, which must hold no raw percent sign.
        Assert.DoesNotContain('%', sent.Split('&')[1][2..]);
        // Sender and copy use the same chat instance here, so it is emptied to make sure that the
        // line found afterwards was received.
        MyChat.Instance.chatList.Clear();
        Receive(sent);
        Assert.Equal([line], MyChat.Instance.chatList);
        Assert.Equal(["Ann: " + MyChatReplacement.Instance.FrazesLocalized[2]], MyChatReplacement.Instance.chatList);
        Assert.True(Animator("Remote").GetBool("hello"));
    }

    [Fact]
    public void WingsItems_ForACopyWithoutWings_AreDropped()
    {
        using var g = Start();
        // No gender has been applied, so the copy has no wings. The wing item must be passed over
        // without stopping the chat item behind it.
        Receive("5%&3%still here&");
        Assert.Null(Controller("Remote").windManager);
        Assert.Equal(["still here"], MyChat.Instance.chatList);
    }

    /// <summary>
    /// Gives the copy its figure. Until this has run its windManager is null, so tests that look at
    /// wings or animation call it first.
    /// </summary>
    private static void ApplyGenre(string name) => Controller(name).ApplyGenre_RPC(true);

    private static Animator Animator(string name) =>
        Player(name).Get<CP_PA_W_PlayerAnimatorControler>()!.animator!;

    private static List<Renderer> Renderers(SceneObject root)
    {
        var list = new List<Renderer>();
        // Inactive children are included, because the figure of the other gender is switched off
        // and would otherwise be missed.
        root.GetAllInChildren(list, includeInactive: true);
        return list;
    }
}
