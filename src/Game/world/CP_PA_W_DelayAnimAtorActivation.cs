namespace Game.World;

using Engine.Animation;

/// <summary>Switches an animator on at start, briefly off after 0.1 s, and on again 1 s after start.</summary>
public sealed class CP_PA_W_DelayAnimAtorActivation : Component
{
    public Animator? animaotorToAct;

    protected override void OnStarted()
    {
        EnableAnimator();
        CallLater(0.1f, DisableAnimator);
        CallLater(1f, EnableAnimator);
    }

    private void DisableAnimator()
    {
        if (animaotorToAct is not null) animaotorToAct.Enabled = false;
        Log.Info("disabled");
    }

    private void EnableAnimator()
    {
        if (animaotorToAct is not null) animaotorToAct.Enabled = true;
        Log.Info("anabled");
    }
}
