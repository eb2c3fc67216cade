namespace Game.World;

using System.Globalization;
using Game.Chat;

/// <summary>
/// The sender on every player object. Events are queued as items "kind%data&amp;" into one outgoing text that
/// the local player's view writes whole at each serialisation tick.
/// </summary>
public sealed partial class CP_PA_W_NetworkDataSender : Component
{
    /// <summary>A pose item is due at the next write tick; raised when the local player has moved or turned.</summary>
    public static bool SendPosAndRotRegular;

    /// <summary>Moved farther than this since the last pose sent, a player sends another.</summary>
    public const float PoseMoveThreshold = 0.02f;

    /// <summary>Turned by more degrees than this since the last pose sent, a player sends another.</summary>
    public const float PoseTurnThreshold = 1f;

    /// <summary>A player who neither moves nor turns still sends its pose this often, in seconds.</summary>
    public const float PoseRepeatSeconds = 1f;

    /// <summary>Poses written since the run began.</summary>
    public static int PosesSent { get; private set; }

    private static Vector3 sentPosition;
    private static Quaternion sentRotation = Quaternion.Identity;
    private static float sentAt = float.NegativeInfinity;

    /// <summary>Raises the pose flag when <paramref name="player"/> has moved or turned past the thresholds since the last pose went out, or that was a second ago.</summary>
    public static void MarkPoseIfChanged(Transform player)
    {
        if (SendPosAndRotRegular) return;
        if (GameClock.Now - sentAt >= PoseRepeatSeconds
            || Vector3.DistanceSquared(player.Position, sentPosition) > PoseMoveThreshold * PoseMoveThreshold
            || TurnedDegrees(player.Rotation, sentRotation) > PoseTurnThreshold)
        {
            SendPosAndRotRegular = true;
        }
    }

    private static float TurnedDegrees(Quaternion a, Quaternion b)
    {
        var dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2f * MathF.Acos(dot) * (180f / MathF.PI);
    }

    /// <summary>What the pose just written said, for the thresholds.</summary>
    private static void PoseSent(Transform player)
    {
        sentPosition = player.Position;
        sentRotation = player.Rotation;
        sentAt = GameClock.Now;
        SendPosAndRotRegular = false;
        PosesSent++;
    }

    public static void SendDataByType(CP_PA_W_DataSendTypes type, string data) =>
        GlobalLevelVars.stringToSendBN += ((int)type).ToString(CultureInfo.InvariantCulture) + "%" + data + "&";

    public static void SendDataByType(CP_PA_W_DataSendTypes type, int data) =>
        SendDataByType(type, data.ToString(CultureInfo.InvariantCulture));

    /// <summary>A float in the pose text's number format.</summary>
    public static void SendDataByType(CP_PA_W_DataSendTypes type, float data) =>
        SendDataByType(type, CP_PA_W_PackerPPPEEE.Number(data));

    internal static void ResetForNewRun()
    {
        SendPosAndRotRegular = false;
        sentPosition = Vector3.Zero;
        sentRotation = Quaternion.Identity;
        sentAt = float.NegativeInfinity;
        PosesSent = 0;
    }
}
