namespace Game.World;

using System.Text;
using Game.Chat;
using Game.Platform;

public sealed partial class CP_PA_W_NetworkDataSender : IViewTextObserver
{
    public SceneObject? mainPlayerThis;
    public CP_PA_W_PlayerControll? playerControllthis;

    private PlexonRoomConnection? room;

    protected override void OnStarted()
    {
        mainPlayerThis = SceneObject;
        playerControllthis = Get<CP_PA_W_PlayerControll>();
        // The view is reliable and drops a text equal to the last one by itself.
        var view = Get<PlexonViewComponent>();
        view?.Observe(this);
        if (view is { IsMine: true } && GamePlatform.Rooms is PlexonRoomConnection rooms)
        {
            room = rooms;
            rooms.PlayerEntered += OnPlayerEntered;
        }
    }

    protected override void OnDestroyed()
    {
        if (room is not null) room.PlayerEntered -= OnPlayerEntered;
        room = null;
    }

    // A newcomer's copy of a player standing still would stay hidden until the next repeat: the pose goes at once.
    private static void OnPlayerEntered(int actor) => SendPosAndRotRegular = true;

    protected override void OnFrame()
    {
        var chat = MyChat.Instance;
        if (chat.stringToSend.Length > 0)
        {
            SendDataByType(CP_PA_W_DataSendTypes.CHAT_STRING, EscapeChatPayload(chat.stringToSend));
            chat.stringToSend = "";
        }
        var phrases = MyChatReplacement.Instance;
        if (phrases.stringToSend.Length > 0)
        {
            SendDataByType(CP_PA_W_DataSendTypes.CHAT_STRING_REPLACEMENT, EscapeChatPayload(phrases.stringToSend));
            phrases.stringToSend = "";
        }
    }

    public void RegularSendingByNetwork()
    {
        SendDataByType(CP_PA_W_DataSendTypes.PLAYER_POS_AND_EULER, CP_PA_W_PackerPPPEEE.Pack(mainPlayerThis ?? SceneObject));
        PoseSent((mainPlayerThis ?? SceneObject).Transform);
    }

    /// <summary>The whole queue, with the pose last when one is due; the queue is emptied.</summary>
    public string WriteViewText()
    {
        var text = new StringBuilder();
        WriteViewText(text);
        return text.ToString();
    }

    /// <summary>As <see cref="WriteViewText()"/>; the pose item is formatted straight into <paramref name="text"/>.</summary>
    public void WriteViewText(StringBuilder text)
    {
        text.Append(GlobalLevelVars.stringToSendBN);
        GlobalLevelVars.stringToSendBN = "";
        if (!SendPosAndRotRegular) return;
        text.Append((int)CP_PA_W_DataSendTypes.PLAYER_POS_AND_EULER).Append('%');
        CP_PA_W_PackerPPPEEE.Pack(mainPlayerThis ?? SceneObject, text);
        text.Append('&');
        PoseSent((mainPlayerThis ?? SceneObject).Transform);
    }

    public void ReadViewText(ReadOnlySpan<char> text) =>
        CP_PA_W_NetworkDataHendler.Instance?.AddReseivedString(text, mainPlayerThis ?? SceneObject, playerControllthis);
}
