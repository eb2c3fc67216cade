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

    public void AddReseivedString(string text, SceneObject objNoControllingPlayer, CP_PA_W_PlayerControll? playerControll) =>
        AddReseivedString((text ?? "").AsSpan(), objNoControllingPlayer, playerControll);

    /// <summary>As the string form; poses arrive many times a second from every player, so nothing here makes strings.</summary>
    public void AddReseivedString(ReadOnlySpan<char> all, SceneObject objNoControllingPlayer, CP_PA_W_PlayerControll? playerControll)
    {
        curentObjThatReseivedString = objNoControllingPlayer;
        curentPlayerControllThatReseivedString = playerControll;
        foreach (var range in all.Split('&'))
        {
            var part = all[range];
            if (part.Length <= 1) continue;
            TranslateGroupItem(part);
        }
    }

    private void TranslateGroupItem(ReadOnlySpan<char> item)
    {
        var cut = item.IndexOf('%');
        if (cut < 0) return;
        if (item[(cut + 1)..].Contains('%'))
        {
            Log.Error(TooManyPartsLog);
            return;
        }
        if (!TryInt(item[..cut], out var kind) || kind < 0 || kind > 6) return;
        var data = item[(cut + 1)..];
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
                // No log line here: every received line would write one.
                if (!data.SequenceEqual("null")) MyChat.Instance.AddReplick(CP_PA_W_NetworkDataSender.UnescapeChatPayload(data));
                break;
            case CP_PA_W_DataSendTypes.CHAT_STRING_REPLACEMENT:
                if (data.SequenceEqual("null")) break;
                var at = data.IndexOf('@');
                if (at >= 0 && !data[(at + 1)..].Contains('@') && TryInt(data[(at + 1)..], out var index))
                {
                    MyChatReplacement.Instance.AddReplickByIndex(CP_PA_W_NetworkDataSender.UnescapeChatPayload(data[..at]), index);
                }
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

    private static bool TryInt(ReadOnlySpan<char> text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}
