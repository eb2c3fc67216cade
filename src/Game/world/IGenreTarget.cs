namespace Game.World;

/// <summary>
/// What applying a gender variant needs of the player object's controller: the wings manager it
/// flies with, the stored wing size sent to all peers, and whether it is the local player.
/// <c>CP_PA_W_PlayerControll</c> implements it.
/// </summary>
public interface IGenreTarget
{
    /// <summary>The wings manager of the active variant; set when the gender is applied.</summary>
    WingsManager? windManager { get; set; }

    /// <summary>True on the local player's copy.</summary>
    bool IsLocal { get; }

    /// <summary>Loads the stored wing size, applies it and sends it to every peer ("InitWingsSize").</summary>
    void InitWingSize();
}
