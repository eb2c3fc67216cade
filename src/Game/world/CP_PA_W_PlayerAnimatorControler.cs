namespace Game.World;

using Engine.Animation;
using Game.Platform;

/// <summary>
/// Plays a player's looping gestures through the active variant's animator, and queues the local
/// player's gestures for the others as PLAYER_ANIMATION items.
/// </summary>
public sealed class CP_PA_W_PlayerAnimatorControler : Component
{
    /// <summary>Gesture codes: the data of a PLAYER_ANIMATION item.</summary>
    public enum EnAnimations
    {
        WALK = 0,
        IDLE = 1,
        CLAMPING = 2,
        HELLO = 3,
        SLEEPING = 4,
        RUN = 5,
    }

    /// <summary>The animator's five boolean parameters, in the order they are cleared.</summary>
    public static readonly string[] Parameters = { "move", "claping", "hello", "sleeping", "run" };

    private static CP_PA_W_PlayerAnimatorControler? instance;

    /// <summary>The active gender variant's animator; set when the gender is applied.</summary>
    public Animator? animator;

    /// <summary>Tells whether this is the local player; when unset, the nearest one on the object or its parents.</summary>
    public INetworkOwnership? plexonView;

    /// <summary>The local player's animator controller.</summary>
    public static CP_PA_W_PlayerAnimatorControler? Instance => instance;

    protected override void OnStarted()
    {
        plexonView ??= NetworkOwnership.Of(this);
        if (NetworkOwnership.IsMine(plexonView)) instance = this;
    }

    /// <summary>Plays a gesture on this character only; IDLE and unknown codes leave every parameter false.</summary>
    public void PlayAnimation(EnAnimations enAnimations)
    {
        if (animator is null) return;
        foreach (var p in Parameters) animator.SetBool(p, false);
        var code = (int)enAnimations;
        var parameter = code switch
        {
            (int)EnAnimations.WALK => "move",
            (int)EnAnimations.CLAMPING => "claping",
            (int)EnAnimations.HELLO => "hello",
            (int)EnAnimations.SLEEPING => "sleeping",
            (int)EnAnimations.RUN => "run",
            _ => null,
        };
        if (parameter is not null) animator.SetBool(parameter, true);
    }

    /// <summary>The usual pair for a local gesture: play it here and queue it for the others.</summary>
    public void PlayAnimationAndSendViaPlexon(EnAnimations enAnimation)
    {
        PlayAnimation(enAnimation);
        SendToMarionetkaByNetwork(enAnimation);
    }

    private static void SendToMarionetkaByNetwork(EnAnimations enAnimations) =>
        CP_PA_W_NetworkDataSender.SendDataByType(CP_PA_W_DataSendTypes.PLAYER_ANIMATION, (int)enAnimations);

    internal static void ResetForNewRun() => instance = null;
}
