namespace Game.Chat;

/// <summary>Tells the player controller that a name has been confirmed in this scene.</summary>
public sealed class EnterNameBase : Component
{
    private static EnterNameBase? instance;

    public bool NameWasEntered;

    public static EnterNameBase Instance()
    {
        if (instance is null || instance.IsRemoved || instance.SceneObject.IsDestroyed)
        {
            instance = new SceneObject("EnterNameBase instance").Add<EnterNameBase>();
        }
        return instance;
    }

    internal static void ResetForNewRun() => instance = null;
}
