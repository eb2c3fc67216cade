namespace Game.World;

using System.Globalization;
using Game.Chat;

/// <summary>
/// Cuts a received send into its "kind%data" items and hands each to the code of its kind, on the remote copy
/// the send arrived at. A malformed item is dropped without disturbing the others.
/// </summary>
public sealed class CP_PA_W_NetworkDataHendler : Component
{
    public const string TooManyPartsLog = "groupItemsArray.Length > 2";
    public const string ChatLog = "TranslateGroupItem_CHAT_STRING";
    public const string PhraseLog = "TranslateGroupItem_CHAT_STRING_REPLACEMENT";

    private static CP_PA_W_NetworkDataHendler? instance;

    public SceneObject? curentObjThatReseivedString;
    public CP_PA_W_PlayerControll? curentPlayerControllThatReseivedString;

    public static CP_PA_W_NetworkDataHendler? Instance => instance;

    internal static void ResetForNewRun() => instance = null;

    // Published at creation: a send can arrive in the frame the container is made.
    protected override void OnCreated() => instance = this;

    protected override void OnStarted() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    public void AddReseivedString(string text, SceneObject objNoControllingPlayer, CP_PA_W_PlayerControll? playerControll)
    {
        curentObjThatReseivedString = objNoControllingPlayer;
        curentPlayerControllThatReseivedString = playerControll;
        foreach (var part in (text ?? "").Split('&'))
        {
            if (part.Length <= 1) continue;
            TranslateGroupItem(part);
        }
    }

    private void TranslateGroupItem(string item)
    {
        var parts = item.Split('%');
        if (parts.Length > 2)
        {
            Log.Error(TooManyPartsLog);
            return;
        }
        if (parts.Length < 2) return;
        if (!TryInt(parts[0], out var kind) || kind < 0 || kind > 6) return;
        var data = parts[1];
        switch ((CP_PA_W_DataSendTypes)kind)
        {
            case CP_PA_W_DataSendTypes.PLAYER_ANIMATION:
                if (TryInt(data, out var code))
                {
                    curentObjThatReseivedString?.GetInChildren<CP_PA_W_PlayerAnimatorControler>(includeInactive: true)
                        ?.PlayAnimation((CP_PA_W_PlayerAnimatorControler.EnAnimations)code);
                }
                break;
            case CP_PA_W_DataSendTypes.PLAYER_POS_AND_EULER:
                if (curentPlayerControllThatReseivedString is { } controll && CP_PA_W_PackerPPPEEE.RePack(data))
                {
                    controll.ReceivePose(CP_PA_W_PackerPPPEEE.Position, CP_PA_W_PackerPPPEEE.Eulers);
                }
                break;
            case CP_PA_W_DataSendTypes.CHAT_STRING:
                Log.Info(ChatLog);
                if (data != "null") MyChat.Instance.AddReplick(data);
                break;
            case CP_PA_W_DataSendTypes.CHAT_STRING_REPLACEMENT:
                Log.Info(PhraseLog);
                if (data == "null") break;
                var fields = data.Split('@');
                if (fields.Length == 2 && TryInt(fields[1], out var index)) MyChatReplacement.Instance.AddReplickByIndex(fields[0], index);
                break;
            case CP_PA_W_DataSendTypes.WINGS_ON:
            case CP_PA_W_DataSendTypes.WINGS_OFF:
                if (curentPlayerControllThatReseivedString?.windManager is { } wings)
                {
                    wings.SimulateWinding = kind == (int)CP_PA_W_DataSendTypes.WINGS_ON;
                }
                break;
        }
    }

    private static bool TryInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}
