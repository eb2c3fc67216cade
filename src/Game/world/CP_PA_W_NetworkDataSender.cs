namespace Game.World;

using System.Globalization;
using Game.Chat;

/// <summary>
/// The sender on every player object. Events are queued as items "kind%data&amp;" into one outgoing text that
/// the local player's view writes whole at each serialisation tick.
/// </summary>
public sealed partial class CP_PA_W_NetworkDataSender : Component
{
    /// <summary>A pose item is due at the next write tick; raised by the local player's physics step when it moves.</summary>
    public static bool SendPosAndRotRegular;

    public static void SendDataByType(CP_PA_W_DataSendTypes type, string data) =>
        GlobalLevelVars.stringToSendBN += ((int)type).ToString(CultureInfo.InvariantCulture) + "%" + data + "&";

    public static void SendDataByType(CP_PA_W_DataSendTypes type, int data) =>
        SendDataByType(type, data.ToString(CultureInfo.InvariantCulture));

    /// <summary>A float in the pose text's number format.</summary>
    public static void SendDataByType(CP_PA_W_DataSendTypes type, float data) =>
        SendDataByType(type, CP_PA_W_PackerPPPEEE.Number(data));

    internal static void ResetForNewRun() => SendPosAndRotRegular = false;
}
