namespace Game.World;

using Engine.Animation;

/// <summary>
/// Applies the gender choice on one variant of a player object: the other gender's variant switches
/// itself off; the chosen one wires its wings manager and animator into the controller and the
/// animation component. It acts once and then removes itself (at the end of the frame, so a second
/// application in the same frame repeats the steps harmlessly).
/// </summary>
public sealed class CP_PA_W_GenreApply : Component
{
    /// <summary>The player object's controller; when unset, the nearest <see cref="IGenreTarget"/> on the object or its parents.</summary>
    public IGenreTarget? playerControll;

    /// <summary>When unset, the nearest one on the object or its parents.</summary>
    public CP_PA_W_PlayerAnimatorControler? playerAnimatorController;

    public Animator? animatorThis;
    public WingsManager? wingsManagerThis;
    public bool isMashMale = true;

    public void Apply(bool globalLVarIsMale)
    {
        if (isMashMale != globalLVarIsMale)
        {
            SceneObject.SetActive(false);
            Remove();
            return;
        }
        playerControll ??= InParents<IGenreTarget>();
        playerAnimatorController ??= InParents<CP_PA_W_PlayerAnimatorControler>();
        if (wingsManagerThis is not null)
        {
            wingsManagerThis.Enabled = true;
            wingsManagerThis.Init();
        }
        if (playerControll is not null) playerControll.windManager = wingsManagerThis;
        if (playerAnimatorController is not null) playerAnimatorController.animator = animatorThis;
        if (playerControll is { IsLocal: true }) playerControll.InitWingSize();
        Remove();
    }

    private T? InParents<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.Get<T>() is { } found) return found;
        }
        return null;
    }
}
